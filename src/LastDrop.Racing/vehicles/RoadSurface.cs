using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// How the ground under an object's colliders treats a car's tyres, against plain road: a grip
/// below 1 gives them less to hold on with, a drag slows them. A track builder puts one on its
/// verges; ground without one is road.
/// </summary>
public sealed partial class RoadSurface : Component
{
    /// <summary>Share of a tyre's grip on this ground, against the road's.</summary>
    [SceneField("Grip")]
    public float Grip = 1f;

    /// <summary>Extra rolling drag on each tyre, as a share of its load.</summary>
    [SceneField("Drag")]
    public float Drag;
}
