using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Feeds the window's keyboard, mouse, touch and gamepad into the engine's input each frame:
/// held keys, the driving input (unless a script drives), the pointer, hover, clicks and taps
/// on buttons, and keyboard focus (Tab / arrows to move, Enter to press). Buttons are hit-tested
/// against the layout last drawn, which is what the player saw.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>Stick travel ignored around the centre.</summary>
    private const float StickDeadZone = 0.15f;

    /// <summary>Trigger travel ignored at rest.</summary>
    private const float TriggerDeadZone = 0.05f;

    /// <summary>Most keys taken from the window's queue in one frame (the window keeps 16).</summary>
    private const int MaxQueuedKeys = 32;

    /// <summary>Window key codes run below this (the keyboard's last key, Menu, is 348).</summary>
    private const int KeyCodeCount = 512;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>Our key for each window key code, -1 for keys the game does not know.</summary>
    private static readonly int[] KeyOfCode = BuildKeyOfCode();

    private readonly IWindowInput _devices;
    private readonly UiLayout _layout;
    private readonly ButtonFocus _focus;
    private readonly TriggerReader _throttleTrigger = new(GamepadAxis.RightTrigger);
    private readonly TriggerReader _brakeTrigger = new(GamepadAxis.LeftTrigger);
    private readonly bool[] _held = new bool[(int)Key.F12 + 1];
    private readonly bool[] _pressedNow = new bool[(int)Key.F12 + 1];
    private readonly bool[] _queued = new bool[(int)Key.F12 + 1];
    private bool _pointerWasDown;
    private Button? _pressed;

    public DesktopInput(IWindowInput devices, UiLayout layout, ButtonFocus focus)
    {
        _devices = devices;
        _layout = layout;
        _focus = focus;
    }

    /// <summary>Samples everything into the engine's input; runs inside the frame, before its physics steps.</summary>
    public void Apply(Engine engine)
    {
        var input = engine.Input;
        TakeKeyQueue();
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool held = _devices.IsKeyDown(KeyMap[i].Raylib);
            if (KeyMap[i].Key == Key.Enter)
            {
                held |= _devices.IsKeyDown(KeyboardKey.KpEnter);
            }

            int k = (int)KeyMap[i].Key;
            _pressedNow[k] = (held && !_held[k]) || _queued[k];
            _held[k] = held;
            input.SetHeld(KeyMap[i].Key, held);
            if (_queued[k])
            {
                // Tapped between two frames, or released and pressed again: still one press.
                input.Press(KeyMap[i].Key);
            }
        }

        var (rumble, seconds) = input.TakeRumble();
        if (rumble > 0f && _devices.IsGamepadAvailable)
        {
            _devices.Vibrate(rumble, seconds);
        }

        if (!input.DriveFromScript)
        {
            input.Drive = SampleDrive();
        }

        Pointer(engine);
        Keyboard();
    }

    /// <summary>Forgets pointer presses and focus (a new scene's buttons are new objects).</summary>
    public void Reset()
    {
        _pressed = null;
        _focus.Clear();
    }

    private DriveInput SampleDrive()
    {
        float throttle = _devices.IsKeyDown(KeyboardKey.Up) || _devices.IsKeyDown(KeyboardKey.W) ? 1f : 0f;
        float brake = _devices.IsKeyDown(KeyboardKey.Down) || _devices.IsKeyDown(KeyboardKey.S) ? 1f : 0f;
        float steer = 0f;
        if (_devices.IsKeyDown(KeyboardKey.Left) || _devices.IsKeyDown(KeyboardKey.A))
        {
            steer -= 1f;
        }

        if (_devices.IsKeyDown(KeyboardKey.Right) || _devices.IsKeyDown(KeyboardKey.D))
        {
            steer += 1f;
        }

        bool handbrake = _devices.IsKeyDown(KeyboardKey.Space);
        if (_devices.IsGamepadAvailable)
        {
            throttle = MathF.Max(throttle, _throttleTrigger.Read(_devices));
            brake = MathF.Max(brake, _brakeTrigger.Read(_devices));
            float stick = _devices.GamepadAxis(GamepadAxis.LeftX);
            float magnitude = MathF.Abs(stick);
            if (magnitude > StickDeadZone)
            {
                steer += MathF.CopySign((magnitude - StickDeadZone) / (1f - StickDeadZone), stick);
            }

            handbrake |= _devices.IsGamepadButtonDown(GamepadButton.RightFaceDown);
        }

        return new DriveInput(throttle, steer, brake, handbrake);
    }

    private void Pointer(Engine engine)
    {
        bool touching = _devices.TouchCount > 0;
        Vector2 position = touching ? _devices.FirstTouch : _devices.MousePosition;
        bool down = touching || _devices.IsMouseLeftDown;
        engine.Input.Pointer = position;

        bool onScreen = touching || _devices.IsCursorOnScreen;
        var over = onScreen ? _layout.ButtonAt(position) : null;
        var buttons = engine.Each<Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].Hovered = ReferenceEquals(buttons[i], over);
        }

        if (down && !_pointerWasDown)
        {
            _pressed = over;
        }
        else if (!down && _pointerWasDown)
        {
            // A click counts when it is released over the button it was pressed on.
            if (over is not null && ReferenceEquals(over, _pressed))
            {
                over.Activate();
            }

            _pressed = null;
        }

        _pointerWasDown = down;
    }

    /// <summary>
    /// Focus keys from the keyboard itself: a scripted key press is for game code, and a
    /// scripted run must not press buttons in a window that it would not press headless.
    /// </summary>
    private void Keyboard()
    {
        var visible = _layout.Buttons;
        if (Pressed(Key.Tab))
        {
            bool back = _held[(int)Key.LeftShift] || _held[(int)Key.RightShift];
            _focus.Move(visible, back ? -1 : 1);
        }
        else if (Pressed(Key.Down) || Pressed(Key.Right))
        {
            _focus.Move(visible, 1);
        }
        else if (Pressed(Key.Up) || Pressed(Key.Left))
        {
            _focus.Move(visible, -1);
        }

        if (Pressed(Key.Enter) && _focus.Current is { } focused)
        {
            focused.Activate();
        }
    }

    private bool Pressed(Key key) => _pressedNow[(int)key];

    private void TakeKeyQueue()
    {
        Array.Clear(_queued);
        for (int n = 0; n < MaxQueuedKeys; n++)
        {
            int code = (int)_devices.NextPressedKey();
            if (code == (int)KeyboardKey.Null)
            {
                break;
            }

            int key = code >= 0 && code < KeyOfCode.Length ? KeyOfCode[code] : -1;
            if (key >= 0)
            {
                _queued[key] = true;
            }
        }
    }

    private static int[] BuildKeyOfCode()
    {
        var codes = new int[KeyCodeCount];
        Array.Fill(codes, -1);
        foreach (var (key, code) in KeyMap)
        {
            codes[(int)code] = (int)key;
        }

        codes[(int)KeyboardKey.KpEnter] = (int)Key.Enter;
        return codes;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        return map.ToArray();
    }

    /// <summary>All engine keys have a window key (checked by the tests).</summary>
    internal static IEnumerable<Key> MappedKeys()
    {
        foreach (var (key, _) in KeyMap)
        {
            yield return key;
        }
    }

    /// <summary>
    /// An analogue trigger as a 0..1 pull. Triggers report -1 at rest once the driver knows
    /// them, but some report 0 until first touched; reading 0 as half-pulled would floor the
    /// throttle, so a trigger counts from -1 only after it has been seen there.
    /// </summary>
    private sealed class TriggerReader(GamepadAxis axis)
    {
        private bool _seenRest;

        public float Read(IWindowInput devices)
        {
            float v = devices.GamepadAxis(axis);
            if (v < -0.5f)
            {
                _seenRest = true;
            }

            float pull = _seenRest ? (v + 1f) * 0.5f : v;
            return pull > TriggerDeadZone ? Math.Clamp((pull - TriggerDeadZone) / (1f - TriggerDeadZone), 0f, 1f) : 0f;
        }
    }
}
