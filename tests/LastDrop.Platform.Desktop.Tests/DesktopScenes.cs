using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// One-scene assets folders written into a temp directory, with the platform's components and
/// a press counter, and engines built on them (headless: nothing here opens a window; a host a
/// test runs on them opens its window at 1280 x 720).
/// </summary>
internal sealed class DesktopScenes : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lastdrop-desktop-" + Guid.NewGuid().ToString("N"));

    public Log Log { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public DesktopScenes()
    {
        Log.AddSink(Lines);
    }

    /// <summary>An engine with a scene of these root objects (a JSON array) loaded and started.</summary>
    public Engine Load(string objects)
    {
        string assets = Path.Combine(_root, "assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));

        // The game's faces, so labels drawn here look as they do in the game.
        string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        if (Directory.Exists(fonts))
        {
            Directory.CreateDirectory(Path.Combine(assets, "fonts"));
            foreach (var font in Directory.GetFiles(fonts, "*.ttf"))
            {
                File.Copy(font, Path.Combine(assets, "fonts", Path.GetFileName(font)));
            }
        }

        File.WriteAllText(Path.Combine(assets, "scenes", "test.json"), "{\"objects\": " + objects + "}");
        File.WriteAllText(Path.Combine(assets, "scenes.json"), "{\"scenes\": [{\"name\": \"Test\", \"file\": \"scenes/test.json\"}]}");
        var registry = PlatformComponents.Register(new ComponentRegistry()).Add<PressCounter>("press-counter").Add<SheetMesh>("sheet").Add<MeshRepainter>("repainter");
        var catalog = SceneCatalog.Open(assets, registry);
        var engine = new Engine(catalog, ProgressStore.Open(Path.Combine(_root, "data"), Log), new EngineOptions { Log = Log, Seed = 1 });

        // Windows drawn here open at 1280 x 720 in the screen's corner, as if the player had left
        // one there (a first window would be fitted to the screen instead).
        engine.Settings.Set(WindowSettings.Width, GameWindow.StartWidth);
        engine.Settings.Set(WindowSettings.Height, GameWindow.StartHeight);
        engine.LoadSceneNow(0);
        engine.StepFrame();
        return engine;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
