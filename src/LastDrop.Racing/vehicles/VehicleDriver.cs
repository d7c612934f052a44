using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Whatever decides a car's input: the player's controls or the computer. The car's
/// <see cref="VehicleController"/> asks the driver on its object at the start of each physics
/// step, so the input it sets is used in that same step.
/// </summary>
public abstract partial class VehicleDriver : Component
{
    /// <summary>Sets <see cref="VehicleController.Input"/> (and may reset the car) for the coming step.</summary>
    protected internal abstract void Drive(VehicleController vehicle, float dt);
}
