using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Race;

/// <summary>Sits on the player's car and logs a line for each solid contact with a stone (a hook for vibration).</summary>
public sealed partial class PlayerDetect : Component
{
    protected override void OnCollisionBegan(in Collision collision)
    {
        if (string.Equals(collision.Other.Tag, "Stone", StringComparison.Ordinal))
        {
            Engine.Log.Info("Vib");
        }
    }
}
