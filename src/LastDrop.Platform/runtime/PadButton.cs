namespace LastDrop.Platform.Runtime;

/// <summary>Gamepad buttons the engine knows about, named by their place on a common pad (A is the lower face button).</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}
