using System.Numerics;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Input as the host sampled it for this frame: which keys and gamepad buttons are held and
/// which went down this frame, the pointer, the window's focus, and the value of each of the
/// game's declared controls (<see cref="Controls"/>). Hosts (the window, scripted runs,
/// playbacks, tests) push into it; components only read it.
/// </summary>
public sealed class InputState
{
    public InputState(Controls? controls = null)
    {
        Controls = controls ?? Controls.None;
        _axes = new float[Controls.Axes.Count];
        Bindings = new InputBindings(Controls);
    }

    /// <summary>The game's axes and buttons.</summary>
    public Controls Controls { get; }

    private readonly float[] _axes;
    private ulong _buttons;

    private const int KeyCount = (int)Key.F12 + 1;
    private const int PadCount = (int)PadButton.DpadRight + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wentDown = new bool[KeyCount];
    private readonly bool[] _wentDownSinceStep = new bool[KeyCount];
    private readonly bool[] _keyboardHeld = new bool[KeyCount];
    private readonly bool[] _keyboardWentDown = new bool[KeyCount];
    private readonly bool[] _padHeld = new bool[PadCount];
    private readonly bool[] _padWentDown = new bool[PadCount];

    /// <summary>True in the frame in which the key went down (pressed then, not merely held).</summary>
    public bool WentDown(Key key) => _wentDown[(int)key];

    /// <summary>True while the key is held.</summary>
    public bool IsDown(Key key) => _held[(int)key];

    /// <summary>
    /// True in the frame in which the keyboard's own key went down, whatever action it drives:
    /// what a screen that binds keys listens for. Game code reads <see cref="WentDown"/>, where a
    /// host may let one key stand for an action (R for putting the car back, from whichever key
    /// is bound to that), and so hear R where the player pressed another key, or not hear it at all.
    /// </summary>
    public bool KeyWentDown(Key key) => _keyboardWentDown[(int)key];

    /// <summary>
    /// True in the first physics step after the key went down; lets physics-step code see a press
    /// exactly once whether a frame runs zero, one or several steps.
    /// </summary>
    public bool WentDownForStep(Key key) => _wentDownSinceStep[(int)key];

    /// <summary>True in the frame in which the gamepad button went down.</summary>
    public bool PadWentDown(PadButton button) => _padWentDown[(int)button];

    /// <summary>True while the gamepad button is held.</summary>
    public bool PadIsDown(PadButton button) => _padHeld[(int)button];

    /// <summary>
    /// Set while a screen waits for a key or pad button to bind: the next press is the player's
    /// answer, so the host's menu keys (arrows, Enter, D-pad, A) neither move the focus nor press a button.
    /// </summary>
    public bool AwaitingBinding { get; set; }

    /// <summary>The player's key and button bindings; the host reads them every frame, the settings screen changes them.</summary>
    public InputBindings Bindings { get; set; }

    /// <summary>False while the window is out of focus or minimised; hosts without a window never clear it.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True in the frame in which the window lost its focus or was minimised.</summary>
    public bool LostFocus { get; private set; }

    /// <summary>
    /// When set (a script, a playback, an outside program), the axes and the pressed buttons keep
    /// what was set on them instead of what the host samples from the devices. Buttons heard as
    /// a key are still sampled (see <see cref="InputButton.HeardAs"/>).
    /// </summary>
    public bool Scripted { get; set; }

    /// <summary>The axis's value this frame.</summary>
    public float Value(InputAxis axis) => _axes[axis.Index];

    /// <summary>Host, script or playback: the axis's value, held in its range.</summary>
    public void SetValue(InputAxis axis, float value) => _axes[axis.Index] = axis.Clamp(value);

    /// <summary>Playback: the axis's value exactly as it was recorded.</summary>
    internal void SetValueExactly(int axis, float value) => _axes[axis] = value;

    /// <summary>True while the button is held (or, for the game's own switch, on).</summary>
    public bool IsHeld(InputButton button) => (_buttons & (1UL << button.Index)) != 0;

    /// <summary>Host, script, playback or game: whether the button is held.</summary>
    public void SetHeld(InputButton button, bool held) =>
        _buttons = held ? _buttons | (1UL << button.Index) : _buttons & ~(1UL << button.Index);

    /// <summary>Every button held, one bit per button's <see cref="InputButton.Index"/>.</summary>
    public ulong HeldButtons
    {
        get => _buttons;
        internal set => _buttons = value;
    }

    /// <summary>Lets go of every axis and of the buttons the player presses; the game's own switches stay as they are.</summary>
    public void Release()
    {
        Array.Clear(_axes);
        var bindable = Controls.Bindable;
        for (int i = 0; i < bindable.Count; i++)
        {
            SetHeld(bindable[i], false);
        }
    }

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Strength (0 to 1) of the rumble asked of the player's gamepad and not yet played.</summary>
    public float RumbleStrength { get; private set; }

    /// <summary>Seconds the rumble asked for lasts.</summary>
    public float RumbleSeconds { get; private set; }

    /// <summary>
    /// Game code: asks the host to rumble the player's gamepad (a host without one ignores it).
    /// Asks in the same frame merge into the strongest and longest.
    /// </summary>
    public void Rumble(float strength, float seconds)
    {
        if (!(strength > 0f) || !(seconds > 0f))
        {
            return;
        }

        RumbleStrength = MathF.Max(RumbleStrength, MathF.Min(strength, 1f));
        RumbleSeconds = MathF.Max(RumbleSeconds, MathF.Min(seconds, 5f));
    }

    /// <summary>Host: takes the rumble asked for since it last looked (strength 0 when none).</summary>
    public (float Strength, float Seconds) TakeRumble()
    {
        var asked = (RumbleStrength, RumbleSeconds);
        RumbleStrength = 0f;
        RumbleSeconds = 0f;
        return asked;
    }

    /// <summary>Host: the key is held in this frame, on the keyboard and for game code alike (went-down is derived from the previous frame).</summary>
    public void SetHeld(Key key, bool held)
    {
        SetKeyboardHeld(key, held);
        SetHeard(key, held);
    }

    /// <summary>Host or script: the key went down in this frame (and is released again), on the keyboard and for game code alike.</summary>
    public void Press(Key key)
    {
        PressKeyboard(key);
        PressHeard(key);
    }

    /// <summary>Host: the keyboard's own key is held, as only a key-binding screen hears it (see <see cref="KeyWentDown"/>).</summary>
    public void SetKeyboardHeld(Key key, bool held)
    {
        int i = (int)key;
        _keyboardWentDown[i] |= held && !_keyboardHeld[i];
        _keyboardHeld[i] = held;
    }

    /// <summary>Host: the keyboard's own key went down between two frames, as only a key-binding screen hears it.</summary>
    public void PressKeyboard(Key key) => _keyboardWentDown[(int)key] = true;

    /// <summary>Host: what game code hears of a key is held, whichever keyboard key stands for it.</summary>
    public void SetHeard(Key key, bool held)
    {
        int i = (int)key;
        if (held && !_held[i])
        {
            _wentDown[i] = true;
            _wentDownSinceStep[i] = true;
        }

        _held[i] = held;
    }

    /// <summary>Host: what game code hears of a key went down in this frame.</summary>
    public void PressHeard(Key key)
    {
        _wentDown[(int)key] = true;
        _wentDownSinceStep[(int)key] = true;
    }

    /// <summary>The keys that went down for the coming physics step, one bit per <see cref="Key"/> value.</summary>
    public ulong StepKeys
    {
        get
        {
            ulong mask = 0;
            for (int i = 1; i < KeyCount; i++)
            {
                if (_wentDownSinceStep[i])
                {
                    mask |= 1UL << i;
                }
            }

            return mask;
        }
    }

    /// <summary>Playback: the keys that went down for the coming physics step are exactly these (live presses are dropped).</summary>
    public void SetStepKeys(ulong mask)
    {
        for (int i = 1; i < KeyCount; i++)
        {
            _wentDownSinceStep[i] = (mask & (1UL << i)) != 0;
        }
    }

    /// <summary>Host: the gamepad button is held in this frame.</summary>
    public void SetPadHeld(PadButton button, bool held)
    {
        int i = (int)button;
        _padWentDown[i] |= held && !_padHeld[i];
        _padHeld[i] = held;
    }

    /// <summary>Host: whether the window has the focus (and is not minimised) in this frame.</summary>
    public void SetFocus(bool focused)
    {
        LostFocus |= HasFocus && !focused;
        HasFocus = focused;
    }

    internal void EndPhysicsStep() => Array.Clear(_wentDownSinceStep);

    internal void EndFrame()
    {
        Array.Clear(_wentDown);
        Array.Clear(_keyboardWentDown);
        Array.Clear(_padWentDown);
        LostFocus = false;
    }
}
