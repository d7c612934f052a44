namespace LastDrop.Platform.Runtime;

/// <summary>What the player can bind a key or gamepad button to.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,

    /// <summary>Put the car back on the road; game code hears it as the R key.</summary>
    Reset,
}
