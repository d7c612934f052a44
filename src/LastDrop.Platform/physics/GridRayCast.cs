namespace LastDrop.Platform.Physics;

/// <summary>
/// Rays through the grids: the scenery's columns, then the moving bodies' near the ray, so a
/// wheel's short ray tests the few shapes under it. A ray the scenery grid cannot take (too
/// long, or endless) is left to the tree.
/// </summary>
internal sealed class GridRayCast
{
    private readonly SceneryGrid _scenery;
    private readonly MovingBodyGrid _moving;

    public GridRayCast(SceneryGrid scenery, MovingBodyGrid moving)
    {
        _scenery = scenery;
        _moving = moving;
    }

    /// <summary>
    /// False when the grids cannot answer the ray; otherwise true, with <paramref name="found"/>
    /// and <paramref name="hit"/> the nearest solid hit of the scenery in <paramref name="bodies"/>
    /// and the <paramref name="moving"/> bodies, but <paramref name="ignore"/>'s shapes (and, with
    /// <paramref name="throughOneWay"/>, shapes that push only their own way).
    /// </summary>
    public bool TryCast(IReadOnlyList<PhysicsBody> bodies, List<PhysicsBody> moving, in RaySegment ray, PhysicsBody? ignore, bool throughOneWay, out bool found, out RayHit hit)
    {
        found = false;
        hit = default;
        var nearest = new RayNearest(ray.Length, throughOneWay);
        if (!_scenery.Cast(bodies, in ray, ignore, ref nearest))
        {
            return false;
        }

        _moving.Cast(moving, in ray, ignore, ref nearest);
        if (nearest.Shape is not null)
        {
            found = true;
            hit = new RayHit(nearest.Shape, ray.Origin + (ray.Direction * nearest.Distance), nearest.Normal, nearest.Distance);
        }

        return true;
    }
}
