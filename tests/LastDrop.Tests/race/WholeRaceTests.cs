/*
 * Runs complete races headless through GameCommandLine and checks the events in the trace: what
 * was spawned, stored, destroyed and logged, and when. One test lets the autopilot win on each
 * track; the other feeds an input file that never presses the throttle and expects the tank to run
 * dry. Both write to a scratch directory that is removed after the test.
 */
namespace LastDrop.Tests.Race;

/// <summary>Whole races through the real command line, judged by their trace alone.</summary>
public sealed class WholeRaceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every scene starts with its own empty
    /// directory.
    /// </summary>
    private readonly ScratchDirectory _scratch = new("race");

    private string _dir => _scratch.Path;

    public void Dispose()
    {
        _scratch.Dispose();
    }

    [Theory]
    [InlineData("TRACK_1")]
    [InlineData("TRACK_2")]
    [InlineData("TRACK_3")]
    [InlineData("SPECIAL_4")]
    public void On_autopilot_the_race_is_won_with_the_counter_advanced_six_bursts_and_a_pickup_collected(string scene)
    {
        var trace = GameCommandLine.Trace("--headless", "--autopilot", "--scene", scene, "--seconds", "110", "--seed", "1", "--data-dir", _dir);

        var won = Assert.Single(trace.Events("spawn"), e => e.Text("template") == "race-won");
        Assert.DoesNotContain(trace.Events("spawn"), e => e.Text("template") == "race-lost");
        // The whole list is compared in order, so a missing, extra or repeated store fails. The
        // second Track value comes from the win.
        Assert.Equal(
            ["Track=1", $"Scene={scene}", "Track=2"],
            trace.Events("store").Select(e => $"{e.Text("key")}={e.Text("value")}"));

        // One crossing by the player's car: six bursts, the first with the win, then every half second.
        var bursts = trace.Events("spawn").Where(e => e.Text("template").StartsWith("confetti", StringComparison.Ordinal)).Select(e => e.Time() - won.Time()).ToList();
        Assert.Equal(6, bursts.Count);
        for (int i = 0; i < bursts.Count; i++)
        {
            // Bursts are timed from the win, so they fall at 0, 0.5, 1 and so on up to 2.5
            // seconds, compared to three decimals.
            Assert.Equal(0.5 * i, bursts[i], 3);
        }

        // Pickups remove themselves when collected; the fuel rule asks for at least one.
        Assert.Contains(trace.Events("destroy"), e => e.Text("object").StartsWith("Fuel", StringComparison.Ordinal) && e.Time() < won.Time());
        Assert.DoesNotContain(trace.Events("log"), e => e.Text("level") == "error");
    }

    [Fact]
    public void With_the_throttle_never_pressed_the_tank_runs_dry_at_50_seconds_and_the_race_is_lost()
    {
        string input = Path.Combine(_dir, "idle.txt");
        // One line at time 0 sets every drive value to zero, and nothing later changes it.
        File.WriteAllText(input, "0 drive 0 0 0\n");

        var trace = GameCommandLine.Trace("--headless", "--scene", "TRACK_1", "--seconds", "70", "--data-dir", _dir, "--input", input);

        var lost = Assert.Single(trace.Events("spawn"), e => e.Text("template") == "race-lost");
        Assert.InRange(lost.GetProperty("game_t").GetDouble(), 49.95, 50.05);
        // In run time the count to GO comes first.
        Assert.InRange(lost.Time(), Countdown.Seconds + 49.95, Countdown.Seconds + 50.05);
        Assert.Contains(trace.Events("parent"), e => e.Text("object") == "Race Lost" && e.Text("parent") == "Canvas");
        Assert.DoesNotContain(trace.Events("spawn"), e => e.Text("template") == "race-won");
        // A lost race must not advance the counter, so there is no Track=2 here.
        Assert.Equal(["Track=1", "Scene=TRACK_1"], trace.Events("store").Select(e => $"{e.Text("key")}={e.Text("value")}"));
    }
}
