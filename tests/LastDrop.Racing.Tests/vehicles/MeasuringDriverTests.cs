/*
 * Checks the autopilot's two measuring controls, its share of the pace and whether it seeks
 * pickups, by driving a lone player car. Drive runs it down a straight past two pickups and
 * reports which it touched and when it passed 400 m; Driven adds up the metres covered round the
 * oval in 40 s. Both set the autopilot inputs after building the engine and before the first step.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>The autopilot driving like a person for measuring: a share of the pace, and pickups only on its line.</summary>
public sealed class MeasuringDriverTests
{
    private static readonly RacingLine Straight = new(new[] { Vector3.Zero, new Vector3(0f, 0f, 900f) }, closed: false, width: 12f);

    /// <summary>Races a lone autopilot car down a straight past a pickup on its line and one beside it.</summary>
    private static (bool OnLine, bool Aside, double At400) Drive(float pace, bool seek, int seed = 1)
    {
        using var f = new VehicleFixture();
        f.Ground().Car("Car", new Vector3(0f, 0.1f, 0f), 0f, "player-driver");
        f.Pickup("On Line", new Vector3(0f, 0f, 150f)).Pickup("Aside", new Vector3(-3.5f, 0f, 260f));
        var engine = f.Build(seed);
        VehicleFixture.Publish(engine, Straight);
        engine.Input.Autopilot = true;
        engine.Input.AutopilotPace = pace;
        engine.Input.AutopilotSeeksPickups = seek;

        var car = VehicleFixture.CarOf(engine, "Car");
        double at400 = -1;
        // -1 stands for not there yet, so the loop ends at the first step past 400 m or after 1500
        // steps, 30 s. Both pickups lie before 400 m, so their counters are settled by then.
        for (int i = 0; i < 30 * 50 && at400 < 0; i++)
        {
            engine.StepFrame();
            at400 = car.Placement.Position.Z > 400f ? engine.Time.Time : -1;
        }

        bool Taken(string name) => engine.FindObject(name)!.GetComponent<TriggerCounter>()!.Entries > 0;
        return (Taken("On Line"), Taken("Aside"), at400);
    }

    /// <summary>
    /// The last case seeks at half pace and still takes both, which shows that seeking and not
    /// speed decides.
    /// </summary>
    [Theory]
    [InlineData(1f, true, true, true)]
    [InlineData(1f, false, true, false)]
    [InlineData(0.65f, false, true, false)]
    [InlineData(0.5f, true, true, true)]
    public void The_autopilot_takes_pickups_beside_its_line_only_when_it_seeks_them(float pace, bool seek, bool onLine, bool aside)
    {
        var run = Drive(pace, seek);

        Assert.Equal((onLine, aside), (run.OnLine, run.Aside));
        Assert.True(run.At400 > 0, "never got 400 m down the road");
    }

    [Fact]
    public void A_share_of_the_pace_is_slower_round_bends_and_the_same_seed_drives_the_same()
    {
        static float Driven(float pace)
        {
            var oval = VehicleFixture.Oval();
            using var f = new VehicleFixture();
            f.Ground().Barriers(oval).Car("Car", oval.PositionAt(0f) + new Vector3(0f, 0.1f, 0f), 0f, "player-driver");
            var engine = f.Build();
            VehicleFixture.Publish(engine, oval);
            engine.Input.Autopilot = true;
            engine.Input.AutopilotPace = pace;
            var car = VehicleFixture.CarOf(engine, "Car");
            float at = oval.NearestDistance(car.Placement.Position);
            float driven = 0f;
            for (int i = 0; i < 40 * 50; i++)
            {
                engine.StepFrame();
                float now = oval.NearestDistance(car.Placement.Position, at);
                // Ahead is signed and takes the short way round, so crossing the start adds a
                // small step: from 0.2 m before it to 0.3 m past it gives 0.5, not minus a lap.
                // Rolling back subtracts.
                driven += oval.Ahead(at, now);
                at = now;
            }

            return driven;
        }

        float full = Driven(1f);
        float share = Driven(0.6f);
        Assert.True(share < 0.85f * full && share > 0.4f * full, $"in 40 s: {share:0} m at 0.6 of the pace against {full:0} m at full pace");
        // Compared without a tolerance: a repeated run has to match exactly.
        Assert.Equal(share, Driven(0.6f));
    }
}
