using System.Numerics;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// The raw devices as the window reports them this frame. The window's own source reads
/// Raylib; tests push into a fake, so what the host makes of the devices is testable without
/// a display.
/// </summary>
internal interface IWindowInput
{
    bool IsKeyDown(KeyboardKey key);

    /// <summary>The window has the keyboard focus and is not minimised.</summary>
    bool HasFocus { get; }

    Vector2 MousePosition { get; }

    bool IsMouseLeftDown { get; }

    bool IsCursorOnScreen { get; }

    int TouchCount { get; }

    Vector2 FirstTouch { get; }

    bool IsGamepadAvailable { get; }

    float GamepadAxis(GamepadAxis axis);

    bool IsGamepadButtonDown(GamepadButton button);
}
