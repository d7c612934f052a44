using LastDrop.Platform.Hosting;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// The Raylib window: resizable 1280 x 720, vsync, 4x multisampling as the anti-aliasing
/// setting asks ("auto": only on a hardware renderer). Escape is left to the game; only closing
/// the window ends the run.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    public const string Title = "LastDrop";

    private GameWindow(string renderer, bool multisampled)
    {
        Renderer = renderer;
        Multisampled = multisampled;
    }

    /// <summary>The OpenGL renderer's name as the driver gives it ("" when unknown).</summary>
    public string Renderer { get; }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampled { get; }

    public int Width => Math.Max(1, Raylib.GetRenderWidth());

    public int Height => Math.Max(1, Raylib.GetRenderHeight());

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window, or returns null with a reason when no window can be made (no display).
    /// <paramref name="antiAliasing"/> is the setting's word; for "auto" the renderer is only
    /// known once a window is open, so a hardware one gets the window opened again with
    /// multisampling.
    /// </summary>
    public static GameWindow? Open(string antiAliasing, out string? problem)
    {
        problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            return null;
        }

        RaylibLog.Install();
        bool multisample = antiAliasing == "on";
        if (!TryInit(multisample, out problem))
        {
            return null;
        }

        string renderer = RaylibLog.Renderer;
        if (antiAliasing == "auto" && !RenderSettings.IsSoftware(renderer))
        {
            Raylib.CloseWindow();
            multisample = true;
            if (!TryInit(multisample, out problem))
            {
                return null;
            }
        }

        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        return new GameWindow(renderer, multisample);
    }

    public void Dispose() => Raylib.CloseWindow();

    private static bool TryInit(bool multisample, out string? problem)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
        RaylibLog.ListenForRenderer();
        Raylib.InitWindow(StartWidth, StartHeight, $"{Title} {BuildVersion.Describe()}");
        RaylibLog.StopListening();
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            problem = "the window could not be opened (OpenGL 3.3 is needed)";
            return false;
        }

        problem = null;
        return true;
    }
}
