using System.Numerics;
using LastDrop.Presentation;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>The start as a player meets it who is not yet on the throttle: the field goes round the standing car.</summary>
public class FairStartTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> Starts => new()
    {
        { "TRACK_1", 1 }, { "TRACK_1", 2 }, { "TRACK_1", 3 },
        { "TRACK_2", 1 }, { "TRACK_2", 2 }, { "TRACK_2", 3 },
        { "TRACK_3", 1 }, { "TRACK_3", 2 }, { "TRACK_3", 3 },
        { "SPECIAL_4", 1 }, { "SPECIAL_4", 2 }, { "SPECIAL_4", 3 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void An_idle_player_on_the_grid_is_not_pushed_by_the_field_in_the_first_five_seconds(string scene, int seed)
    {
        using var trial = new RaceTrial(scene, autopilot: false, seed: seed);
        var player = trial.Player.Controller;
        var readout = trial.Engine.FindComponent<SpeedReadout>()!;
        int readMost = 0;
        trial.Engine.RunCountdown();
        Vector3 start = player.Placement.Position;
        float fastest = 0f;
        float furthest = 0f;
        int steps = (int)Math.Round(5.0 / trial.Engine.Time.PhysicsStep);
        for (int i = 0; i < steps; i++)
        {
            trial.Engine.StepFrame();
            Vector3 moved = player.Placement.Position - start;
            furthest = MathF.Max(furthest, new Vector2(moved.X, moved.Z).Length());
            fastest = MathF.Max(fastest, player.SpeedKmh);
            readMost = Math.Max(readMost, readout.Shown);
        }

        output.WriteLine($"{scene} seed {seed}: moved {furthest:0.00} m, fastest {fastest:0.0} km/h");
        Assert.True(furthest < 0.5f, $"the idle car was moved {furthest:0.00} m");
        Assert.True(fastest < 2f, $"the idle car was pushed to {fastest:0.0} km/h");

        // Settling onto its springs is no speed on the speedometer either.
        Assert.Equal(0, readMost);

        // The field went round it, or waited behind it; nobody was put back on the line onto it.
        Vector3 forward = player.Placement.Forward;
        int past = trial.Bots.Count(b => Vector3.Dot(b.Car.Placement.Position - start, forward) > 5f);
        Assert.True(past * 2 >= trial.Bots.Count, $"only {past} of {trial.Bots.Count} opponents got past the idle car");
        Assert.All(trial.Bots, b => Assert.Equal(0, b.Car.GetComponent<ComputerDriver>()!.Resets));
    }
}
