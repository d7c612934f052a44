/*
 * Holds the ghost file format to a file already on disk, from both directions. PositionAt and
 * RotationAt recompute the poses that file was made from, so reading can be checked pose by pose,
 * and TheRun gathers the same poses so writing can be checked against the file's bytes. The
 * refusal cases start from that file too, each passing its bytes through one row of Damage before
 * GhostRun.Read sees them. Changing either formula or the pose count therefore breaks the
 * comparison with the stored file.
 */
using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>Ghost files as players have them on disk: the ones earlier builds wrote, and damaged ones.</summary>
public sealed class GhostFileTests
{
    // files/TRACK_1.ghost was written by the build of 3 January 2027 from these poses.
    private const int Poses = 60;

    private static string Written => Path.Combine(AppContext.BaseDirectory, "vehicles", "files", "TRACK_1.ghost");

    /// <summary>
    /// Pose 29 lies at z = 32.17 and pose 30 at z = 91.9, so a single step has to carry the whole
    /// jump.
    /// </summary>
    private static Vector3 PositionAt(int i) =>
        new Vector3(-12.5f + (i * 0.31f), 0.5f + (MathF.Sin(i * 0.2f) * 0.1f), 40f - (i * 0.27f))
        // Half way a reset puts the car 60 m on: a jump, kept as a whole position.
        + (i >= 30 ? new Vector3(0f, 2f, 60f) : Vector3.Zero);

    private static Quaternion RotationAt(int i) =>
        Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll((i * 0.11f) - 3f, MathF.Sin(i * 0.3f) * 0.05f, i * 0.01f));

    /// <summary>
    /// 60 poses at 0.02 s each make the 1.2 s given as the run's time.
    /// </summary>
    private static GhostRun TheRun() => new(
        "TRACK_1", 0.02f, 1.2,
        Enumerable.Range(0, Poses).Select(PositionAt).ToArray(),
        Enumerable.Range(0, Poses).Select(RotationAt).ToArray());

    [Fact]
    public void A_ghost_an_earlier_build_wrote_loads_with_every_pose_and_is_written_again_byte_for_byte()
    {
        byte[] onDisk = File.ReadAllBytes(Written);

        var ghost = GhostRun.Read(onDisk, Written);

        Assert.Equal(("TRACK_1", 0.02f, 1.2, Poses), (ghost.SceneName, ghost.PhysicsStep, ghost.Seconds, ghost.Poses));
        for (int i = 0; i < Poses; i++)
        {
            // Positions are kept to the millimetre, rotations to 15 bits a part.
            Assert.True(Vector3.Distance(PositionAt(i), ghost.Position(i)) < 0.001f, $"pose {i}: {ghost.Position(i)}, not {PositionAt(i)}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped before comparing.
            Assert.True(MathF.Abs(Quaternion.Dot(RotationAt(i), ghost.Rotation(i))) > 0.99999f, $"pose {i}: {ghost.Rotation(i)}, not {RotationAt(i)}");
        }

        // Comparing bytes catches a change of layout or rounding that would still read back within
        // the tolerances above.
        Assert.Equal(onDisk, TheRun().ToBytes());
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "one flipped bit in a pose", b => FileBytes.Flip(b, b.Length - 20), "the ghost is damaged or cut short (its checksum does not match)" },
        { "cut short", b => b[..(b.Length - 7)], "the ghost is damaged or cut short (its checksum does not match)" },
        { "cut to the magic", b => b[..4], "not a LastDrop ghost" },
        { "a race recording", _ => new InputRecording("1", "TRACK_1", 1, 0.02f, [], [], [default], [1]).ToBytes(), "not a LastDrop ghost" },
        { "an older layout", b => FileBytes.WithFormat(b, 0), "made by an older version of the game (ghost format 0; this game reads format 1)" },
        { "a newer layout", b => FileBytes.WithFormat(b, 2), "made by a newer version of the game (ghost format 2; this game reads format 1)" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_ghost_is_refused_naming_the_file_and_what_is_wrong(string what, Func<byte[], byte[]> damage, string reason)
    {
        byte[] bytes = damage(File.ReadAllBytes(Written));

        // The path given here is not opened; it only has to turn up at the front of the message.
        var e = Assert.Throws<RecordingException>(() => GhostRun.Read(bytes, "/saves/ghosts/TRACK_1.ghost"));

        Assert.True(e.Message == "/saves/ghosts/TRACK_1.ghost: " + reason, $"{what}: {e.Message}");
    }
}
