using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>What lies on the road ahead: the stones to go round and the trigger volumes to aim through, and where each lies along the line.</summary>
internal sealed class RoadAhead
{
    // Where stones and triggers lie along the line is read again every this many steps: they
    // seldom move, and a moved one is found within half a second.
    private const int RefreshSteps = 25;

    // Triggers (pickups) are looked for from this far ahead (m) and this much further per m/s.
    private const float TriggerRange = 25f;
    private const float TriggerRangePerSpeed = 1.6f;

    // A trigger less than this far ahead (m) is as good as taken: the next one is aimed for.
    private const float TriggerPassed = 2f;

    // A trigger wider than this share of the road is road-wide (a finish line) and passed anyway.
    private const float RoadWide = 0.6f;

    // Trigger volumes kept track of at once; a track has a few pickups in reach.
    private const int MostTriggers = 64;

    private readonly List<StoneInfo> _stones = new();
    private readonly TriggerSpot[] _triggers = new TriggerSpot[MostTriggers];
    private readonly TriggerSpot[] _triggersBefore = new TriggerSpot[MostTriggers];
    private int _triggerCount;
    private long _stoneRefreshStep;

    /// <summary>
    /// When set, the driver steers through small trigger volumes lying on the road ahead
    /// (pickups, checkpoints) whenever the way there is free; road-wide ones (a finish line)
    /// are passed anyway and are ignored.
    /// </summary>
    public bool SeekTriggers { get; set; }

    /// <summary>The stones of the scene, and where each lies along the line when last read (-1 where gone).</summary>
    public IReadOnlyList<StoneInfo> Stones => _stones;

    /// <summary>Finds the scene's stones.</summary>
    public void Gather(VehicleController car)
    {
        _stones.Clear();
        foreach (var stone in car.Engine.FindAllWithTag("Stone"))
        {
            _stones.Add(new StoneInfo(stone.Placement, StoneRadius(stone)));
        }
    }

    /// <summary>Reads where things lie along the line again when it is time to.</summary>
    public void RefreshWhenDue(VehicleController car, RacingLine? line)
    {
        if (car.Engine.Time.PhysicsSteps - _stoneRefreshStep >= RefreshSteps)
        {
            Refresh(car, line);
        }
    }

    /// <summary>Reads where the stones (and, when seeking them, the triggers) lie along <paramref name="line"/>.</summary>
    public void Refresh(VehicleController car, RacingLine? line)
    {
        _stoneRefreshStep = car.Engine.Time.PhysicsSteps;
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
            float d = line.NearestDistance(p, stone.Distance);
            stone.Distance = d;
            stone.Lateral = line.LateralOffset(p, d);
            stone.Version = stone.Placement.Version;
            _stones[i] = stone;
        }
    }

    /// <summary>Aims for the nearest small trigger volume ahead on the road, if any.</summary>
    public void SeekTrigger(LineTracker tracker, float speed, ref float wanted)
    {
        var line = tracker.Line!;
        float range = TriggerRange + (TriggerRangePerSpeed * MathF.Max(0f, speed));
        float nearest = float.MaxValue;
        for (int i = 0; i < _triggerCount; i++)
        {
            var spot = _triggers[i];
            if (spot.Collider.IsDestroyed)
            {
                continue;
            }

            float ahead = line.Ahead(tracker.Distance, spot.Distance);
            if (ahead > TriggerPassed && ahead < range && ahead < nearest)
            {
                nearest = ahead;
                float room = tracker.RoadRoom(spot.Distance);
                wanted = Math.Clamp(spot.Lateral, -room, room);
            }
        }
    }

    private void RefreshTriggers(VehicleController car, RacingLine line)
    {
        int before = _triggerCount;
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
            if (size < RoadWide * line.WidthAt(d) && MathF.Abs(lateral) < line.HalfWidthAt(d))
            {
                _triggers[_triggerCount++] = new TriggerSpot(c, d, lateral);
            }
        }

        Array.Clear(_triggersBefore, 0, before);
    }

    private static float StoneRadius(SceneObject stone)
    {
        float scale = MathF.Max(stone.Placement.Scale.X, stone.Placement.Scale.Z);
        var box = stone.GetComponentInDescendants<BoxCollider>();
        if (box is not null)
        {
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

    internal struct StoneInfo
    {
        public StoneInfo(Placement placement, float radius)
        {
            Placement = placement;
            Radius = radius;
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
