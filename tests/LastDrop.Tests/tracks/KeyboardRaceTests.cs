using System.Globalization;
using System.Text;
using LastDrop.Race;
using LastDrop.Racing.Tests.Vehicles;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>
/// Whole races as a person at a keyboard drives them by the boards (digital keys, a quarter of a
/// second late), against the track's own field, on the tank, at the normal difficulty.
/// </summary>
public class KeyboardRaceTests(ITestOutputHelper output)
{
    private static readonly int[] Seeds = [1, 2, 3, 4, 5];

    public static TheoryData<string> Tracks => new() { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Driven_by_the_boards_against_the_field_on_normal_the_race_is_won_on_most_seeds(string scene)
    {
        var table = new StringBuilder();
        int wins = 0;
        foreach (int seed in Seeds)
        {
            using var trial = new RaceTrial(scene, autopilot: false, seed: seed);
            var engine = trial.Engine;
            var driver = new KeyboardDriver(engine, trial.Player.Controller, trial.Line, trial.Track.Boards);
            engine.RunCountdown();
            string outcome = "unfinished in 200 s";
            int steps = (int)(200f / engine.Time.PhysicsStep);
            float fuel = 0f;
            for (int i = 0; i < steps; i++)
            {
                driver.Step();
                engine.StepFrame();
                fuel = FuelManager.init!.fuel;
                if (engine.FindPath("Canvas/Race Won") is not null)
                {
                    wins++;
                    outcome = string.Create(CultureInfo.InvariantCulture, $"won at {engine.Time.SceneTime:0.0} s, {fuel:0} left");
                    break;
                }

                if (engine.FindPath("Canvas/Race Lost") is not null)
                {
                    outcome = string.Create(CultureInfo.InvariantCulture, $"lost at {engine.Time.SceneTime:0.0} s, {driver.Distance:0} m on the line");
                    break;
                }
            }

            table.AppendLine(CultureInfo.InvariantCulture, $"{scene} seed {seed}: {outcome}");
        }

        table.AppendLine(CultureInfo.InvariantCulture, $"{scene}: {wins}/{Seeds.Length} won");
        output.WriteLine(table.ToString());
        Assert.True(wins * 5 >= Seeds.Length * 4, table.ToString());
    }
}
