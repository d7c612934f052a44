using LastDrop;
using LastDrop.Flow;
using LastDrop.Platform.Desktop;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

var options = GameOptions.Parse(args, out var argError);
if (options is null)
{
    Console.Error.WriteLine($"error: {argError}");
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(GameOptions.Usage);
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

    int start = LastDropGame.ResolveScene(catalog, options.Scene);
    if (start < 0)
    {
        Console.Error.WriteLine($"error: no scene '{options.Scene}' in the scene list");
        Console.Error.WriteLine(GameOptions.Usage);
        return 2;
    }

    string dataDir = options.DataDir ?? ProgressStore.DefaultDirectory();
    var engine = LastDropGame.CreateEngine(catalog, dataDir, log, options.Seed, trace, options.Autopilot);
    trace?.Attach(engine);
    engine.LoadScene(start);

    string reason;
    if (options.Headless)
    {
        reason = new HeadlessHost(engine, script).Run(options.Seconds ?? HeadlessHost.DefaultSeconds);
    }
    else
    {
        reason = new DesktopHost(engine).Run(options.Seconds, script, options.Screenshot);
    }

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
