using System.Numerics;

namespace LastDrop.Platform.Runtime;

/// <summary>Driving input for the player's car, as sampled from keys, a gamepad or a script.</summary>
public struct DriveInput
{
    /// <summary>Throttle in [0, 1].</summary>
    public float Throttle;

    /// <summary>Steering in [-1, 1], negative to the left.</summary>
    public float Steer;

    /// <summary>Brake (and reverse when slow) in [0, 1].</summary>
    public float Brake;

    /// <summary>Handbrake held.</summary>
    public bool Handbrake;

    public DriveInput(float throttle, float steer, float brake, bool handbrake = false)
    {
        Throttle = Math.Clamp(throttle, 0f, 1f);
        Steer = Math.Clamp(steer, -1f, 1f);
        Brake = Math.Clamp(brake, 0f, 1f);
        Handbrake = handbrake;
    }
}

/// <summary>
/// Input as the host sampled it for this frame: which keys and gamepad buttons are held and
/// which went down this frame, the pointer, the window's focus, and the driving input. Hosts
/// (the window, scripted runs, tests) push into it; components only read it.
/// </summary>
public sealed class InputState
{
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
    public InputBindings Bindings { get; set; } = new();

    /// <summary>False while the window is out of focus or minimised; hosts without a window never clear it.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True in the frame in which the window lost its focus or was minimised.</summary>
    public bool LostFocus { get; private set; }

    /// <summary>The player's driving input; set by the host every frame.</summary>
    public DriveInput Drive { get; set; }

    /// <summary>When set (scripted runs), <see cref="Drive"/> comes from the script, not from keys.</summary>
    public bool DriveFromScript { get; set; }

    /// <summary>When set, the computer drives the player's car.</summary>
    public bool Autopilot { get; set; }

    /// <summary>Share (0.3 to 1) of the computer's full pace the autopilot drives at; below 1 it also reacts late and steers less cleanly, as a person does.</summary>
    public float AutopilotPace { get; set; } = 1f;

    /// <summary>When set (the default) the autopilot steers for pickups; when clear it takes only those on its line.</summary>
    public bool AutopilotSeeksPickups { get; set; } = true;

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
