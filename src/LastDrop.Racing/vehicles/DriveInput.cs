namespace LastDrop.Racing.Vehicles;

/// <summary>Driving input for a car, as the player's controls, a script or the computer give it.</summary>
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
