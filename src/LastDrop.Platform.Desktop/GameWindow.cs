using LastDrop.Platform.Hosting;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// The Raylib window: resizable 1280 x 720, vsync, 4x multisampling where the driver offers
/// it. Escape is left to the game; only closing the window ends the run.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    public const string Title = "LastDrop";

    private GameWindow()
    {
    }

    public int Width => Math.Max(1, Raylib.GetRenderWidth());

    public int Height => Math.Max(1, Raylib.GetRenderHeight());

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Opens the window, or returns null with a reason when no window can be made (no display).</summary>
    public static GameWindow? Open(out string? problem)
    {
        problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            return null;
        }

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(StartWidth, StartHeight, $"{Title} {BuildVersion.Describe()}");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            problem = "the window could not be opened (OpenGL 3.3 is needed)";
            return null;
        }

        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        problem = null;
        return new GameWindow();
    }

    public void Dispose() => Raylib.CloseWindow();
}
