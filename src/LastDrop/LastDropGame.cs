using System.Globalization;
using LastDrop.Flow;
using LastDrop.Platform;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop;

/// <summary>Puts the game together: its components' scene keys, its assets and an engine to run them.</summary>
public static class LastDropGame
{
    /// <summary>The assets folder shipped with the program.</summary>
    public static string AssetsDirectory { get; } = FindAssets(AppContext.BaseDirectory);

    /// <summary>
    /// The assets folder next to the program, or, inside a macOS application bundle, in the
    /// bundle's Resources folder (the program is in Contents/MacOS, its assets in Contents/Resources).
    /// </summary>
    public static string FindAssets(string programFolder)
    {
        string beside = Path.Combine(programFolder, "assets");
        string inBundle = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "assets"));
        return !Directory.Exists(beside) && Directory.Exists(inBundle) ? inBundle : beside;
    }

    /// <summary>The game's version, as the build stamps it; recordings carry it, and play back only under the same one.</summary>
    public static string Version => BuildVersion.Number;

    /// <summary>Folder of the data directory that keeps the newest race recordings.</summary>
    public const string ReplaysFolder = "replays";

    /// <summary>True for the scenes that are races (every scene but the menu).</summary>
    public static bool IsRace(Engine engine) => engine.ActiveSceneIndex != Flow.SceneIndices.Menu;

    /// <summary>
    /// Records every race the player drives into the data directory's replays folder (the newest
    /// few are kept). Returns the recorder, which also holds the last race in memory.
    /// </summary>
    public static InputRecorder RecordRaces(Engine engine, string dataDirectory, Log log)
    {
        var recorder = new InputRecorder(Path.Combine(dataDirectory, ReplaysFolder), IsRace, Version, () => RaceOptions(engine), log);
        engine.InputHook = new ReplayDeck(recorder, log);
        return recorder;
    }

    /// <summary>The options of a run that change how a race plays, as a recording keeps them.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> RaceOptions(Engine engine) =>
    [
        new(AutopilotPaceOption, engine.Input.AutopilotPace.ToString("R", CultureInfo.InvariantCulture)),
        new(AutopilotPickupsOption, engine.Input.AutopilotSeeksPickups ? "seek" : "line"),
        new(OpponentsOption, RaceField.Wanted(engine).ToString(CultureInfo.InvariantCulture)),
        new(DifficultyOption, RaceDifficulty.Word(RaceDifficulty.OfRace(engine))),
        .. MoreTracks.RaceOptions(engine),
    ];

    /// <summary>Puts a recording's race options back on the engine before it plays (unknown ones are left alone).</summary>
    public static void ApplyRaceOptions(Engine engine, InputRecording recording)
    {
        // Recordings from before there were difficulties are of Normal races.
        RaceDifficulty.SetForRun(engine, Difficulty.Normal);
        foreach (var (key, value) in recording.Options)
        {
            if (key == AutopilotPaceOption && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float pace) && pace is >= 0.3f and <= 1f)
            {
                engine.Input.AutopilotPace = pace;
            }
            else if (key == AutopilotPickupsOption && value is "seek" or "line")
            {
                engine.Input.AutopilotSeeksPickups = value == "seek";
            }
            else if (key == OpponentsOption && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int opponents) && opponents <= RaceField.MostOpponents)
            {
                // 0, the track's own field, too: the player's setting now must not change the race recorded.
                RaceField.SetForRun(engine, opponents);
            }
            else if (key == DifficultyOption && RaceDifficulty.TryParse(value, out var difficulty))
            {
                RaceDifficulty.SetForRun(engine, difficulty);
            }
        }
    }

    /// <summary>
    /// Plays the race just driven again in this run, as it was raced (its field and difficulty,
    /// whatever the settings say now); once it has played, the run's own choices are back.
    /// Returns false, changing nothing, when the deck cannot play it.
    /// </summary>
    public static bool WatchInPlace(Engine engine, ReplayDeck deck, InputRecording recording)
    {
        var difficulty = RaceDifficulty.ForThisRun(engine);
        var field = RaceField.ForThisRun(engine);
        var (pace, seek) = (engine.Input.AutopilotPace, engine.Input.AutopilotSeeksPickups);
        void Restore()
        {
            deck.Finished -= Restore;
            RaceDifficulty.SetForRun(engine, difficulty);
            RaceField.SetForRun(engine, field);
            (engine.Input.AutopilotPace, engine.Input.AutopilotSeeksPickups) = (pace, seek);
        }

        ApplyRaceOptions(engine, recording);
        if (MoreTracks.Restore(engine, recording.SceneName, recording.Options) is { } problem)
        {
            engine.Log.Warning($"Replay: cannot play the race back: {problem}.");
            Restore();
            return false;
        }

        deck.Finished += Restore;
        if (!deck.Play(engine, recording))
        {
            Restore();
            return false;
        }

        return true;
    }

    private const string AutopilotPaceOption = "autopilot-pace";
    private const string AutopilotPickupsOption = "autopilot-pickups";
    private const string OpponentsOption = "opponents";
    private const string DifficultyOption = "difficulty";

    /// <summary>Every component type scene data may name, platform and game alike.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = PlatformComponents.Register(new ComponentRegistry());
        RacingComponents.Register(registry);
        return GameComponents.Register(registry);
    }

    /// <summary>Opens the scene list and checks every scene and template (bad data fails here, at start-up).</summary>
    public static SceneCatalog OpenCatalog(string? assetsDirectory = null)
    {
        var catalog = SceneCatalog.Open(assetsDirectory ?? AssetsDirectory, CreateRegistry());
        catalog.CheckAll();
        return catalog;
    }

    /// <summary>Creates an engine on the game's scenes with all the player's files in one folder.</summary>
    public static Engine CreateEngine(SceneCatalog catalog, string dataDirectory, Log log, int? seed = null, IEngineEvents? events = null, bool autopilot = false, bool writesNothing = false) =>
        CreateEngine(catalog, GameFolders.InOne(dataDirectory), log, seed, events, autopilot, writesNothing);

    /// <summary>
    /// Creates an engine on the game's scenes: saved state in the data folder, settings in the
    /// config folder. With <paramref name="writesNothing"/> (a recording played back) the player's
    /// files are read but nothing in either folder is created, moved, swept or written.
    /// </summary>
    public static Engine CreateEngine(SceneCatalog catalog, GameFolders folders, Log log, int? seed = null, IEngineEvents? events = null, bool autopilot = false, bool writesNothing = false)
    {
        var store = writesNothing ? ProgressStore.OpenReadOnly(folders.Data, log) : ProgressStore.Open(folders.Data, log);
        // The counter only ever goes up: a copy of the game that read it lower never writes it back lower.
        store.File.SetMergeRule(ProgressKeys.Track, StoreMergeRule.Highest);
        var settings = Settings.Open(folders.Config, log, readOnly: writesNothing, GameSettings.All);
        var engine = new Engine(catalog, store, new EngineOptions { Seed = seed, Events = events, Log = log, Settings = settings, Controls = DrivingControls.Set });
        engine.Input.Autopilot = autopilot;
        engine.Input.Bindings = InputBindings.Load(DrivingControls.Set, settings, log);
        MoreTracks.UseDataFolder(engine, folders.Data);
        // The player hears their own car's motor.
        engine.Audio.Stream = new PlayerCarListener();
        // Opened now, so damaged records and stats files are dealt with at start-up like the
        // others, and a record and ghost a crash left apart are made to agree.
        BestTimes.Of(engine).Reconcile(catalog);
        PlayerStats.Of(engine);
        if (!writesNothing)
        {
            AtomicFile.SweepTemps(Path.Combine(folders.Data, ReplaysFolder));
        }

        return engine;
    }

    /// <summary>Where the player's files go on this system (or in <paramref name="dataDirectory"/>, as --data-dir asks), for --help.</summary>
    public static string DescribeFolders(string? dataDirectory)
    {
        GameFolders folders;
        try
        {
            folders = dataDirectory is null ? GameFolders.OfThisUser() : GameFolders.InOne(dataDirectory);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return $"Folders: {e.Message}";
        }

        string where = dataDirectory is null ? "on this system" : "with --data-dir";
        return $"""
            Folders {where}:
              saved state (progress, best times, replays, ghosts)  {folders.Data}
              your tracks (MORE TRACKS lists them)                 {OwnTracks.FolderOf(folders.Data)}
              settings                                             {folders.Config}
              log ({FileLogSink.FileName}, the last {FileLogSink.RunsKept} runs' warnings and errors)  {folders.Logs}
            """;
    }

    /// <summary>Resolves a --scene argument (a name or a list index) to a list index, or -1.</summary>
    public static int ResolveScene(SceneCatalog catalog, string? scene)
    {
        if (scene is null)
        {
            return 0;
        }

        if (int.TryParse(scene, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            return index < catalog.Count ? index : -1;
        }

        return catalog.IndexOf(scene == MoreTracks.GeneratedAlias ? MoreTracks.GeneratedScene : scene);
    }
}
