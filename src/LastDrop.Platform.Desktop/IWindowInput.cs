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

    /// <summary>
    /// Whether the main button was pressed since this was last read, whether or not it is still
    /// held; read once a frame. A click pressed and let go between two frames is only seen here.
    /// </summary>
    bool PressedSinceLastFrame { get; }

    int TouchCount { get; }

    Vector2 FirstTouch { get; }

    bool IsGamepadAvailable { get; }

    float GamepadAxis(GamepadAxis axis);

    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>
    /// The next key from the window's queue of keys pressed since the last frame, or
    /// <see cref="KeyboardKey.Null"/> once it is empty. A key pressed and released again between
    /// two frames is only seen here.
    /// </summary>
    KeyboardKey NextPressedKey();

    /// <summary>Rumbles the gamepad's motors at <paramref name="strength"/> (0 to 1) for a while.</summary>
    void Vibrate(float strength, float seconds);
}
