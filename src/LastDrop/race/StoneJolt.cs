using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Race;

/// <summary>
/// Sits on the player's car beside the stone probe and answers the same contacts, each new
/// solid contact with an object tagged "Stone", with what the player feels of it: a short shake
/// of the chase camera and, on a gamepad, a rumble, each as the player's settings allow.
/// </summary>
public sealed partial class StoneJolt : Component
{
    /// <summary>Strength of the shake, 0 to 1.</summary>
    [SceneField("ShakeStrength")]
    public float ShakeStrength = 1f;

    /// <summary>Strength of the rumble, 0 to 1.</summary>
    [SceneField("RumbleStrength")]
    public float RumbleStrength = 0.8f;

    /// <summary>Seconds the rumble lasts.</summary>
    [SceneField("RumbleSeconds")]
    public float RumbleSeconds = 0.25f;

    private IReadOnlyList<ChaseCamera> _cameras = [];

    // Looked up at the start: the engine builds a component list on its first request, and the
    // first stone is hit mid-race.
    protected override void OnStart() => _cameras = Engine.Each<ChaseCamera>();

    protected override void OnCollisionBegan(in Collision collision)
    {
        if (!string.Equals(collision.Other.Tag, "Stone", StringComparison.Ordinal))
        {
            return;
        }

        if (Engine.Settings.IsOn(GameSettings.CameraShake))
        {
            var cameras = _cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (!cameras[i].IsDestroyed)
                {
                    cameras[i].Shake(ShakeStrength);
                }
            }
        }

        if (Engine.Settings.IsOn(Settings.Rumble))
        {
            Engine.Input.Rumble(RumbleStrength, RumbleSeconds);
        }
    }
}
