using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// Sits on the finish line's trigger beside the finish handling. When the player's car crosses,
/// the chase camera cuts to a shot from beyond the line, looking back at it, that holds the whole
/// arch, the car under it and the confetti over it, for as long as the race-won overlay shows.
/// </summary>
public sealed partial class FinishShot : Component
{
    /// <summary>
    /// Height (m) over the line that the shot centres on: low, so the car sits just above the
    /// middle of the picture (under the overlay's title) and the banner near the top, above it.
    /// </summary>
    [SceneField("Height")]
    public float Height = 0.3f;

    /// <summary>Half the width (m) kept in view: half the arch's span and some room for the confetti.</summary>
    [SceneField("HalfWidth")]
    public float HalfWidth = 10f;

    /// <summary>Half the height (m) kept in view round the centre: up to the top of the arch and its confetti.</summary>
    [SceneField("HalfHeight")]
    public float HalfHeight = 6.4f;

    /// <summary>How much the lens rises per metre it stands back, looking slightly down at the line.</summary>
    [SceneField("Rise")]
    public float Rise = 0.12f;

    protected override void OnTriggerEntered(Collider other)
    {
        // The same test as the finish handling: the entering collider's own object.
        if (!string.Equals(other.Object.Tag, "Player", StringComparison.Ordinal))
        {
            return;
        }

        Vector3 ahead = Placement.Forward;
        ahead.Y = 0f;
        if (ahead.LengthSquared() < 1e-6f)
        {
            return;
        }

        Vector3 focus = Placement.Position + (Vector3.UnitY * Height);
        Vector3 from = Vector3.Normalize(ahead) + (Vector3.UnitY * Rise);
        var cameras = Engine.Each<ChaseCamera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            if (!cameras[i].IsDestroyed)
            {
                cameras[i].Frame(focus, from, HalfWidth, HalfHeight);
            }
        }
    }
}
