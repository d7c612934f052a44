/*
 * Keeps a table of what lies on the road in the line's own terms, distance along it and offset
 * across it, so steering can compare positions without searching the line again. A refresh
 * re-measures stones that moved and, when triggers are sought, rebuilds the trigger table from the
 * scene's colliders. SeekTrigger then only reads that table, so it sees triggers as they lay at
 * the latest refresh. Old distances serve as search hints, and a negative distance means the place
 * is unknown.
 */
using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>What lies on the road ahead: the stones to go round and the trigger volumes to aim through, and where each lies along the line.</summary>
internal sealed partial class RaceLineFollower
{
    private void RefreshStones(VehicleController car)
    {
        // Stamped before the line is checked, so a refresh that finds no line still counts as done
        // for this step.
        _stoneRefreshStep = car.Engine.Time.PhysicsSteps;
        var line = _line;
        if (line is null)
        {
            return;
        }

        if (SeekTriggers)
        {
            RefreshTriggers(car, line);
        }

        for (int i = 0; i < _stones.Count; i++)
        {
            var stone = _stones[i];
            if (stone.Placement.Object.IsDestroyed || !stone.Placement.Object.ActiveInScene)
            {
                // Forgetting the distance makes a stone that becomes active again get measured
                // afresh, by a search of the whole line. The entry is a struct copy, so it has to
                // be written back to the list.
                stone.Distance = -1f;
                _stones[i] = stone;
                continue;
            }

            // Most stones never move: where they lie along the line is kept until one does.
            if (stone.Distance >= 0f && stone.Version == stone.Placement.Version)
            {
                continue;
            }

            Vector3 p = stone.Placement.Position;
            // The old distance keeps the search to the nearby stretch; -1 searches the whole line.
            float d = line.NearestDistance(p, stone.Distance);
            stone.Distance = d;
            stone.Lateral = line.LateralOffset(p, d);
            stone.Version = stone.Placement.Version;
            _stones[i] = stone;
        }
    }

    /// <summary>Aims for the nearest small trigger volume ahead on the road, if any.</summary>
    private void SeekTrigger(RacingLine line, float speed, ref float wanted)
    {
        // Looks further ahead the faster the car goes: 25 m at rest, 57 m at 20 m/s. With no
        // trigger in range, wanted keeps the caller's value.
        float range = 25f + (1.6f * MathF.Max(0f, speed));
        float nearest = float.MaxValue;
        for (int i = 0; i < _triggerCount; i++)
        {
            var spot = _triggers[i];
            if (spot.Collider.IsDestroyed)
            {
                continue;
            }

            float ahead = line.Ahead(_distance, spot.Distance);
            if (ahead > 2f && ahead < range && ahead < nearest)
            {
                nearest = ahead;
                float room = RoadRoom(spot.Distance);
                wanted = Math.Clamp(spot.Lateral, -room, room);
            }
        }
    }

    private void RefreshTriggers(VehicleController car, RacingLine line)
    {
        int before = _triggerCount;
        // The old entries are set aside because the table is refilled from index 0, and their
        // distances are still needed as hints.
        Array.Copy(_triggers, _triggersBefore, before);
        _triggerCount = 0;
        var colliders = car.Engine.Each<Collider>();
        for (int i = 0; i < colliders.Count && _triggerCount < _triggers.Length; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || c.IsDestroyed || !c.Object.ActiveInScene || c.AttachedBody is not null)
            {
                continue;
            }

            Vector3 scale = c.Placement.Scale;
            // Larger horizontal extent, height ignored; other shapes get a size that fails the
            // width test below.
            float size = c switch
            {
                BoxCollider box => MathF.Max(box.Size.X * scale.X, box.Size.Z * scale.Z),
                SphereCollider sphere => 2f * sphere.Radius * MathF.Max(scale.X, scale.Z),
                _ => float.MaxValue,
            };

            Vector3 centre = c.Placement.TransformPoint(c.Centre);
            float hint = -1f;
            for (int k = 0; k < before; k++)
            {
                if (ReferenceEquals(_triggersBefore[k].Collider, c))
                {
                    hint = _triggersBefore[k].Distance;
                    break;
                }
            }

            float d = line.NearestDistance(centre, hint);
            float lateral = line.LateralOffset(centre, d);
            // Keeps volumes centred on the road and narrower than 0.6 of it: under 6 m on a 10 m
            // road.
            if (size < 0.6f * line.WidthAt(d) && MathF.Abs(lateral) < line.HalfWidthAt(d))
            {
                _triggers[_triggerCount++] = new TriggerSpot(c, d, lateral);
            }
        }

        // Clears the scratch copy so it holds no references to colliders that have gone.
        Array.Clear(_triggersBefore, 0, before);
    }

    private static float StoneRadius(SceneObject stone)
    {
        float scale = MathF.Max(stone.Placement.Scale.X, stone.Placement.Scale.Z);
        var box = stone.GetComponentInDescendants<BoxCollider>();
        if (box is not null)
        {
            // Half the box's horizontal diagonal, so the circle covers its corners: a 2 by 2 m box
            // gives about 1.41 m.
            return 0.5f * MathF.Sqrt((box.Size.X * box.Size.X) + (box.Size.Z * box.Size.Z)) * scale;
        }

        var sphere = stone.GetComponentInDescendants<SphereCollider>();
        if (sphere is not null)
        {
            return sphere.Radius * scale;
        }

        var capsule = stone.GetComponentInDescendants<CapsuleCollider>();
        return capsule is not null ? capsule.Radius * scale : 1f;
    }

    private struct StoneInfo
    {
        public StoneInfo(Placement placement, float radius)
        {
            Placement = placement;
            Radius = radius;
            // Not located yet, so the first refresh measures it whatever its version.
            Distance = -1f;
            Lateral = 0f;
        }

        public Placement Placement;
        public float Radius;
        public float Distance;
        public float Lateral;

        // The placement's version when Distance and Lateral were read.
        public long Version;
    }

    /// <summary>A small trigger volume on the road: where along and across the line it lies.</summary>
    private readonly record struct TriggerSpot(Collider Collider, float Distance, float Lateral);
}
