using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Race;

/// <summary>
/// The race manager and the fuel system publish themselves in one class-wide reference each.
/// The game has one thread and one race; test classes run side by side, each race on its own
/// thread, so a race must never see another's.
/// </summary>
public sealed class ClassWideReferenceTests
{
    [Fact]
    public void Two_races_run_at_once_on_two_threads_each_reach_only_their_own_race_manager_and_fuel()
    {
        const int Frames = 400;
        using var meet = new Barrier(2);
        var seen = new string?[2];

        void Race(int which)
        {
            using var run = new GameRun();
            run.Start(which == 0 ? "TRACK_1" : "TRACK_2");
            var manager = run.Engine.Each<GameManager>().Single();
            var fuel = run.Engine.Each<FuelManager>().Single();
            run.Engine.Input.Drive = new DriveInput(1f, 0f, 0f);
            for (int frame = 0; frame < Frames; frame++)
            {
                // Both races create, start and step in turn, frame by frame.
                meet.SignalAndWait(TimeSpan.FromSeconds(30));
                run.Engine.StepFrame();
                if (!ReferenceEquals(GameManager.init, manager) || !ReferenceEquals(FuelManager.init, fuel))
                {
                    seen[which] = $"frame {frame}: the other race's {(ReferenceEquals(GameManager.init, manager) ? "fuel system" : "race manager")}";
                    meet.RemoveParticipant();
                    return;
                }
            }

            seen[which] = run.Errors.FirstOrDefault();
            meet.RemoveParticipant();
        }

        var threads = new[] { new Thread(() => Race(0)), new Thread(() => Race(1)) };
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(120)), "a race never finished its frames");
        }

        Assert.Null(seen[0]);
        Assert.Null(seen[1]);
    }
}
