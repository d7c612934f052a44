using LastDrop;
using LastDrop.Flow;
using LastDrop.Platform.Desktop;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

ParentConsole.Borrow();
var options = GameOptions.Parse(args, out var argError);
if (options is null)
{
    Console.Error.WriteLine($"error: {argError}");
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}

if (options.ScreenshotProblem() is { } shotProblem)
{
    Console.Error.WriteLine($"error: {shotProblem}");
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}

if (options.Version)
{
    Console.WriteLine($"LastDrop {BuildVersion.Describe()}");
    return 0;
}

ScriptedInput? script = null;
if (options.InputFile is not null)
{
    try
    {
        script = ScriptedInput.Load(options.InputFile);
    }
    catch (ScriptFormatException ex)
    {
        Console.Error.WriteLine($"error: {ex.Message}");
        return 2;
    }
}

var log = new Log();
log.AddSink(new ConsoleLogSink(includeInfo: !options.Trace));
TraceWriter? trace = options.Trace ? new TraceWriter(Console.OpenStandardOutput()) : null;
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
        Console.Error.WriteLine($"error: bad scene data: {ex.Message}");
        return 1;
    }

    InputRecording? replay = null;
    if (options.Replay is not null)
    {
        try
        {
            replay = InputRecording.Load(options.Replay, LastDropGame.Version);
        }
        catch (RecordingException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 2;
        }

        if (catalog.IndexOf(replay.SceneName) < 0)
        {
            Console.Error.WriteLine($"error: {options.Replay}: the recording is of a scene this game does not have");
            return 2;
        }
    }

    int start = LastDropGame.ResolveScene(catalog, options.Scene);
    if (start < 0)
    {
        Console.Error.WriteLine($"error: no scene '{options.Scene}' in the scene list");
        Console.Error.WriteLine(GameOptions.Usage);
        return 2;
    }

    string dataDir = options.DataDir ?? ProgressStore.DefaultDirectory();
    // Watching a recording reads the player's files (settings, best times) and writes nothing at all.
    var engine = LastDropGame.CreateEngine(catalog, dataDir, log, options.Seed, trace, options.Autopilot, writesNothing: replay is not null);
    engine.Input.AutopilotPace = options.AutopilotPace;
    engine.Input.AutopilotSeeksPickups = options.AutopilotSeeksPickups;
    trace?.Attach(engine);
    if (replay is not null)
    {
        LastDropGame.ApplyRaceOptions(engine, replay);
        var playback = new InputPlayback(replay);
        engine.InputHook = playback;
        playback.Start(engine, log);
    }
    else
    {
        LastDropGame.RecordRaces(engine, dataDir, log);
        engine.LoadScene(start);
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
        Console.WriteLine(stats.ToJson());
    }

    engine.EndRun();
    engine.Store.Flush();
    BestTimes.Of(engine).Store.Flush();
    trace?.Ended(reason);
    return 0;
}
catch (Exception ex) when (ex is SceneDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {ex.Message}");
    return 1;
}
finally
{
    trace?.Dispose();
}
