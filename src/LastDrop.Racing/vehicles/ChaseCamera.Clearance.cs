using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Racing.Tracks;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The chase camera's clearance: the lens never ends up inside a car, a wall or scenery. Rays
/// from over the followed car's roof and from its tail to the wanted lens position find what is
/// in the way; the camera first rises over it (a car right behind), then pulls in along its boom.
/// It also stays between the track's barriers, beyond which the scenery stands, and looks along
/// the road to the next bend.
/// </summary>
public sealed partial class ChaseCamera
{
    /// <summary>Height (m) over the car's origin from which the boom starts: above its roof, so a boom pulled right in still sees over it.</summary>
    private const float PivotHeight = 1.7f;

    /// <summary>Free space (m) kept round the lens, more than its near plane reaches.</summary>
    private const float LensRadius = 0.5f;

    /// <summary>How far (m) behind the car's origin its tail is, for the low ray.</summary>
    private const float TailBack = 2.1f;

    /// <summary>Height (m) of the tail ray's start.</summary>
    private const float TailHeight = 0.6f;

    /// <summary>Extra heights (m) tried, in order, when the way to the lens is blocked.</summary>
    private static readonly float[] Lifts = [0f, 1.4f, 2.8f];

    /// <summary>Time (s) the camera takes to rise over or settle back after an obstacle.</summary>
    private const float LiftSmoothTime = 0.2f;

    /// <summary>Time (s) a boom pulled in takes to reach out again (pulling in is at once).</summary>
    private const float ReachSmoothTime = 0.45f;

    /// <summary>Share of the boom given up at a time while a car fills the bottom of the view.</summary>
    private const float PullStep = 0.15f;

    /// <summary>Where along the bottom edge (share of its half width, from the middle) cars are looked for.</summary>
    private static readonly float[] BottomEdge = [0f, -0.8f, 0.8f];

    /// <summary>Width over height of the window the bottom edge is searched for (a wide one: 16:9).</summary>
    private const float WideAspect = 16f / 9f;

    /// <summary>The view's bottom edge is searched for cars this far (m) at most.</summary>
    private const float UnderViewReach = 12f;

    /// <summary>Distance (m) kept inside the barriers' line.</summary>
    private const float BarrierMargin = 0.8f;

    /// <summary>The road's lead into a bend is never more than this (radians).</summary>
    private const float MaxTurnAhead = 0.6f;

    /// <summary>How far (m) along the road the view looks for the next bend, at rest and per m/s.</summary>
    private const float RoadLookBase = 14f;

    private const float RoadLookPerSpeed = 0.7f;

    private const float RoadLookMax = 45f;

    /// <summary>Share of the bearing to the road ahead that the view turns by.</summary>
    private const float RoadLeadShare = 0.6f;

    /// <summary>A car further than this (m) outside its road's edge is off it: the road is not followed.</summary>
    private const float OffRoad = 12f;

    private RacingLine? _road;
    private double _lastRoadSearch = double.NegativeInfinity;
    private float _roadHint = -1f;
    private float _camHint = -1f;
    private float _corridor = -1f;
    private float _lift;
    private float _liftVelocity;
    private float _reach = 1f;
    private float _reachVelocity;

    /// <summary>Share of the boom in use (1 when nothing is in the way).</summary>
    public float Reach => _reach;

    /// <summary>Extra height (m) the camera has risen by to see over something.</summary>
    public float Lift => _lift;

    private void FindRoad()
    {
        _lastRoadSearch = Engine.Time.Time;
        _road = RacingLineSource.Find(Engine);
        _corridor = -1f;
        if (_road is null)
        {
            return;
        }

        var tracks = Engine.Each<TrackBuilder>();
        for (int i = 0; i < tracks.Count; i++)
        {
            if (ReferenceEquals(tracks[i].Line, _road) && tracks[i].Barriers != BarrierStyle.None)
            {
                _corridor = MathF.Max(0f, tracks[i].BarrierOffset - BarrierMargin);
            }
        }
    }

    /// <summary>
    /// The angle (radians, positive to the right) from the car's heading to a share of the
    /// bearing of the road some way ahead, so the view turns into a bend before the car does.
    /// </summary>
    private float RoadAhead(Vector3 position, float heading, float speed, out bool onRoad)
    {
        onRoad = false;
        if (_road is null && Engine.Time.Time - _lastRoadSearch >= SearchInterval)
        {
            FindRoad();
        }

        if (_road is null)
        {
            return 0f;
        }

        float d = _road.NearestDistance(position, _roadHint);
        _roadHint = d;
        if (MathF.Abs(_road.LateralOffset(position, d)) > _road.HalfWidthAt(d) + OffRoad)
        {
            return 0f;
        }

        // Facing against the line (reversing round, or a spin): the road "ahead" is behind.
        Vector3 tangent = _road.TangentAt(d);
        float sense = (tangent.X * MathF.Sin(heading)) + (tangent.Z * MathF.Cos(heading)) >= 0f ? 1f : -1f;
        float reach = MathF.Min(RoadLookBase + (RoadLookPerSpeed * speed), RoadLookMax);
        float along = d + (sense * reach);
        if (!_road.IsClosed)
        {
            along = Math.Clamp(along, 0f, _road.Length);
        }

        Vector3 to = _road.PositionAt(along) - position;
        if ((to.X * to.X) + (to.Z * to.Z) < 1f)
        {
            return 0f;
        }

        onRoad = true;
        return WrapPi(MathF.Atan2(to.X, to.Z) - heading) * RoadLeadShare;
    }

    /// <summary>Moves the wanted lens position to one with a clear view of the car, and springs the change.</summary>
    private Vector3 KeepClear(RigidBody body, Vector3 car, Vector3 forward, Vector3 wanted, float dt, bool cut)
    {
        var physics = Engine.Physics;
        Vector3 pivot = car + (Vector3.UnitY * PivotHeight);
        Vector3 flat = new(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        Vector3 tail = car - (flat * TailBack) + (Vector3.UnitY * TailHeight);

        // Rise first: over a car right behind, the view from higher up beats one from its bumper.
        float chosen = Lifts[^1];
        float best = -1f;
        for (int i = 0; i < Lifts.Length; i++)
        {
            float free = ClearShare(physics, body, pivot, tail, wanted + (Vector3.UnitY * Lifts[i]), car.Y, 1f);
            if (free > best + 0.02f)
            {
                best = free;
                chosen = Lifts[i];
            }

            if (free >= 0.999f)
            {
                break;
            }
        }

        if (cut)
        {
            _lift = chosen;
            _liftVelocity = 0f;
        }
        else
        {
            _lift = Spring.Damp(_lift, ref _liftVelocity, chosen, LiftSmoothTime, dt);
        }

        Vector3 lens = wanted + (Vector3.UnitY * _lift);
        float share = ClearShare(physics, body, pivot, tail, lens, car.Y, InsideBarriers(pivot, lens));
        if (cut || share <= _reach)
        {
            // In at once: a lens that is late to pull in is inside what it should avoid.
            _reach = share;
            _reachVelocity = 0f;
        }
        else
        {
            _reach = MathF.Min(Spring.Damp(_reach, ref _reachVelocity, share, ReachSmoothTime, dt), share);
        }

        return pivot + ((lens - pivot) * _reach);
    }

    /// <summary>
    /// Share of the boom to the lens that is clear: free of solids on the way, no further than
    /// <paramref name="limit"/>, and (a car right behind sits under the lens, filling the bottom of
    /// the picture) drawn in over the gap between the two cars.
    /// </summary>
    private float ClearShare(PhysicsScene physics, RigidBody body, Vector3 pivot, Vector3 tail, Vector3 lens, float groundY, float limit)
    {
        float share = MathF.Min(FreeShare(physics, body, pivot, tail, lens), limit);
        while (share > 0f && CarUnderView(physics, body, pivot + ((lens - pivot) * share), groundY))
        {
            share = MathF.Max(0f, share - PullStep);
        }

        return share;
    }

    /// <summary>Whether another car lies along the bottom edge of the view from <paramref name="lens"/>, before the road.</summary>
    private bool CarUnderView(PhysicsScene physics, RigidBody body, Vector3 lens, float groundY)
    {
        Vector3 ahead = _look - lens;
        if (!(ahead.LengthSquared() > 1e-4f))
        {
            return false;
        }

        ahead = Vector3.Normalize(ahead);
        Vector3 right = Vector3.Cross(Vector3.UnitY, ahead);
        if (!(right.LengthSquared() > 1e-6f))
        {
            return false;
        }

        right = Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(ahead, right);
        float tan = MathF.Tan(MathF.Max(_fov, 10f) * 0.5f * (MathF.PI / 180f));
        for (int i = 0; i < BottomEdge.Length; i++)
        {
            // Along the bottom edge of a wide window: the middle and towards both corners.
            Vector3 way = ahead - (up * tan) + (right * (BottomEdge[i] * tan * WideAspect));
            way = Vector3.Normalize(way);
            float reach = way.Y < -0.05f ? MathF.Min(UnderViewReach, (lens.Y - groundY) / -way.Y) : UnderViewReach;
            if (reach > 0f && physics.RayCast(lens, way, reach, body, out var hit))
            {
                var owner = hit.Collider?.AttachedBody;
                if (owner is not null && owner.Kind == BodyKind.Dynamic)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Share of the way from the pivot to the lens that is free of solids, with room for the lens.</summary>
    private static float FreeShare(PhysicsScene physics, RigidBody body, Vector3 pivot, Vector3 tail, Vector3 lens)
    {
        return MathF.Min(FreeRay(physics, body, pivot, lens), FreeRay(physics, body, tail, lens));
    }

    private static float FreeRay(PhysicsScene physics, RigidBody body, Vector3 from, Vector3 to)
    {
        Vector3 way = to - from;
        float length = way.Length();
        if (!(length > 1e-3f) || !float.IsFinite(length))
        {
            return 1f;
        }

        if (physics.RayCast(from, way, length + LensRadius, body, out var hit))
        {
            return Math.Clamp((hit.Distance - LensRadius) / length, 0f, 1f);
        }

        return 1f;
    }

    /// <summary>
    /// Share of the boom that stays between the track's barriers (1 without a walled track): the
    /// scenery beyond them has no solids for the rays to find.
    /// </summary>
    private float InsideBarriers(Vector3 pivot, Vector3 lens)
    {
        if (_road is null || _corridor < 0f)
        {
            return 1f;
        }

        float d = _road.NearestDistance(lens, _camHint >= 0f ? _camHint : _roadHint);
        _camHint = d;
        float limit = _road.HalfWidthAt(d) + _corridor;
        float atLens = _road.LateralOffset(lens, d);
        if (MathF.Abs(atLens) <= limit)
        {
            return 1f;
        }

        float atPivot = _road.LateralOffset(pivot, d);
        if (MathF.Abs(atPivot) >= limit)
        {
            // The car itself is at the wall: keep the lens over it.
            return 0f;
        }

        float edge = MathF.CopySign(limit, atLens);
        return Math.Clamp((edge - atPivot) / (atLens - atPivot), 0f, 1f);
    }
}
