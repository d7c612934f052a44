using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Vehicles;

/// <summary>
/// Drives a car's rigid body from its driver's input. While <see cref="EngineRunning"/> is set the
/// car responds to its driver; once cleared it gets no drive force (it still rolls, brakes and
/// collides).
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>The engine-running flag; clearing it switches the engine off.</summary>
    public bool EngineRunning = true;
}
