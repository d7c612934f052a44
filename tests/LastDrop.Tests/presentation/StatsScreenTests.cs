/*
 * Checks the stats screen from saved files to shown text: one run lays down the records and the
 * player's totals, and a second on the same folder opens the screen from the menu. The distance
 * text is also checked alone, in kilometres and miles.
 */
using LastDrop.Flow;
using LastDrop.Presentation;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Presentation;

public sealed class StatsScreenTests
{
    [Fact]
    public void Stats_on_the_menu_shows_the_record_and_each_track_s_best_times_and_back_closes_it()
    {
        using var run = new GameRun(recordsJson: """{"TRACK_1": 77720, "TRACK_1@hard": 85700, "SPECIAL_4@relaxed": 101030, "TRACK_2": "soon"}""");
        File.WriteAllText(Path.Combine(run.DataDir, PlayerStats.FileName),
            """{"RacesStarted": 12, "RacesWon": 7, "RacesLost": 4, "Metres": 23456, "Pickups": 41, "StonesHit": 3, "WinStreak": 2, "LongestWinStreak": 5}""");
        // Started only after the stats file is in place, so that it reads both files.
        using var reading = new GameRun(dataDir: run.DataDir);
        reading.Start("Menu");
        reading.Tap("Stats");
        reading.Tap("Stats");
        var screen = Assert.Single(reading.Engine.Each<StatsScreen>());

        string Value(string row) => reading.Label($"Canvas/Stats Screen/Record/{row}/Value").Text;
        // The streak shown is the longest, 5, not the current one, 2.
        Assert.Equal(("12", "7", "4", "5"), (Value("Started"), Value("Won"), Value("Lost"), Value("Streak")));
        Assert.Equal(("23.5 KM", "41", "3"), (Value("Distance"), Value("Pickups"), Value("Stones")));
        Assert.Equal(
            [
                ["PINE VALLEY", "-", "1:17.72", "1:25.70"],
                ["DUNE RUN", "-", "-", "-"],
                ["DUSK CIRCUIT", "-", "-", "-"],
                ["NIGHT PASS", "1:41.03", "-", "-"],
            ],
            screen.Table);
        Assert.Equal("1:25.70", reading.Label("Canvas/Stats Screen/Best Times/Rows/Row 1 hard").Text);

        // It only reads: nothing written, the damaged best left as it is.
        Assert.DoesNotContain(reading.Happenings, h => h.Kind == "store");
        reading.Tap("Back");
        Assert.Empty(reading.Engine.Each<StatsScreen>());
        Assert.NotNull(reading.Engine.FindObject("Play"));

        // Opened once more to show that Escape closes it as Back does.
        reading.Tap("Stats");
        reading.Engine.Input.Press(Platform.Runtime.Key.Escape);
        reading.Engine.StepFrame();
        Assert.Empty(reading.Engine.Each<StatsScreen>());
    }

    /// <summary>
    /// Small distances keep one decimal and large ones are rounded to whole units: 99,949 m gives
    /// 99.9 KM, while 200,000 m is about 124.3 miles and gives 124 MI.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0.0 KM")]
    [InlineData(1949, false, "1.9 KM")]
    [InlineData(99_949, false, "99.9 KM")]
    [InlineData(123_456_789, false, "123,457 KM")]
    [InlineData(1609, true, "1.0 MI")]
    [InlineData(200_000, true, "124 MI")]
    public void A_distance_reads_in_the_player_s_unit(long metres, bool miles, string shown) =>
        Assert.Equal(shown, StatsScreen.Distance(metres, miles));
}
