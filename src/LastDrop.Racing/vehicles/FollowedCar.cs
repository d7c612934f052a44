using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>How a camera finds the car it follows: the one it was given, else the player's.</summary>
internal static class FollowedCar
{
    /// <summary>
    /// The rigid body of <paramref name="target"/> (on it, an ancestor or a descendant) when it is
    /// set and alive; else the first active object tagged "Player" with a dynamic body; else null.
    /// </summary>
    public static RigidBody? Find(Engine engine, SceneObject? target)
    {
        if (target is not null && !target.IsDestroyed)
        {
            return target.GetComponent<RigidBody>() ?? target.GetComponentInAncestors<RigidBody>() ?? target.GetComponentInDescendants<RigidBody>();
        }

        foreach (var candidate in engine.FindAllWithTag("Player"))
        {
            var body = candidate.GetComponent<RigidBody>();
            if (body is not null && body.Kind == BodyKind.Dynamic && candidate.ActiveInScene)
            {
                return body;
            }
        }

        return null;
    }
}
