using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Desktop;

/// <summary>The window's own settings: its size and place when windowed, kept from run to run.</summary>
internal static class WindowSettings
{
    /// <summary>Window width in screen pixels; 0 until a window has been saved.</summary>
    public static readonly IntSetting Width = new("WindowWidth", 0, 0, 16384);

    public static readonly IntSetting Height = new("WindowHeight", 0, 0, 16384);

    /// <summary>Left edge on the desktop in screen pixels (monitors left of the primary one are negative).</summary>
    public static readonly IntSetting X = new("WindowX", 0, -32768, 32768);

    public static readonly IntSetting Y = new("WindowY", 0, -32768, 32768);

    public static readonly IReadOnlyList<IntSetting> Ints = [Width, Height, X, Y];
}
