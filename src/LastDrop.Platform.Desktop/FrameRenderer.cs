using LastDrop.Platform.Runtime;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Everything drawn in one frame, in order: the 3D scene, labels in the world, then the
/// canvases. Owns the GPU-side caches and the window input, and notices scene loads so that
/// focus and pointer state never outlive their scene.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    /// <summary>Flushes of Raylib's 2D batch each frame: before the 3D pass, after it, and after the canvases.</summary>
    private const int BatchFlushes = 3;

    private readonly Engine _engine;
    private readonly SceneView _view = new();
    private readonly MeshCache _meshes;
    private readonly LitShader _shader;
    private readonly FontSet _fonts;
    private readonly TextCache _texts;
    private readonly ShapeBatch _batch;
    private readonly ShapeBatch _unlitBatch;
    private readonly SceneRenderer _scene;
    private readonly WorldLabelRenderer _worldLabels;
    private readonly UiLayout _layout = new();
    private readonly UiRenderer _ui;
    private readonly ButtonFocus _focus = new();
    private readonly RaylibWindowInput _devices = new();
    private readonly DesktopInput _input;
    private readonly string _renderer;
    private readonly bool _multisampled;
    private RenderSettings _settings;
    private RenderTexture2D _target;
    private int _sceneLoads = -1;

    public FrameRenderer(Engine engine, string renderer, bool multisampled)
    {
        _engine = engine;
        _renderer = renderer;
        _multisampled = multisampled;
        _settings = RenderSettings.Resolve(engine.Settings, renderer, multisampled);
        engine.Settings.Changed += OnSettingChanged;
        _meshes = new MeshCache(engine.Log);
        _shader = new LitShader();
        if (!_shader.Valid)
        {
            engine.Log.Error("The scene shader did not compile; drawing without lighting.");
        }

        _fonts = new FontSet(Path.Combine(engine.Catalog.AssetsDirectory, "fonts"));
        _texts = new TextCache(_fonts);
        var painter = new TextPainter(_fonts);
        _batch = new ShapeBatch();
        _unlitBatch = new ShapeBatch();
        _scene = new SceneRenderer(_meshes, _shader, _batch, _unlitBatch, _view);
        _worldLabels = new WorldLabelRenderer(_texts, painter);
        _ui = new UiRenderer(new Shapes2D(), _texts, painter);
        _input = new DesktopInput(_devices, _layout, _focus);
    }

    /// <summary>Whether this frame's input clicked a button with a press shorter than a frame.</summary>
    public bool ClickedBetweenFrames => _input.ClickedBetweenFrames;

    /// <summary>True while Alt is held on the keyboard.</summary>
    public bool AltHeld => _input.AltHeld;

    /// <summary>Draw calls of the last frame: the scene's meshes and the flushes of the 2D batch (sky, labels, canvases).</summary>
    public int DrawCalls => _scene.DrawCalls + BatchFlushes;

    /// <summary>Triangles of the scene's meshes in the last frame.</summary>
    public int Triangles => _scene.Triangles;

    /// <summary>How the scene is drawn now.</summary>
    public RenderSettings Settings => _settings;

    /// <summary>Share of the window the last frame's 3D scene was drawn at.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Window input into the engine (called inside the frame, before physics).</summary>
    public void ApplyInput()
    {
        NoticeSceneLoad();
        _input.Apply(_engine);
    }

    /// <summary>Draws the current state; between BeginDrawing and EndDrawing.</summary>
    public void Draw(int width, int height)
    {
        NoticeSceneLoad();
        Scale = _settings.ScaleFor(width, height);
        int sceneWidth = Math.Max(1, (int)MathF.Round(width * Scale));
        int sceneHeight = Math.Max(1, (int)MathF.Round(height * Scale));
        if (sceneWidth >= width && sceneHeight >= height)
        {
            Scale = 1f;
            _scene.Draw(_engine, width, height, 1f, _settings.DrawDistance, _settings.Fast);
        }
        else
        {
            // The 3D scene into a smaller picture, stretched over the window; the UI stays sharp.
            PrepareTarget(sceneWidth, sceneHeight);
            Raylib.BeginTextureMode(_target);
            _scene.Draw(_engine, width, height, sceneWidth / (float)width, _settings.DrawDistance, _settings.Fast);
            Raylib.EndTextureMode();
            var source = new Rectangle(0, 0, sceneWidth, -sceneHeight);
            Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Color.White);
        }

        Rlgl.DisableBackfaceCulling();
        _layout.Build(_engine, width, height);
        _worldLabels.Draw(_scene.WorldLabels, _view, WorldLabelRenderer.OverlayUp(_layout, width, height));
        _focus.Refresh(_layout.Buttons);
        _ui.Draw(_layout, _focus.Current, _input.Pressing);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _meshes.EndFrame();
        _texts.EndFrame();
    }

    public void Dispose()
    {
        _engine.Settings.Changed -= OnSettingChanged;
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _meshes.Dispose();
        _batch.Dispose();
        _unlitBatch.Dispose();
        _shader.Dispose();
        _fonts.Dispose();
        _devices.Dispose();
    }

    private void OnSettingChanged(string key)
    {
        // Multisampling is fixed when the window opens; the rest applies from the next frame.
        if (key == Storage.Settings.Quality.Key || key == Storage.Settings.RenderScale.Key)
        {
            _settings = RenderSettings.Resolve(_engine.Settings, _renderer, _multisampled);
        }
    }

    private void PrepareTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }

        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private void NoticeSceneLoad()
    {
        if (_engine.SceneLoads == _sceneLoads)
        {
            return;
        }

        bool first = _sceneLoads < 0;
        _sceneLoads = _engine.SceneLoads;
        _layout.Clear();
        _input.Reset();
        if (!first)
        {
            // The last scene's meshes go before this one's are uploaded, and the memory both
            // scenes' building left behind is handed back, so memory stays flat from race to race.
            _meshes.ReleaseUnused();
            MemoryRelease.AfterSceneLoad();
        }
    }
}
