/*
 * Runs full races with a simulated keyboard driver at the player's car and requires a win on at
 * least four of five seeds per track. Both theories pass a scene and a driving style, as text, to
 * one shared method, which races each seed in a fresh trial. Each frame steps the driver, then the
 * engine, then looks for the won or lost panel on the canvas. The tallied outcomes serve as both
 * test output and failure message.
 */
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

    /// <summary>Every track, driven by a person who makes a person's mistakes.</summary>
    public static TheoryData<string, string> Mistakes()
    {
        var cases = new TheoryData<string, string>();
        foreach (string scene in new[] { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4" })
        {
            // These texts are compared exactly in WonOnMostSeeds; one that matches neither
            // comparison leaves both delays at 0 and races without a mistake.
            cases.Add(scene, "starts a second late");
            cases.Add(scene, "brakes 0.3 s late at every board");
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Driven_by_the_boards_against_the_field_on_normal_the_race_is_won_on_most_seeds(string scene) =>
        WonOnMostSeeds(scene, "drives by the boards");

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_person_who_starts_late_or_brakes_late_still_wins_on_most_seeds(string scene, string mistake) =>
        WonOnMostSeeds(scene, mistake);

    private void WonOnMostSeeds(string scene, string mistake)
    {
        var table = new StringBuilder();
        int wins = 0;
        foreach (int seed in Seeds)
        {
            using var trial = new RaceTrial(scene, autopilot: false, seed: seed);
            var engine = trial.Engine;
            var driver = new KeyboardDriver(engine, trial.Player.Controller, trial.Line, trial.Track.Boards)
            {
                StartLate = mistake == "starts a second late" ? 1f : 0f,
                BrakesLate = mistake == "brakes 0.3 s late at every board" ? 0.3f : 0f,
            };
            engine.RunCountdown();
            // Stands if neither panel appears within the step limit, so a race that runs out of
            // time counts as not won.
            string outcome = "unfinished in 200 s";
            int steps = (int)(200f / engine.Time.PhysicsStep);
            float fuel = 0f;
            for (int i = 0; i < steps; i++)
            {
                driver.Step();
                engine.StepFrame();
                // Read before the panels are checked, so a win reports the fuel left on its own
                // frame.
                fuel = FuelManager.init!.fuel;
                // Checked before the lost panel: if both were present on one frame, the race would
                // count as won.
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

            table.AppendLine(CultureInfo.InvariantCulture, $"{scene}, {mistake}, seed {seed}: {outcome}");
        }

        table.AppendLine(CultureInfo.InvariantCulture, $"{scene}, {mistake}: {wins}/{Seeds.Length} won");
        output.WriteLine(table.ToString());
        // Whole-number form of at least 80 %: with five seeds, 4 wins give 20 >= 20 and pass, 3
        // give 15 and fail.
        Assert.True(wins * 5 >= Seeds.Length * 4, table.ToString());
    }
}
