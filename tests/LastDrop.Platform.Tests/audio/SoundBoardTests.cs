/*
 * Drives SoundBoard as a game would, with Play and PlayAt, and reads back Pending, Count and
 * Dropped as the sound's side would before it calls Clear. The cases cover what is changed on the
 * way in, what is refused, what happens when the board is full, and that a steady frame allocates
 * nothing. Each test makes its own board, so no state passes between them.
 */
using System.Numerics;
using LastDrop.Platform.Audio;

namespace LastDrop.Platform.Tests.Audio;

public sealed class SoundBoardTests
{
    [Theory]
    [InlineData(0.5f, 1.5f, 0.5f, 1.5f)]
    [InlineData(3f, 1f, 1f, 1f)] // louder than full is full
    [InlineData(1f, 0.01f, 1f, SoundBoard.MinPitch)]
    [InlineData(1f, 100f, 1f, SoundBoard.MaxPitch)]
    [InlineData(1f, float.NaN, 1f, 1f)]
    public void A_request_keeps_its_cue_with_volume_and_pitch_held_in_range(float volume, float pitch, float keptVolume, float keptPitch)
    {
        var board = new SoundBoard();
        board.Play("thud", volume, pitch);

        // Copied to an array because Pending is a span, which the assertion can't take as a
        // collection.
        var r = Assert.Single(board.Pending.ToArray());
        Assert.Equal("thud", r.Cue);
        Assert.Equal(keptVolume, r.Volume);
        Assert.Equal(keptPitch, r.Pitch);
        Assert.False(r.Spatial);
    }

    [Theory]
    [InlineData("", 1f)]
    [InlineData(null, 1f)]
    [InlineData("thud", 0f)]
    [InlineData("thud", -1f)]
    [InlineData("thud", float.NaN)]
    public void Requests_that_could_not_be_heard_are_not_queued(string? cue, float volume)
    {
        var board = new SoundBoard();
        board.Play(cue!, volume);
        board.PlayAt(cue!, Vector3.One, volume);
        Assert.Equal(0, board.Count);
        // Dropped counts requests lost to a full board; one that is refused for its cue or volume
        // leaves it at zero.
        Assert.Equal(0, board.Dropped);
    }

    [Fact]
    public void A_placed_request_carries_its_position_unless_the_position_is_not_a_number()
    {
        var board = new SoundBoard();
        board.PlayAt("thud", new Vector3(1f, 2f, 3f), 0.7f);
        board.PlayAt("thud", new Vector3(float.NaN, 0f, 0f));

        var pending = board.Pending;
        Assert.True(pending[0].Spatial);
        Assert.Equal(new Vector3(1f, 2f, 3f), pending[0].Position);
        Assert.Equal(0.7f, pending[0].Volume);
        // Better heard everywhere than lost, or placed at a nonsense spot.
        Assert.False(pending[1].Spatial);
    }

    [Fact]
    public void A_full_board_keeps_the_first_requests_in_order_and_counts_the_rest_until_cleared()
    {
        var board = new SoundBoard(capacity: 3);
        string[] cues = ["a", "b", "c", "d", "e"];
        foreach (var cue in cues)
        {
            board.Play(cue);
        }

        Assert.Equal(["a", "b", "c"], board.Pending.ToArray().Select(r => r.Cue));
        // "d" and "e" find the three places taken. They are counted, and do not push out earlier
        // requests.
        Assert.Equal(2, board.Dropped);

        board.Clear();
        Assert.Equal(0, board.Count);
        Assert.Equal(0, board.Dropped);
        board.Play("f");
        // Clear gives the places back from the start, so the next request is at index 0.
        Assert.Equal("f", board.Pending[0].Cue);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundBoard(0));
    }

    [Fact]
    public void Asking_for_sounds_and_clearing_them_allocates_nothing()
    {
        var board = new SoundBoard();
        string[] cues = ["pickup", "thud", "click"];
        void Frame()
        {
            for (int i = 0; i < 80; i++)
            {
                board.PlayAt(cues[i % cues.Length], new Vector3(i, 0f, 0f), 0.5f, 1.1f);
            }

            float sum = 0f;
            // Read by reference, straight from the board; ToArray, as used in the other tests,
            // would allocate and spoil the count.
            foreach (ref readonly var r in board.Pending)
            {
                sum += r.Volume;
            }

            Assert.True(sum > 0f);
            board.Clear();
        }

        // One frame runs uncounted, so that one-time work on first use is not charged to the 200
        // measured ones.
        Frame();
        var count = AllocationCount.Start();
        for (int f = 0; f < 200; f++)
        {
            Frame();
        }

        Assert.Equal(0, count.Bytes);
    }
}
