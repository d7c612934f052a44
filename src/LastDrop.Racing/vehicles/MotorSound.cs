namespace LastDrop.Racing.Vehicles;

/// <summary>The continuous sound of the motor the player hears: how fast it turns, how hard it pulls, whether it runs, and tyre squeal.</summary>
public struct MotorSound
{
    /// <summary>Engine speed from idle (0) to the limiter (1).</summary>
    public float Revs;

    /// <summary>How hard the engine is pulling, 0 to 1 (the throttle).</summary>
    public float Load;

    /// <summary>Whether the engine runs; when it stops the sound winds down to silence.</summary>
    public bool Running;

    /// <summary>How loudly the tyres squeal, 0 to 1.</summary>
    public float Squeal;
}
