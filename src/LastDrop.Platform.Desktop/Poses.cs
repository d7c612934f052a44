using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// World matrices for drawing. A dynamic rigid body is drawn between its last two physics
/// steps (position lerped, rotation slerped by the loop's interpolation factor), and that pose
/// is carried down to its descendants, so motion is smooth at any frame rate.
/// </summary>
/// <remarks>
/// Kinematic and static bodies are drawn where they are: code moves them, possibly per frame,
/// and their previous-step pose says nothing about where they are going. A dynamic body that
/// jumped further than <see cref="TeleportDistance"/> in one step is also drawn where it is,
/// so resets and first frames never smear across the track.
/// </remarks>
internal static class Poses
{
    /// <summary>Metres per physics step beyond which a move is a teleport, not motion.</summary>
    public const float TeleportDistance = StepPoses.TeleportDistance;

    /// <summary>The object's own placement relative to its parent, as a matrix.</summary>
    public static Matrix4x4 Local(Placement p) =>
        Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);

    /// <summary>
    /// The object's drawn world matrix given its parent's drawn world matrix (null for a root).
    /// </summary>
    public static Matrix4x4 World(SceneObject obj, in Matrix4x4 parentWorld, bool hasParent, float interpolation)
    {
        var body = obj.GetComponent<RigidBody>();
        if (body is not null && body.Kind == BodyKind.Dynamic)
        {
            var p = obj.Placement;
            Vector3 current = p.Position;
            Vector3 previous = body.PreviousPosition;
            if (StepPoses.Glides(previous, current, TeleportDistance))
            {
                StepPoses.Between(previous, body.PreviousRotation, current, p.Rotation, interpolation, out var position, out var rotation);
                return Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            }
        }

        var local = Local(obj.Placement);
        return hasParent ? local * parentWorld : local;
    }

    /// <summary>The drawn world matrix of one object, walking up its ancestors.</summary>
    public static Matrix4x4 WorldOf(SceneObject obj, float interpolation)
    {
        if (obj.Parent is null)
        {
            return World(obj, Matrix4x4.Identity, false, interpolation);
        }

        var parent = WorldOf(obj.Parent, interpolation);
        return World(obj, parent, true, interpolation);
    }
}
