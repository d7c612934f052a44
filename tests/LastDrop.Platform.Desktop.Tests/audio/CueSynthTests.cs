/*
 * Makes cues by name through CueSynth.Make and checks the returned samples directly, with no
 * playback. The tests on shape look at length, peak and both ends of the buffer; the tests on
 * pitch cut out a stretch with Slice and let Signal.StrongestBetween find its loudest frequency
 * within given bounds. Times are given in seconds and turned into sample positions with Rate.
 */
using LastDrop.Platform.Desktop.Audio;

namespace LastDrop.Platform.Desktop.Tests.Audio;

/// <summary>The cues made at start-up: well-formed buffers that sound roughly as their names say. No audio device needed.</summary>
public sealed class CueSynthTests
{
    private const int Rate = CueSynth.SampleRate;

    [Theory]
    [InlineData("pickup", 0.6)]
    [InlineData("finish", 1.3)]
    [InlineData("confetti", 0.16)]
    [InlineData("thud", 0.4)]
    [InlineData("click", 0.05)]
    [InlineData("lose", 1.3)]
    public void A_cue_is_a_clean_buffer_of_its_length_peaking_just_below_full_scale_and_ending_in_silence(string cue, double seconds)
    {
        var s = CueSynth.Make(cue);

        Assert.NotNull(s);
        Assert.Equal((int)Math.Round(seconds * Rate), s.Length);
        // Length must give the same count as the buffer Make returns, since both are asked by name
        // alone.
        Assert.Equal(s.Length, CueSynth.Length(cue));
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"sample {v}"));
        // Compared to three decimals, so a small rounding error in scaling to the peak passes.
        Assert.Equal(CueSynth.Peak, s.Max(MathF.Abs), 3);
        // No click at either end.
        Assert.True(MathF.Abs(s[0]) < 0.05f, $"starts at {s[0]}");
        Assert.Equal(0f, s[^1]);
        Assert.True(MathF.Abs(s[^2]) < 0.01f, $"ends at {s[^2]}");
    }

    [Fact]
    public void Every_cue_the_game_asks_for_is_made_and_an_unknown_name_is_refused()
    {
        Assert.Equal(["pickup", "finish", "confetti", "thud", "click", "lose", "low-fuel", "count", "go"], CueSynth.Names);
        Assert.Null(CueSynth.Make("kazoo"));
        Assert.Equal(-1, CueSynth.Length("kazoo"));
    }

    [Theory]
    [InlineData("pickup", 0.0, 0.07, 0.1, 0.3, 700, 2200, true)]  // a rising chime
    [InlineData("lose", 0.0, 0.2, 0.6, 0.9, 150, 500, false)]    // falling tones
    [InlineData("finish", 0.0, 0.1, 0.35, 0.6, 400, 1300, true)] // an arpeggio climbing to the top note
    public void A_melodic_cue_moves_the_way_its_name_says(string cue, double aFrom, double aTo, double bFrom, double bTo, double low, double high, bool rising)
    {
        var s = CueSynth.Make(cue)!;
        double first = Signal.StrongestBetween(Slice(s, aFrom, aTo), low, high, Rate);
        double later = Signal.StrongestBetween(Slice(s, bFrom, bTo), low, high, Rate);

        // The search moves in steps of 1%, so a factor of 1.2 is about 18 steps, well beyond its
        // resolution. A first tone found at 800 Hz needs a later one above 960 Hz to count as
        // rising.
        Assert.True(rising ? later > first * 1.2 : later < first / 1.2, $"{cue}: {first:0} Hz then {later:0} Hz");
    }

    [Fact]
    public void The_thud_is_low_and_the_click_is_short_and_bright()
    {
        var thud = CueSynth.Make("thud")!;
        var click = CueSynth.Make("click")!;

        double thudPitch = Signal.StrongestBetween(Slice(thud, 0.02, 0.2), 20, 2000, Rate);
        Assert.InRange(thudPitch, 35, 130);
        double clickPitch = Signal.StrongestBetween(click, 200, 6000, Rate);
        Assert.InRange(clickPitch, 1500, 2500);
        Assert.True(click.Length < Rate / 10);
    }

    /// <summary>
    /// Both ends are cut down to whole samples, and a range reaching past the buffer throws, so the
    /// windows must fit inside the cue's length.
    /// </summary>
    private static float[] Slice(float[] s, double from, double to) => s[(int)(from * Rate)..(int)(to * Rate)];
}
