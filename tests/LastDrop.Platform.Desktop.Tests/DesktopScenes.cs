using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// One-scene <see cref="SceneFixture"/>s with the platform's components and a press counter, and
/// engines built on them, all keeping their progress in one data folder (headless: nothing here
/// opens a window; a host a test runs on them opens its window at 1280 x 720).
/// </summary>
internal sealed class DesktopScenes : IDisposable
{
    private readonly ScratchDirectory _data = new("desktop-data");
    private readonly List<SceneFixture> _fixtures = new();

    /// <summary>An engine with a scene of these root objects (a JSON array) loaded and started.</summary>
    public Engine Load(string objects)
    {
        var registry = PlatformComponents.Register(new ComponentRegistry()).Add<PressCounter>("press-counter").Add<SheetMesh>("sheet").Add<MeshRepainter>("repainter");

        // The game's faces, so labels drawn here look as they do in the game.
        var scenes = new SceneFixture(registry, "desktop") { Controls = DrivingControls.Set }.FontsOf(Path.Combine(AppContext.BaseDirectory, "assets", "fonts")).Scene("Test", objects, "test");
        _fixtures.Add(scenes);
        var engine = scenes.Engine(data: _data.Path);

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
        foreach (var scenes in _fixtures)
        {
            scenes.Dispose();
        }

        _data.Dispose();
    }
}
