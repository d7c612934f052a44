using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Race;

/// <summary>A fuel pickup: the player's car driving through it adds 30 units to the tank and the pickup disappears.</summary>
public sealed partial class FuelAdder : Component
{
    private const float Amount = 30f;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!string.Equals(other.Object.Tag, "Player", StringComparison.Ordinal))
        {
            return;
        }

        var tank = FuelManager.init;
        if (tank is null || !Exists(tank) || tank.Engine != Engine)
        {
            // Still taken, so the player sees the pickup react; there is just no tank to fill.
            Engine.Log.Warning($"FuelAdder on '{Object.Path}': collected, but the scene has no fuel system to add to.");
        }
        else
        {
            // Not capped here: the next burn step caps the tank at its capacity.
            tank.fuel += Amount;
        }

        Engine.Destroy(Object);
    }
}
