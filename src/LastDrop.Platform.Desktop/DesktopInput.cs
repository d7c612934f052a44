using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Feeds the window's keyboard, mouse, touch and gamepad into the engine's input each frame:
/// held keys, the game's axes and buttons (unless a script holds them), whether the window has
/// the focus, the pointer, hover, clicks and taps on buttons, and keyboard focus (Tab / arrows /
/// D-pad to move, Enter / A to press). The game's controls follow the player's bindings; menu
/// keys never do, so no binding locks the menus. Buttons are hit-tested against the layout last
/// drawn, which is what the player saw.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>Stick travel ignored around the centre.</summary>
    private const float StickDeadZone = 0.15f;

    /// <summary>Power of the stick's response past the dead zone (1 = straight).</summary>
    private const float StickCurve = 1.6f;

    /// <summary>Trigger travel ignored at rest.</summary>
    private const float TriggerDeadZone = 0.05f;

    /// <summary>Most keys taken from the window's queue in one frame (the window keeps 16).</summary>
    private const int MaxQueuedKeys = 32;

    /// <summary>Window key codes run below this (the keyboard's last key, Menu, is 348).</summary>
    private const int KeyCodeCount = 512;

    // A screen just loaded takes no pointer press for this long (run seconds): the second click of a
    // fast double click on the screen before would land on whatever now sits under the pointer
    // (MAIN MENU then PLAY). A person who means to click the new screen first has to see it.
    internal const double FreshScreenSeconds = 0.25;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly KeyboardKey[] RaylibOf = BuildReverseMap();

    private static readonly GamepadButton[] PadMap = BuildPadMap();

    /// <summary>Our key for each window key code, -1 for keys the game does not know.</summary>
    private static readonly int[] KeyOfCode = BuildKeyOfCode();

    private readonly IWindowInput _devices;
    private readonly UiLayout _layout;
    private readonly ButtonFocus _focus;
    private readonly TriggerReader _rightTrigger = new(GamepadAxis.RightTrigger);
    private readonly TriggerReader _leftTrigger = new(GamepadAxis.LeftTrigger);
    private readonly bool[] _held = new bool[(int)Key.F12 + 1];
    private readonly bool[] _pressedNow = new bool[(int)Key.F12 + 1];
    private readonly bool[] _queued = new bool[(int)Key.F12 + 1];
    private bool _pointerWasDown;
    private bool _pressPending;
    private Button? _pressed;
    private int _screenLoads = -1;
    private double _screenShownAt;
    private bool _confirmHeld;
    private bool[]? _heardKeys;

    public DesktopInput(IWindowInput devices, UiLayout layout, ButtonFocus focus)
    {
        _devices = devices;
        _layout = layout;
        _focus = focus;
    }

    /// <summary>True while Alt is held (Alt+Enter is the window's, not a button press).</summary>
    public bool AltHeld => _devices.IsKeyDown(KeyboardKey.LeftAlt) || _devices.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Whether this frame's input clicked a button with a press that came and went between two frames.</summary>
    public bool ClickedBetweenFrames { get; private set; }

    /// <summary>The button being pressed right now (pointer held on it, or Enter / A held on the focus), for drawing.</summary>
    public Button? Pressing => _pressed is not null && _pressed.Hovered ? _pressed : _confirmHeld ? _focus.Current : null;

    /// <summary>Samples everything into the engine's input; runs inside the frame, before its physics steps.</summary>
    public void Apply(Engine engine)
    {
        var input = engine.Input;
        var bindings = input.Bindings;
        var heard = HeardKeys(input.Controls);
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

            // Game code hears a button heard as a key (see InputButton.HeardAs) from whichever key
            // is bound to it; the keyboard's own key of that name is heard only where keys are bound.
            var key = KeyMap[i].Key;
            if (heard[k])
            {
                input.SetKeyboardHeld(key, held);
                if (_queued[k])
                {
                    input.PressKeyboard(key);
                }
            }
            else
            {
                input.SetHeld(key, held);
                if (_queued[k])
                {
                    // Tapped between two frames, or released and pressed again: still one press.
                    input.Press(key);
                }
            }
        }

        var (rumble, seconds) = input.TakeRumble();
        if (rumble > 0f && _devices.IsGamepadAvailable)
        {
            _devices.Vibrate(rumble, seconds);
        }

        bool pad = _devices.IsGamepadAvailable;
        for (int b = 1; b < PadMap.Length; b++)
        {
            input.SetPadHeld((PadButton)b, pad && _devices.IsGamepadButtonDown(PadMap[b]));
        }

        // Index loops: the frame allocates nothing.
        var buttons = bindings.Actions;
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (button.HeardAs != Key.None)
            {
                input.SetHeard(button.HeardAs, ActionHeld(input, bindings, button));
                if (Tapped(bindings, button))
                {
                    input.PressHeard(button.HeardAs);
                }
            }
            else if (!input.Scripted)
            {
                input.SetHeld(button, ActionHeld(input, bindings, button));
            }
        }

        if (!input.Scripted)
        {
            var axes = input.Controls.Axes;
            for (int i = 0; i < axes.Count; i++)
            {
                input.SetValue(axes[i], Sample(input, bindings, axes[i]));
            }
        }

        input.SetFocus(_devices.HasFocus);

        Pointer(engine);
        Keyboard(input);
    }

    /// <summary>Forgets pointer presses and focus (a new scene's buttons are new objects).</summary>
    public void Reset()
    {
        _pressed = null;
        _pressPending = false;
        _focus.Clear();
    }

    // The positive button less the negative one, and the stick past its dead zone.
    private float Sample(InputState input, InputBindings bindings, InputAxis axis)
    {
        float value = Pull(input, bindings, axis.Positive) - (axis.Negative is { } negative ? Pull(input, bindings, negative) : 0f);
        if (axis.Stick != PadStick.None && _devices.IsGamepadAvailable)
        {
            // The stick always counts; its buttons are the player's to bind.
            float stick = _devices.GamepadAxis(StickAxis(axis.Stick));
            float magnitude = MathF.Abs(stick);
            if (magnitude > StickDeadZone)
            {
                // A curve, so small moves near the centre answer finely and the edge still gives the whole range.
                value += MathF.CopySign(MathF.Pow((magnitude - StickDeadZone) / (1f - StickDeadZone), StickCurve), stick);
            }
        }

        return value;
    }

    private static GamepadAxis StickAxis(PadStick stick) => stick switch
    {
        PadStick.LeftX => GamepadAxis.LeftX,
        PadStick.LeftY => GamepadAxis.LeftY,
        PadStick.RightX => GamepadAxis.RightX,
        _ => GamepadAxis.RightY,
    };

    // Which keys some button is heard as, by Key value; worked out once for the game's controls.
    private bool[] HeardKeys(Controls controls)
    {
        if (_heardKeys is null)
        {
            _heardKeys = new bool[(int)Key.F12 + 1];
            foreach (var b in controls.Buttons)
            {
                _heardKeys[(int)b.HeardAs] |= b.HeardAs != Key.None;
            }
        }

        return _heardKeys;
    }

    // A bound key counts fully; a bound trigger counts as far as it is pulled.
    private float Pull(InputState input, InputBindings bindings, InputButton action)
    {
        if (KeyHeld(bindings, action))
        {
            return 1f;
        }

        if (!_devices.IsGamepadAvailable)
        {
            return 0f;
        }

        return bindings.ButtonOf(action) switch
        {
            PadButton.RightTrigger => _rightTrigger.Read(_devices),
            PadButton.LeftTrigger => _leftTrigger.Read(_devices),
            PadButton.None => 0f,
            var b => input.PadIsDown(b) ? 1f : 0f,
        };
    }

    private bool ActionHeld(InputState input, InputBindings bindings, InputButton action)
    {
        var b = bindings.ButtonOf(action);
        return KeyHeld(bindings, action) || (b != PadButton.None && input.PadIsDown(b));
    }

    // A key bound to the button that only the window's queue saw (tapped between two frames).
    private bool Tapped(InputBindings bindings, InputButton button)
    {
        for (int slot = 0; slot < InputBindings.KeySlots; slot++)
        {
            var key = bindings.KeyOf(button, slot);
            if (key != Key.None && _queued[(int)key])
            {
                return true;
            }
        }

        return false;
    }

    private bool KeyHeld(InputBindings bindings, InputButton action)
    {
        for (int slot = 0; slot < InputBindings.KeySlots; slot++)
        {
            var key = bindings.KeyOf(action, slot);
            if (key != Key.None && _devices.IsKeyDown(RaylibOf[(int)key]))
            {
                return true;
            }
        }

        return false;
    }

    private void Pointer(Engine engine)
    {
        bool touching = _devices.TouchCount > 0;
        Vector2 position = touching ? _devices.FirstTouch : _devices.MousePosition;
        bool down = touching || _devices.IsMouseLeftDown;
        engine.Input.Pointer = position;

        bool onScreen = touching || _devices.IsCursorOnScreen;

        // Read every frame, so a press the frame saw anyway is not taken for a later one.
        bool pressedNow = _devices.PressedSinceLastFrame;
        bool pressedBefore = _pressPending;
        if (engine.SceneLoads != _screenLoads)
        {
            _screenLoads = engine.SceneLoads;
            _screenShownAt = engine.Time.RunTime;
            _pressed = null;
        }

        bool settled = engine.Time.RunTime - _screenShownAt >= FreshScreenSeconds;
        _pressPending = false;
        ClickedBetweenFrames = false;
        bool leftHalf = false;
        var over = onScreen ? _layout.ButtonAt(position, out leftHalf) : null;
        var buttons = engine.Each<Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].Hovered = ReferenceEquals(buttons[i], over);
        }

        if (down && !_pointerWasDown)
        {
            _pressed = settled ? over : null;
        }
        else if (!down && !_pointerWasDown && pressedBefore && settled && over is not null && _devices.HasFocus)
        {
            // Pressed and let go between two frames: a click on whatever is under the pointer.
            ClickedBetweenFrames = true;
            Click(over, leftHalf);
        }
        else if (!down && _pointerWasDown)
        {
            // A click counts when it is released over the button it was pressed on.
            if (over is not null && ReferenceEquals(over, _pressed))
            {
                Click(over, leftHalf);
            }

            _pressed = null;
        }

        // A press the window has not shown held is settled next frame: held by then, it is an
        // ordinary click; never held, it came and went between two frames, and the pointer has
        // caught up with where it was made.
        _pressPending = pressedNow && !down && settled;
        _pointerWasDown = down;
    }

    // A control that steps a value both ways steps back from a click on its left half, forward from one on its right.
    private static void Click(Button button, bool leftHalf)
    {
        if (!button.StepsBothWays)
        {
            button.Activate();
        }
        else if (leftHalf)
        {
            button.ActivateBack();
        }
        else
        {
            button.ActivateForward();
        }
    }

    /// <summary>
    /// Focus keys from the keyboard and pad themselves: a scripted key press is for game code, and
    /// a scripted run must not press buttons in a window that it would not press headless.
    /// </summary>
    private void Keyboard(InputState input)
    {
        if (input.AwaitingBinding)
        {
            _confirmHeld = false;
            return;
        }

        var visible = _layout.Buttons;
        if (Pressed(Key.Tab))
        {
            bool back = _held[(int)Key.LeftShift] || _held[(int)Key.RightShift];
            _focus.Move(visible, back ? -1 : 1);
        }
        else if (Pressed(Key.Right) || input.PadWentDown(PadButton.DpadRight))
        {
            // On a control that steps a value both ways, Left and Right step it.
            if (_focus.Current is { StepsBothWays: true } stepper)
            {
                stepper.ActivateForward();
            }
            else
            {
                _focus.Move(visible, 1);
            }
        }
        else if (Pressed(Key.Left) || input.PadWentDown(PadButton.DpadLeft))
        {
            if (_focus.Current is { StepsBothWays: true } stepper)
            {
                stepper.ActivateBack();
            }
            else
            {
                _focus.Move(visible, -1);
            }
        }
        else if (Pressed(Key.Down) || input.PadWentDown(PadButton.DpadDown))
        {
            _focus.Move(visible, 1);
        }
        else if (Pressed(Key.Up) || input.PadWentDown(PadButton.DpadUp))
        {
            _focus.Move(visible, -1);
        }

        bool enter = Pressed(Key.Enter) && !AltHeld;
        if ((enter || input.PadWentDown(PadButton.A)) && _focus.Current is { } focused)
        {
            focused.Activate();
        }

        _confirmHeld = (_held[(int)Key.Enter] && !AltHeld) || input.PadIsDown(PadButton.A);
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

    private static KeyboardKey[] BuildReverseMap()
    {
        var map = new KeyboardKey[(int)Key.F12 + 1];
        foreach (var (key, raylib) in KeyMap)
        {
            map[(int)key] = raylib;
        }

        return map;
    }

    private static GamepadButton[] BuildPadMap()
    {
        var map = new GamepadButton[(int)PadButton.DpadRight + 1];
        map[(int)PadButton.A] = GamepadButton.RightFaceDown;
        map[(int)PadButton.B] = GamepadButton.RightFaceRight;
        map[(int)PadButton.X] = GamepadButton.RightFaceLeft;
        map[(int)PadButton.Y] = GamepadButton.RightFaceUp;
        map[(int)PadButton.LeftBumper] = GamepadButton.LeftTrigger1;
        map[(int)PadButton.RightBumper] = GamepadButton.RightTrigger1;
        map[(int)PadButton.LeftTrigger] = GamepadButton.LeftTrigger2;
        map[(int)PadButton.RightTrigger] = GamepadButton.RightTrigger2;
        map[(int)PadButton.Back] = GamepadButton.MiddleLeft;
        map[(int)PadButton.Start] = GamepadButton.MiddleRight;
        map[(int)PadButton.LeftStick] = GamepadButton.LeftThumb;
        map[(int)PadButton.RightStick] = GamepadButton.RightThumb;
        map[(int)PadButton.DpadUp] = GamepadButton.LeftFaceUp;
        map[(int)PadButton.DpadDown] = GamepadButton.LeftFaceDown;
        map[(int)PadButton.DpadLeft] = GamepadButton.LeftFaceLeft;
        map[(int)PadButton.DpadRight] = GamepadButton.LeftFaceRight;
        return map;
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
