using LastDrop.Flow;
using LastDrop.Platform.Desktop;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Race;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop;

/// <summary>
/// The game as its command line starts it: the options read and checked, the folders, log and
/// trace set up, the engine made and run in the window or headless, and the exit code. The
/// process's entry point hands it its own console; tests hand it streams and run the game in
/// their own process.
/// </summary>
public static class GameApp
{
    /// <summary>
    /// Runs the game with these arguments, writing to these streams (and reading a pipe's lines,
    /// for --control stdio, from <paramref name="stdin"/>); returns the exit code.
    /// </summary>
    public static int Run(string[] args, Stream stdout, Stream stderr, Stream? stdin = null) => Run(args, new GameConsole(stdout, stderr, stdin));

    /// <summary>Runs the game with these arguments on <paramref name="console"/>; returns the exit code.</summary>
    public static int Run(string[] args, GameConsole console)
    {
        var failure = new StartFailure(console);
        var options = LastDropOptions.Parse(args, out var argError);
        if (options is null)
        {
            return failure.Report(2, argError!, usage: true);
        }

        if (options.ScreenshotProblem() is { } shotProblem)
        {
            return failure.Report(2, shotProblem, usage: true);
        }

        int? opponents = options.Has(LastDropOptions.Opponents) ? options.Get(LastDropOptions.Opponents, 0) : null;
        if (opponents > RaceField.MostOpponents)
        {
            console.Error.WriteLine($"error: --opponents {opponents}: a grid holds {RaceField.MostCars} cars, so 1 to {RaceField.MostOpponents} opponents");
            console.Error.WriteLine(LastDropOptions.CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            console.Out.WriteLine(LastDropOptions.CommandLine.Usage);
            console.Out.WriteLine(LastDropOptions.CommandLine.ExitCodes);
            console.Out.WriteLine(LastDropGame.DescribeFolders(options.DataDir));
            return 0;
        }

        if (options.Version)
        {
            console.Out.WriteLine($"LastDrop {BuildVersion.Describe()}");
            return 0;
        }

        ScriptedInput? script = null;
        if (options.InputFile is not null)
        {
            try
            {
                script = ScriptedInput.Load(options.InputFile, DrivingControls.Set);
            }
            catch (ScriptFormatException ex)
            {
                return failure.Report(2, ex.Message);
            }
        }

        GameFolders folders;
        try
        {
            folders = options.DataDir is { } dir ? GameFolders.InOne(dir) : GameFolders.OfThisUser();
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException)
        {
            return failure.Report(1, ex.Message);
        }

        var log = new Log();
        log.AddSink(new ConsoleLogSink(includeInfo: !options.Trace, console.Error));
        using var logFile = new FileLogSink(folders.Logs, $"LastDrop {BuildVersion.Describe()} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
        // Watching a recording writes nothing at all: its warnings reach the console, not the log file.
        // Only a replay that could not even start is kept there, as any failure at start is.
        if (options.Replay is null)
        {
            log.AddSink(logFile);
        }

        failure.LogFile = logFile;
        TraceWriter? trace = options.Trace ? new TraceWriter(console.OpenOutput()) : null;
        if (trace is not null)
        {
            // Before the store opens: what it finds (a damaged file moved aside) belongs in the trace.
            log.AddSink(trace);
        }

        try
        {
            SceneCatalog catalog;
            try
            {
                catalog = LastDropGame.OpenCatalog();
            }
            catch (SceneDataException ex)
            {
                return failure.Report(1, $"bad scene data: {ex.Message}");
            }

            InputRecording? replay = null;
            if (options.Replay is not null)
            {
                try
                {
                    replay = InputRecording.Load(options.Replay, LastDropGame.Version, DrivingControls.Set);
                }
                catch (RecordingException ex)
                {
                    return failure.Report(2, ex.Message);
                }

                if (catalog.IndexOf(replay.SceneName) < 0)
                {
                    return failure.Report(2, $"{options.Replay}: the recording is of a scene this game does not have");
                }
            }

            int start = LastDropGame.ResolveScene(catalog, options.Scene);
            if (start < 0)
            {
                return failure.Report(2, $"no scene '{options.Scene}' in the scene list", usage: true);
            }

            // The generated track: the seed given, else the track of the day.
            uint trackSeed = options.Get(LastDropOptions.TrackSeed, TrackCode.OfDay(DateTime.UtcNow));
            bool generated = options.Scene is not null && catalog[start].Name == MoreTracks.GeneratedScene;
            if (options.Has(LastDropOptions.TrackSeed) && !generated && !options.Has(LastDropOptions.ExportTrack))
            {
                return failure.Report(2, $"--track-seed picks the generated track: use it with --scene {MoreTracks.GeneratedAlias} or --export-track", usage: true);
            }

            if (options.Text(LastDropOptions.ExportTrack) is { } export)
            {
                try
                {
                    AtomicFile.Write(export, System.Text.Encoding.UTF8.GetBytes(MoreTracks.SceneText(catalog, trackSeed)));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or FormatException)
                {
                    return failure.Report(1, $"--export-track: {ex.Message}");
                }

                console.Out.WriteLine($"{export}: {MoreTracks.Title(trackSeed)} (seed {trackSeed})");
                return 0;
            }

            // A replay writes nothing, so it leaves the old folder's files for a run that plays.
            if (replay is null)
            {
                FolderMove.Run(folders, log);
            }

            // Watching a recording reads the player's files (settings, best times) and writes nothing at all.
            var engine = LastDropGame.CreateEngine(catalog, folders, log, options.Seed, trace, options.Has(LastDropOptions.Autopilot), writesNothing: replay is not null);
            engine.Input.AutopilotPace = options.Get(LastDropOptions.AutopilotPace, 1f);
            engine.Input.AutopilotSeeksPickups = options.Get(LastDropOptions.AutopilotPickups, true);
            RaceField.SetForRun(engine, opponents);
            if (RaceDifficulty.TryParse(options.Text(LastDropOptions.Difficulty), out var difficulty))
            {
                RaceDifficulty.SetForRun(engine, difficulty);
            }
            trace?.Attach(engine);
            if (replay is not null)
            {
                LastDropGame.ApplyRaceOptions(engine, replay);
                if (MoreTracks.Restore(engine, replay.SceneName, replay.Options) is { } problem)
                {
                    return failure.Report(2, $"{options.Replay}: {problem}");
                }

                var playback = new InputPlayback(replay);
                engine.InputHook = playback;
                playback.Start(engine, log);
            }
            else
            {
                LastDropGame.RecordRaces(engine, folders.Data, log);
                if (generated && MoreTracks.SupplyGenerated(engine, trackSeed) is { } problem)
                {
                    return failure.Report(1, $"the generated track of seed {trackSeed}: {problem}");
                }

                engine.LoadScene(start);
            }

            // The pipe's way in is read from the start; its lines go out on standard output, as the trace's do.
            using var pipe = !options.Has(LastDropOptions.Control) ? null : new LinePipe(console.OpenInput(), console.OpenOutput());
            PipeDriver? outside = null;
            if (pipe is not null && engine.InputHook is ReplayDeck deck)
            {
                outside = new PipeDriver(pipe, TimeSpan.FromSeconds(options.Get(LastDropOptions.ControlTimeout, LastDropOptions.DefaultControlTimeout)));
                deck.Live = outside;
            }

            string reason;
            var stats = options.FrameStats ? new FrameStats() : null;
            if (options.Headless)
            {
                reason = new HeadlessHost(engine, script) { Stats = stats }.Run(options.Seconds ?? HeadlessHost.DefaultSeconds);
            }
            else
            {
                reason = new DesktopHost(engine) { Stats = stats }.Run(options.Seconds, script, options.Screenshot);
            }

            if (stats is not null)
            {
                console.Out.WriteLine(stats.ToJson());
            }

            engine.EndRun();
            engine.Store.File.Flush();
            BestTimes.Of(engine).Store.Flush();
            PlayerStats.Of(engine).Store.Flush();
            trace?.Ended(outside?.Failure is not null ? "control" : reason);
            if (outside?.Failure is { } controlFailure)
            {
                // The driver's fault, not the game's: said once on standard error, kept in the log.
                console.Error.WriteLine($"error: --control stdio: {controlFailure}");
                logFile.Write(LogLevel.Error, $"--control stdio: {controlFailure}");
                return 2;
            }

            return 0;
        }
        catch (Exception ex) when (ex is SceneDataException or IOException or UnauthorizedAccessException)
        {
            return failure.Report(1, ex.Message);
        }
        catch (Exception ex)
        {
            // Nothing the game expects, so no more than a line for the player; the log keeps the whole of it.
            return failure.Report(1, $"the game stopped on an unexpected fault: {ex.GetType().Name}: {TextClip.To(ex.Message, 300)}", detail: ex.ToString());
        }
        finally
        {
            trace?.Dispose();
        }
    }
}
