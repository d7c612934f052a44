/*
 * Checks that a track made from a 32-bit seed stays the same track through scene text, menu, race,
 * records, replay and export. Tests that race in process either pass the seed to
 * MoreTracks.SupplyGenerated or let a menu button choose it, then load the scene through GameRun
 * and read its labels, store and best times. Players see a seed as a seven-letter code, which
 * TrackCode writes and reads. The replay test goes through GameCommandLine instead, with separate
 * data folders under _scratch. The menu's clock, GeneratedRaces.UtcNow, is static, so Dispose puts
 * it back.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LastDrop.Flow;
using LastDrop.Platform.Runtime;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Tests.Flow;

/// <summary>Tracks made from a seed: their scene data, the menu's ways to them, their races, records and replays.</summary>
public sealed class GeneratedTrackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees files another
    /// one wrote.
    /// </summary>
    private readonly ScratchDirectory _scratch = new("generated");

    public void Dispose()
    {
        // The clock is static and would outlive the test that pinned it, so the real one is put
        // back after each case, whether it was changed or not.
        GeneratedRaces.UtcNow = static () => DateTime.UtcNow;
        _scratch.Dispose();
    }

    [Theory]
    // The scene data of a seed's track, byte for byte: the same on every machine that runs the game.
    [InlineData(0u, "RED HILLS AAA-AAAA")]
    [InlineData(7u, "HIGH LOOP AAA-AAAH")]
    [InlineData(1234567u, "CEDAR RIDGE AAD-THJH")]
    [InlineData(4294967295u, "")]
    public void A_seed_s_scene_data_is_the_same_every_time_and_builds_without_a_word_of_warning(uint seed, string title)
    {
        string text = MoreTracks.SceneText(GameRun.GameCatalog, seed);

        // This second call can only show that generation repeats within one process; the pinned
        // hashes below catch a change between machines or builds.
        Assert.Equal(text, MoreTracks.SceneText(GameRun.GameCatalog, seed));
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(MoreTracks.Title(seed), doc.RootElement.GetProperty("title").GetString());
        // A row without a title still has its scene's title compared with MoreTracks.Title above;
        // only the fixed wording is skipped.
        if (title.Length > 0)
        {
            Assert.Equal(title, MoreTracks.Title(seed));
        }

        using var run = new GameRun();
        // Null means the track was accepted. It has to be supplied before the race starts, because
        // the alias passed to StartRace carries no seed.
        Assert.Null(MoreTracks.SupplyGenerated(run.Engine, seed));
        run.StartRace(MoreTracks.GeneratedAlias);
        var track = run.Engine.FindComponent<TrackBuilder>()!;
        Assert.NotNull(track.Line);
        Assert.InRange(track.RaceDistance, TrackGenerator.ShortestRace - 5, TrackGenerator.LongestRace + 5);
        Assert.Empty(run.Errors);
        // Only warnings that begin with "Track" fail the test; others in the log are let through.
        Assert.DoesNotContain(run.Warnings, w => w.StartsWith("Track", StringComparison.Ordinal));
        Assert.NotEmpty(track.Boards);
        Assert.Equal(MoreTracks.Title(seed), run.Label("Canvas/Race HUD/Track Title").Text);
    }

    [Fact]
    public void The_scene_data_of_pinned_seeds_has_not_changed()
    {
        // Fixed on the machine that wrote them: a generator or a writer that reads differently
        // elsewhere (a platform's sine, a number's format, a member's order) changes these.
        static string Hash(uint seed) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(MoreTracks.SceneText(GameRun.GameCatalog, seed))))[..16];

        // Compared by position, so the seeds here and the entries of Pinned must keep the same
        // order: seed 7 is checked against the second entry. Each entry is the first 16 hex
        // digits, or 8 bytes, of the SHA-256 of the UTF-8 scene text.
        Assert.Equal(Pinned, new[] { 0u, 7u, 20270103u, 4294967295u }.Select(Hash).ToArray());
    }

    private static readonly string[] Pinned = ["7350D2BC7879339C", "AB5939467DB1688A", "AFC86DD30F505758", "530BAC6935F0DA12"];

    [Fact]
    public void A_generated_race_is_the_scene_list_s_own_and_play_then_moves_on_to_the_first_regular_track()
    {
        using var run = new GameRun(GameRun.Progress(2, "TRACK_3"));
        run.Engine.Input.Autopilot = true;
        Assert.Null(MoreTracks.SupplyGenerated(run.Engine, 7));
        run.StartRace(MoreTracks.GeneratedAlias);
        // At most 10,000 frames, so an autopilot that never wins ends in the assertion below and
        // not in an endless loop.
        for (int i = 0; i < 200 * 50 && !GameManager.init.Won; i++)
        {
            run.Engine.StepFrame();
        }

        Assert.True(GameManager.init.Won, "the autopilot did not win the generated track");
        // The run began from a saved Track of 2 and scene TRACK_3. After the win the store names
        // the generated scene and Track is 3.
        Assert.Equal(MoreTracks.GeneratedScene, run.Engine.Store.GetString(ProgressKeys.Scene));
        Assert.Equal(3, run.Engine.Store.GetInt(ProgressKeys.Track));
        // Best times are kept per seed under the scene name, "~" and the code, here ending in
        // "~AAAAAAH" for seed 7. Nothing may be filed under the bare scene name, where the times
        // of different tracks would mix.
        Assert.True(BestTimes.Of(run.Engine).TryGet(MoreTracks.GeneratedScene + "~" + TrackCode.Of(7), Racing.Difficulty.Normal, out _));
        Assert.False(BestTimes.Of(run.Engine).TryGet(MoreTracks.GeneratedScene, Racing.Difficulty.Normal, out _));

        // The generated scene's number is past the last regular track: the choice starts the cycle again.
        run.Start("Menu");
        Assert.Equal("NEXT: PINE VALLEY", run.Label("Canvas/Next").Text);
        run.Tap("Play");
        run.Engine.StepFrame();
        Assert.Equal("TRACK_1", run.Engine.ActiveSceneName);
    }

    [Fact]
    public void Track_of_the_day_is_the_utc_date_s_and_random_track_is_a_new_seed_each_time()
    {
        // The clock is pinned before the menu loads, since the menu shows the day's title. It
        // stands at 23:59 while the expected seed is taken from one second past midnight, so the
        // two agree only if the time of day is ignored.
        GeneratedRaces.UtcNow = static () => new DateTime(2027, 1, 3, 23, 59, 0, DateTimeKind.Utc);
        uint today = TrackCode.OfDay(new DateTime(2027, 1, 3, 0, 0, 1, DateTimeKind.Utc));
        Assert.NotEqual(today, TrackCode.OfDay(new DateTime(2027, 1, 4, 0, 0, 1, DateTimeKind.Utc)));
        using var run = new GameRun(GameRun.Progress(1, "TRACK_1"));
        run.Start("Menu");
        Assert.Equal(MoreTracks.Title(today), run.Label("Canvas/Race Today/Track").Text);

        run.Tap("Race Today");
        // Tap has already run one frame; another is run before the active scene is read, so that
        // the scene change can take effect.
        run.Engine.StepFrame();
        Assert.Equal(MoreTracks.GeneratedScene, run.Engine.ActiveSceneName);
        Assert.Equal(today, MoreTracks.GeneratedSeed(run.Engine.Catalog));
        // Looks at the store events since the run began: going to the day's track must not move
        // the player's saved Track number.
        Assert.DoesNotContain(run.StoreSets, s => s.Subject == ProgressKeys.Track);

        // The set drops a repeated seed, so a count of 3 after three passes means that all three
        // differed.
        var seeds = new HashSet<uint>();
        for (int i = 0; i < 3; i++)
        {
            run.Start("Menu");
            run.Tap("Race Random");
            run.Engine.StepFrame();
            Assert.Equal(MoreTracks.GeneratedScene, run.Engine.ActiveSceneName);
            seeds.Add(MoreTracks.GeneratedSeed(run.Engine.Catalog)!.Value);
        }

        Assert.Equal(3, seeds.Count);
    }

    public static TheoryData<string, string?, string> Codes => new()
    {
        // Keys pressed on MORE TRACKS, then RACE IT: the track raced, or what the screen says.
        { "KQZMBTA", "KQZMBTA", "" },
        { "kqz", null, "A code is the 7 letters" },
        { "KQZMBTAX", "KQZMBTA", "" },
        { "ZZZZZZZ", null, "ZZZ-ZZZZ is no track's code" },
        { "KQIOZMBTA", "KQZMBTA", "" },
        { "AAAAAB<AH", "AAAAAAH", "" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_code_typed_on_more_tracks_races_that_track_again(string keys, string? raced, string said)
    {
        using var run = new GameRun();
        run.Start("Menu");
        run.Tap("More Tracks");
        foreach (char c in keys)
        {
            // Counts on the letter keys following one another in Key: 'k' becomes 'K', which is 10
            // past Key.A. A frame after each press lets the screen take the keys one by one.
            run.Engine.Input.Press(c == '<' ? Key.Backspace : Key.A + (char.ToUpperInvariant(c) - 'A'));
            run.Engine.StepFrame();
        }

        run.Tap("Race Code");
        run.Engine.StepFrame();

        if (raced is null)
        {
            Assert.Equal("Menu", run.Engine.ActiveSceneName);
            Assert.Contains(said, run.Label("Canvas/More Tracks Screen/Code Note").Text);
        }
        else
        {
            Assert.Equal(MoreTracks.GeneratedScene, run.Engine.ActiveSceneName);
            Assert.True(TrackCode.TryRead(raced, out uint seed));
            Assert.Equal(seed, MoreTracks.GeneratedSeed(run.Engine.Catalog));
        }
    }

    [Theory]
    // A code read back to its seed, either way, and what is no code at all.
    [InlineData(0u, "AAAAAAA")]
    [InlineData(1u, "AAAAAAB")]
    [InlineData(24u, "AAAAABA")]
    [InlineData(4294967295u, "YMKKELR")]
    public void A_seed_and_its_code_read_back_to_each_other(uint seed, string code)
    {
        Assert.Equal(code, TrackCode.Of(seed));
        Assert.True(TrackCode.TryRead(code, out uint back));
        Assert.Equal(seed, back);
        // The form shown to players must read back too, even in lower case.
        Assert.True(TrackCode.TryRead(TrackCode.Shown(seed).ToLowerInvariant(), out back));
        Assert.Equal(seed, back);
        // TryReadSeed also takes the plain decimal number, which the --track-seed option relies
        // on.
        Assert.True(TrackCode.TryReadSeed(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), out back));
        Assert.Equal(seed, back);
    }

    /// <summary>
    /// ZZZZZZZ has seven allowed letters but stands for 24^7 - 1 = 4586471423, more than the
    /// largest uint, 4294967295. The other rows have a wrong length or a character outside the
    /// alphabet.
    /// </summary>
    [Theory]
    [InlineData("AAAAAA")]
    [InlineData("AAAAAAAA")]
    [InlineData("AAAAAAI")]
    [InlineData("AAAAAA1")]
    [InlineData("ZZZZZZZ")]
    [InlineData("")]
    public void What_is_not_a_code_is_refused(string text) => Assert.False(TrackCode.TryRead(text, out _));

    [Fact]
    public void A_generated_race_replays_in_a_new_process_and_an_exported_track_races_as_the_player_s_own()
    {
        string data = Path.Combine(_scratch.Path, "raced");
        var raced = GameCommandLine.Trace("--headless", "--scene", "GENERATED", "--track-seed", "KQZ-MBTA", "--autopilot", "--seed", "3", "--seconds", "150", "--data-dir", data);
        // Single also asserts that the race left exactly one recording.
        string recording = Directory.GetFiles(Path.Combine(data, "replays")).Single();
        var watched = GameCommandLine.Trace("--headless", "--replay", recording, "--data-dir", Path.Combine(_scratch.Path, "watched"));

        // Gives the first finishing time shown on the Time label, passing over the "TIME -" text,
        // or null when the trace has none.
        static string? Finish(List<JsonElement> trace) => trace.Events("text").Where(e => e.Text("object") == "Time" && e.Text("text").StartsWith("TIME ", StringComparison.Ordinal) && e.Text("text") != "TIME -").Select(e => e.Text("text")).FirstOrDefault();
        // Checked first because two races without a finish would both give null and compare as
        // equal.
        Assert.NotNull(Finish(raced));
        Assert.Equal(Finish(raced), Finish(watched));
        Assert.Contains(raced.Events("scene"), e => e.Text("name") == MoreTracks.GeneratedScene);
        Assert.Contains(raced.Events("text"), e => e.Text("text").EndsWith(" KQZ-MBTA", StringComparison.Ordinal));
        // The ghost's file name carries the same scene and code key as the best times, so ghosts
        // of different seeds stay apart.
        Assert.Matches(@"RANDOM_6~KQZMBTA\.ghost$", Assert.Single(Directory.GetFiles(Path.Combine(data, BestTimes.GhostFolder))));

        // Exported, the same track is a track of one's own: listed and raceable.
        string tracks = Path.Combine(_scratch.Path, "mine", OwnTracks.Folder);
        Directory.CreateDirectory(tracks);
        var (exit, error) = GameCommandLine.Exit("--export-track", Path.Combine(tracks, "kqz.json"), "--track-seed", "KQZMBTA", "--data-dir", Path.Combine(_scratch.Path, "mine"));
        Assert.True(exit == 0, error);
        Assert.True(TrackCode.TryRead("KQZMBTA", out uint seed));
        Assert.Equal(MoreTracks.SceneText(GameRun.GameCatalog, seed), File.ReadAllText(Path.Combine(tracks, "kqz.json")));
        // Given a data directory, GameRun does not delete it when disposed; the folder belongs to
        // this test's _scratch.
        using var run = new GameRun(dataDir: Path.Combine(_scratch.Path, "mine"));
        var listed = Assert.Single(MoreTracks.ListOwn(run.Engine));
        Assert.True(listed.CanRace, listed.Problem);
        Assert.Equal(MoreTracks.Title(seed), listed.Title);
    }

    /// <summary>
    /// 4294967296 is one more than a uint holds, and ABCDEFI has the right length but contains I.
    /// The remaining rows are well formed and refused for what they are combined with, or for the
    /// generated scene they lack.
    /// </summary>
    [Theory]
    [InlineData("--scene GENERATED --track-seed 4294967296", "--track-seed needs a whole number from 0 to 4294967295 or a 7-letter track code")]
    [InlineData("--scene GENERATED --track-seed ABCDEFI", "not 'ABCDEFI'")]
    [InlineData("--scene TRACK_1 --track-seed 5", "--track-seed picks the generated track")]
    [InlineData("--track-seed 5", "--track-seed picks the generated track")]
    [InlineData("--export-track x.json --scene TRACK_1", "--export-track writes a file and ends")]
    public void Bad_track_seeds_and_exports_are_refused_with_exit_2(string args, string said)
    {
        var (exit, error) = GameCommandLine.Exit([.. args.Split(' '), "--headless", "--data-dir", Path.Combine(_scratch.Path, "bad")]);

        Assert.Equal(2, exit);
        Assert.Contains(said, error);
    }
}
