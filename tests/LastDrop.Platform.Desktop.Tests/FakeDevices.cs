using System.Numerics;
using Raylib_cs;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>The window's devices as a test sets them: held keys, queued presses, mouse, touch and gamepad.</summary>
internal sealed class FakeDevices : IWindowInput
{
    public HashSet<KeyboardKey> Keys { get; } = new();

    public HashSet<GamepadButton> Buttons { get; } = new();

    public Dictionary<GamepadAxis, float> Axes { get; } = new();

    public Vector2 Mouse { get; set; } = new(-100, -100);

    public bool MouseDown { get; set; }

    /// <summary>A press began since the last frame (set for one frame: a click between two frames).</summary>
    public bool PressedBetweenFrames { get; set; }

    public bool PressedSinceLastFrame => PressedBetweenFrames;

    public bool OnScreen { get; set; } = true;

    public int Touches { get; set; }

    public bool Pad { get; set; }

    public bool Focused { get; set; } = true;

    public bool HasFocus => Focused;

    public Vector2 MousePosition => Mouse;

    public bool IsMouseLeftDown => MouseDown;

    public bool IsCursorOnScreen => OnScreen;

    public int TouchCount => Touches;

    public Vector2 FirstTouch => Mouse;

    public bool IsGamepadAvailable => Pad;

    public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);

    public float GamepadAxis(GamepadAxis axis) => Axes.GetValueOrDefault(axis);

    public bool IsGamepadButtonDown(GamepadButton button) => Buttons.Contains(button);

    /// <summary>Keys the window queued as pressed since the last frame.</summary>
    public Queue<KeyboardKey> Pressed { get; } = new();

    public List<(float Strength, float Seconds)> Rumbles { get; } = new();

    public KeyboardKey NextPressedKey() => Pressed.Count > 0 ? Pressed.Dequeue() : KeyboardKey.Null;

    public void Vibrate(float strength, float seconds) => Rumbles.Add((strength, seconds));
}
