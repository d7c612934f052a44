/*
 * Passes device queries straight to Raylib and keeps no copy of the answers, except that brief
 * mouse presses come from an X11 listener which this object owns and disposes.
 */
using System.Numerics;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>The window's devices through Raylib (keyboard, mouse, touch, gamepad 0).</summary>
internal sealed class RaylibWindowInput : IWindowInput, IDisposable
{
    private const int Gamepad = 0;

    private readonly X11Presses? _presses = X11Presses.Open();

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool IsMouseLeftDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool IsCursorOnScreen => Raylib.IsCursorOnScreen();

    /// <summary>
    /// With no listener (null) this is false, so a caller must also check IsMouseLeftDown to notice
    /// held clicks.
    /// </summary>
    public bool PressedSinceLastFrame => _presses?.TakePressed() ?? false;

    public int TouchCount => Raylib.GetTouchPointCount();

    public Vector2 FirstTouch => Raylib.GetTouchPosition(0);

    public bool IsGamepadAvailable => Raylib.IsGamepadAvailable(Gamepad);

    public bool HasFocus => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public float GamepadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Gamepad, axis);

    public bool IsGamepadButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Gamepad, button);

    /// <summary>
    /// Each call removes one key from Raylib's queue, so a second reader would miss keys; an empty
    /// queue gives 0, which casts to KeyboardKey.Null.
    /// </summary>
    public KeyboardKey NextPressedKey() => (KeyboardKey)Raylib.GetKeyPressed();

    /// <summary>
    /// Left and right motors get the same strength.
    /// </summary>
    public void Vibrate(float strength, float seconds) => Raylib.SetGamepadVibration(Gamepad, strength, strength, seconds);

    public void Dispose() => _presses?.Dispose();
}
