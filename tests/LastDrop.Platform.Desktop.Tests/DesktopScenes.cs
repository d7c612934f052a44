using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Counts presses of the buttons bound to it.</summary>
public sealed class PressCounter : Component
{
    public int Presses;

    public void Press() => Presses++;
}

/// <summary>
/// A flat sheet of Columns x Rows vertices, one metre apart, built in code on the XZ plane
/// around the object: the first half of its vertices (in index order) is blue, the rest red.
/// </summary>
public sealed class SheetMesh : Component
{
    public int Columns = 300;
    public int Rows = 300;

    protected override void OnCreate()
    {
        int n = Columns * Rows;
        var positions = new System.Numerics.Vector3[n];
        var normals = new System.Numerics.Vector3[n];
        var colours = new Visuals.Rgba[n];
        for (int i = 0; i < n; i++)
        {
            positions[i] = new System.Numerics.Vector3(i % Columns - Columns / 2f, 0, i / Columns - Rows / 2f);
            normals[i] = System.Numerics.Vector3.UnitY;
            colours[i] = i < n / 2 ? new Visuals.Rgba(0, 0, 1) : new Visuals.Rgba(1, 0, 0);
        }

        var indices = new List<int>();
        for (int r = 0; r + 1 < Rows; r++)
        {
            for (int c = 0; c + 1 < Columns; c++)
            {
                int a = r * Columns + c;
                indices.AddRange([a, a + Columns, a + 1, a + 1, a + Columns, a + Columns + 1]);
            }
        }

        var visual = Object.GetComponent<Visuals.MeshVisual>() ?? Object.AddComponent<Visuals.MeshVisual>();
        visual.Mesh = new Visuals.MeshData(positions, normals, colours, [.. indices]);
    }
}

/// <summary>Paints its object's mesh green in place after <see cref="After"/> seconds, as code that edits a mesh does.</summary>
public sealed class MeshRepainter : Component
{
    public float After = 0.05f;
    private bool _done;

    protected override void OnFrame(float dt)
    {
        var mesh = Object.GetComponent<Visuals.MeshVisual>()?.Mesh;
        if (_done || mesh is null || Engine.Time.SceneTime < After)
        {
            return;
        }

        Array.Fill(mesh.Colours, new Visuals.Rgba(0, 1, 0));
        mesh.MarkChanged();
        _done = true;
    }
}

/// <summary>
/// One-scene assets folders written into a temp directory, with the platform's components and
/// a press counter, and engines built on them (headless: nothing here opens a window).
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
