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

    private const int Gamepad = 0;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly UiLayout _layout;
    private readonly ButtonFocus _focus;
    private bool _pointerWasDown;
    private Button? _pressed;
    private readonly TriggerReader _throttleTrigger = new(GamepadAxis.RightTrigger);
    private readonly TriggerReader _brakeTrigger = new(GamepadAxis.LeftTrigger);

    public DesktopInput(UiLayout layout, ButtonFocus focus)
    {
        _layout = layout;
        _focus = focus;
    }

    /// <summary>Samples everything into the engine's input; runs inside the frame, before its physics steps.</summary>
    public void Apply(Engine engine)
    {
        var input = engine.Input;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool held = Raylib.IsKeyDown(KeyMap[i].Raylib);
            if (KeyMap[i].Key == Key.Enter)
            {
                held |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            }

            input.SetHeld(KeyMap[i].Key, held);
        }

        if (!input.DriveFromScript)
        {
            input.Drive = SampleDrive();
        }

        Pointer(engine);
        Keyboard(input);
    }

    /// <summary>Forgets pointer presses and focus (a new scene's buttons are new objects).</summary>
    public void Reset()
    {
        _pressed = null;
        _focus.Clear();
    }

    private DriveInput SampleDrive()
    {
        float throttle = Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W) ? 1f : 0f;
        float brake = Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S) ? 1f : 0f;
        float steer = 0f;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A))
        {
            steer -= 1f;
        }

        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D))
        {
            steer += 1f;
        }

        bool handbrake = Raylib.IsKeyDown(KeyboardKey.Space);
        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            throttle = MathF.Max(throttle, _throttleTrigger.Read());
            brake = MathF.Max(brake, _brakeTrigger.Read());
            float stick = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX);
            float magnitude = MathF.Abs(stick);
            if (magnitude > StickDeadZone)
            {
                steer += MathF.CopySign((magnitude - StickDeadZone) / (1f - StickDeadZone), stick);
            }

            handbrake |= Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceDown);
        }

        return new DriveInput(throttle, steer, brake, handbrake);
    }

    private void Pointer(Engine engine)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        engine.Input.Pointer = position;

        bool onScreen = touching || Raylib.IsCursorOnScreen();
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

    private void Keyboard(InputState input)
    {
        var visible = _layout.Buttons;
        if (input.WentDown(Key.Tab))
        {
            bool back = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
            _focus.Move(visible, back ? -1 : 1);
        }
        else if (input.WentDown(Key.Down) || input.WentDown(Key.Right))
        {
            _focus.Move(visible, 1);
        }
        else if (input.WentDown(Key.Up) || input.WentDown(Key.Left))
        {
            _focus.Move(visible, -1);
        }

        if (input.WentDown(Key.Enter) && _focus.Current is { } focused)
        {
            focused.Activate();
        }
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

        public float Read()
        {
            float v = Raylib.GetGamepadAxisMovement(Gamepad, axis);
            if (v < -0.5f)
            {
                _seenRest = true;
            }

            float pull = _seenRest ? (v + 1f) * 0.5f : v;
            return pull > TriggerDeadZone ? Math.Clamp((pull - TriggerDeadZone) / (1f - TriggerDeadZone), 0f, 1f) : 0f;
        }
    }
}
