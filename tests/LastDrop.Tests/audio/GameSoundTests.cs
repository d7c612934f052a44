/*
 * Builds small scenes from JSON parts, steps them frame by frame and checks which sound requests
 * the game queues. Race makes the fixture, and Heard steps it while copying the pending requests
 * after each frame, so the length of its list is the number of sounds asked for. Tests call Heard
 * once before the trigger to get start-up frames out of the way, then again to collect what the
 * trigger caused.
 */
using System.Numerics;
using LastDrop.Platform.Audio;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using static LastDrop.Tests.GameFixture.Parts;

namespace LastDrop.Tests.Audio;

/// <summary>The sounds the game's own templates ask for, at the moments they should.</summary>
public sealed class GameSoundTests
{
    private static readonly Vector3 Parked = new(0f, 0.5f, -60f);

    /// <summary>
    /// The parts are joined with commas, so an empty extra would leave a trailing one; tests that
    /// need no object of their own pass a Spare off to the side.
    /// </summary>
    private static GameFixture Race(string extra) =>
        new(string.Join(",", Ground, RaceManager(), Car("Player Car", "Player", Parked), extra));

    [Fact]
    public void A_collected_pickup_chimes_once_and_the_ones_left_on_the_track_stay_quiet_when_the_scene_goes()
    {
        using var f = Race("""
            {"template": "fuel-pickup", "name": "Pickup", "position": [0, 0, 20]},
            {"template": "fuel-pickup", "name": "Far Pickup", "position": [0, 0, 120]}
            """);
        Assert.Empty(Heard(f, 5));

        // The far pickup is 100 units further on, so this move can collect just the near one.
        f.Put("Player Car", new Vector3(0f, 1f, 20f));
        var heard = Heard(f, 5);
        var chime = Assert.Single(heard);
        Assert.Equal("pickup", chime.Cue);
        Assert.True(f.Object("Far Pickup") is { IsDestroyed: false });

        // Leaving the scene takes the far pickup away uncollected, which must not sound like
        // collecting it.
        f.Engine.LoadScene(0);
        Assert.DoesNotContain(Heard(f, 1), r => r.Cue == "pickup");
    }

    [Theory]
    [InlineData(true, "finish")]
    [InlineData(false, "lose")]
    public void The_race_outcome_overlay_sounds_its_fanfare_or_its_fall(bool won, string cue)
    {
        using var f = Race("""{"name": "Spare", "position": [50, 0, 0]}""");
        Heard(f, 3);
        var manager = f.Component<GameManager>("Game Manager");
        if (won)
        {
            manager.Finished();
        }
        else
        {
            manager.GameOver();
        }

        Assert.Equal([cue], Heard(f, 3).Select(r => r.Cue));
        // Silence over twenty more frames shows the cue is asked for once, not repeated while the
        // overlay stays up.
        Assert.Empty(Heard(f, 20));
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(1f, false)]
    public void A_car_hitting_a_stone_hard_enough_thuds_from_where_it_hit(float speed, bool heard)
    {
        using var f = Race("""{"template": "stone", "name": "Stone", "position": [0, 0, 0]}""");
        Heard(f, 3);
        f.Put("Player Car", new Vector3(0f, 0.55f, -4f), new Vector3(0f, 0f, speed));
        // With the engine off the car only coasts, so the impact depends on the velocity given
        // above.
        f.Component<VehicleController>("Player Car").EngineRunning = false;

        var thuds = Heard(f, 100).Where(r => r.Cue == "thud").ToList();

        if (!heard)
        {
            Assert.Empty(thuds);
            return;
        }

        var thud = Assert.Single(thuds);
        Assert.True(thud.Spatial);
        // The range brackets the stone at Z 0 and leaves out the car's starting Z of -4.
        Assert.InRange(thud.Position.Z, -2f, 1f);
        Assert.InRange(thud.Volume, 0.3f, 1f);
    }

    [Fact]
    public void A_confetti_burst_pops_quietly()
    {
        using var f = Race("""{"name": "Spare", "position": [50, 0, 0]}""");
        Heard(f, 3);
        foreach (var name in new[] { "confetti-gold", "confetti-mixed", "confetti-red" })
        {
            f.Engine.Instantiate(f.Catalog.GetTemplate(name), new Vector3(0f, 2f, 0f), Quaternion.Identity);
            var pop = Assert.Single(Heard(f, 1));
            Assert.Equal(("confetti", 0.35f), (pop.Cue, pop.Volume));
        }
    }

    private static List<SoundRequest> Heard(GameFixture f, int frames)
    {
        var all = new List<SoundRequest>();
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            // Single can hold over many frames only if Pending drops one frame's requests before
            // the next is read; otherwise one sound would be counted repeatedly.
            all.AddRange(f.Engine.Audio.Pending.ToArray());
        }

        return all;
    }
}
