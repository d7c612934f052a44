using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Storage;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// The Raylib window: resizable 1280 x 720, vsync, 4x multisampling as the anti-aliasing
/// setting asks ("auto": only on a hardware renderer). Escape is left to the game; only closing
/// the window ends the run. It follows the player's settings for fullscreen (borderless, on the
/// window's monitor) and vsync, and comes back where it was left, on a monitor the player can reach.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    public const string Title = "LastDrop";

    private readonly Settings _settings;
    private ScreenRect _windowed;
    private bool _vsync;
    private bool _fullscreenAsked;

    private GameWindow(Settings settings, bool vsync, string renderer, bool multisampled)
    {
        _settings = settings;
        _vsync = vsync;
        _windowed = Current();
        Renderer = renderer;
        Multisampled = multisampled;
    }

    /// <summary>The OpenGL renderer's name as the driver gives it ("" when unknown).</summary>
    public string Renderer { get; }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampled { get; }

    /// <summary>True while the window fills its monitor without borders.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public int Width => Math.Max(1, Raylib.GetRenderWidth());

    public int Height => Math.Max(1, Raylib.GetRenderHeight());

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window as the settings ask, or returns null with a reason when no window can be
    /// made (no display). For anti-aliasing "auto" the renderer is only known once a window is
    /// open, so a hardware one gets the window opened again with multisampling.
    /// </summary>
    public static GameWindow? Open(Settings settings, out string? problem)
    {
        problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            return null;
        }

        RaylibLog.Install();
        bool vsync = settings.IsOn(Settings.VSync);
        string antiAliasing = settings.Get(Settings.AntiAliasing);
        bool multisample = antiAliasing == "on";
        if (!TryInit(multisample, vsync, out problem))
        {
            return null;
        }

        string renderer = RaylibLog.Renderer;
        if (antiAliasing == "auto" && !RenderSettings.IsSoftware(renderer))
        {
            Raylib.CloseWindow();
            multisample = true;
            if (!TryInit(multisample, vsync, out problem))
            {
                return null;
            }
        }

        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        var window = new GameWindow(settings, vsync, renderer, multisample);
        window.PlaceAsSaved();
        window.Follow();
        return window;
    }

    /// <summary>Once a frame: takes up fullscreen and vsync as the settings now say, and notes where the window is.</summary>
    public void Follow()
    {
        // Acted on when the setting changes, not whenever the window differs: a toggle the
        // system refuses is then tried once, not every frame.
        bool wantFullscreen = _settings.IsOn(Settings.Fullscreen);
        if (wantFullscreen != _fullscreenAsked)
        {
            _fullscreenAsked = wantFullscreen;
            if (wantFullscreen != IsFullscreen)
            {
                if (wantFullscreen)
                {
                    _windowed = Current();
                }

                // Borderless on the monitor the window is on; toggling back restores its old place.
                Raylib.ToggleBorderlessWindowed();
            }
        }
        else if (!IsFullscreen && !Raylib.IsWindowMinimized())
        {
            _windowed = Current();
        }

        bool vsync = _settings.IsOn(Settings.VSync);
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    /// <summary>F11 and Alt+Enter: flips the fullscreen setting, which the next <see cref="Follow"/> takes up.</summary>
    public void ToggleFullscreen() => _settings.Set(Settings.Fullscreen, _fullscreenAsked ? 0 : 1);

    /// <summary>Keeps the windowed size and place for the next run (fullscreen is kept as a setting already).</summary>
    public void Save()
    {
        if (_windowed.Width <= 0 || _windowed.Height <= 0)
        {
            return;
        }

        _settings.Set(WindowSettings.Width, _windowed.Width);
        _settings.Set(WindowSettings.Height, _windowed.Height);
        _settings.Set(WindowSettings.X, _windowed.X);
        _settings.Set(WindowSettings.Y, _windowed.Y);
    }

    public void Dispose() => Raylib.CloseWindow();

    private static bool TryInit(bool multisample, bool vsync, out string? problem)
    {
        var flags = ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
        RaylibLog.ListenForRenderer();
        // Opened under the plain name, which X11 takes as the window's class (what taskbar pins
        // and the desktop file's StartupWMClass match), and only then titled with the build.
        Raylib.InitWindow(StartWidth, StartHeight, Title);
        RaylibLog.StopListening();
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            problem = "the window could not be opened (OpenGL 3.3 is needed)";
            return false;
        }

        Raylib.SetWindowTitle($"{Title} {BuildVersion.Describe()}");

        problem = null;
        return true;
    }

    private static ScreenRect Current()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static ScreenRect[] Monitors()
    {
        var monitors = new ScreenRect[Math.Max(0, Raylib.GetMonitorCount())];
        for (int i = 0; i < monitors.Length; i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            monitors[i] = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }

        return monitors;
    }

    // Nothing saved yet: the window fits the monitor it opened on, small screens included.
    private void PlaceFirst()
    {
        var monitors = Monitors();
        int current = Raylib.GetCurrentMonitor();
        if (monitors.Length == 0)
        {
            return;
        }

        var monitor = monitors[current >= 0 && current < monitors.Length ? current : 0];
        var place = WindowPlacement.First(monitor, StartWidth, StartHeight);
        if (place.Width == StartWidth && place.Height == StartHeight && _windowed == place)
        {
            return;
        }

        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _windowed = place;
    }

    private void PlaceAsSaved()
    {
        int width = _settings.Get(WindowSettings.Width);
        int height = _settings.Get(WindowSettings.Height);
        if (width <= 0 || height <= 0)
        {
            PlaceFirst();
            return;
        }

        var saved = new ScreenRect(_settings.Get(WindowSettings.X), _settings.Get(WindowSettings.Y), width, height);
        var place = WindowPlacement.Restore(saved, Monitors());
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _windowed = place;
    }
}
