using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>A game's controls for the platform's tests, declared as a driving game declares its own.</summary>
public static class TestControls
{
    public static Controls Set { get; } = new();

    public static readonly InputButton Gas = Set.Button("Gas", "GAS", Key.Up, Key.W, PadButton.RightTrigger);

    public static readonly InputButton Slow = Set.Button("Slow", "SLOW", Key.Down, Key.S, PadButton.LeftTrigger);

    public static readonly InputButton Left = Set.Button("Left", "LEFT", Key.Left, Key.A, PadButton.DpadLeft);

    public static readonly InputButton Right = Set.Button("Right", "RIGHT", Key.Right, Key.D, PadButton.DpadRight);

    public static readonly InputButton Hold = Set.Button("Hold", "HOLD", Key.Space, pad: PadButton.A);

    /// <summary>Heard by game code as R, whichever key it is on.</summary>
    public static readonly InputButton Again = Set.Button("Again", "AGAIN", Key.R, pad: PadButton.Y, heardAs: Key.R);

    /// <summary>The game's own switch: no key.</summary>
    public static readonly InputButton Switch = Set.Button("Switch", "SWITCH");

    public static readonly InputAxis Speed = Set.Axis("Speed", Gas, min: 0f, max: 1f);

    public static readonly InputAxis Turn = Set.Axis("Turn", Right, Left, PadStick.LeftX);

    public static readonly InputAxis Stop = Set.Axis("Stop", Slow, min: 0f, max: 1f);

    static TestControls()
    {
        Set.ScriptVerb("move", Speed, Turn, Stop).UnnamedRecordingsHeld(["Speed", "Turn", "Stop"], ["Hold", "Switch"]);
    }

    /// <summary>Sets the three axes, as a script's move does.</summary>
    public static void Move(InputState input, float speed, float turn, float stop)
    {
        input.SetValue(Speed, speed);
        input.SetValue(Turn, turn);
        input.SetValue(Stop, stop);
    }
}
