using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Racing.Tracks;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The chase camera's clearance: the lens never ends up inside a car, a wall or scenery, nor
/// down on the followed car's roof. Rays from over the followed car's roof and from its tail to
/// the wanted lens position find what is in the way; the camera first rises over it (a car right
/// behind), then pulls in along its boom, but for other cars never closer than a car's length
/// behind. It also stays between the track's barriers, beyond which the scenery stands: where a
/// barrier or a solid holds the boom short (a car spun round with its back to the wall), the
/// boom swings round to one side, where it has room. It looks along the road to the next bend.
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
    private static readonly float[] Lifts = [0f, 1.2f, 2.4f];

    /// <summary>A higher lens must free this much more of the boom to be chosen: a view from close behind reads better than one from overhead.</summary>
    private const float LiftGain = 0.1f;

    /// <summary>Time (s) the camera takes to rise over or settle back after an obstacle.</summary>
    private const float LiftSmoothTime = 0.2f;

    /// <summary>A lift this close (m) to its aim, and moving this slowly, has settled there: a millimetre nobody sees.</summary>
    private const float LiftSettled = 1e-3f;

    /// <summary>Time (s) a boom pulled in takes to reach out again (pulling in is at once): quick, so a view hemmed in by a hit is clear again at once.</summary>
    private const float ReachSmoothTime = 0.15f;

    /// <summary>Share of the boom given up at a time while a car fills the bottom of the view.</summary>
    private const float PullStep = 0.15f;

    /// <summary>
    /// Shortest share of the boom another car may pull it in to: from closer, the followed car's
    /// own roof fills the picture, which hides more of the road than the car behind does.
    /// </summary>
    private const float MinCarReach = 0.6f;

    /// <summary>Height (m) the lens rises by, at the most, as its boom is held short (all of it at no boom at all).</summary>
    private const float ShortBoomRise = 4f;

    /// <summary>How much further ahead (m) the view looks, at the most, as its boom is held short: over the car, at the road.</summary>
    private const float ShortBoomLook = 8f;

    /// <summary>Share of the boom below which the camera looks for room to one side.</summary>
    private const float SwingBelow = 0.6f;

    /// <summary>A boom this open straight behind needs no swing.</summary>
    private const float SwingNotNeeded = 0.95f;

    /// <summary>Turns (radians) of the boom tried, nearest first: straight behind, then about 35 degrees to either side, which keeps the road ahead in the picture.</summary>
    private static readonly float[] Swings = [0f, 0.6f, -0.6f];

    /// <summary>A boom turned another way must free this much more than the one in use to be chosen, so the view does not flick between sides.</summary>
    private const float SwingGain = 0.15f;

    /// <summary>Time (s) the boom takes to swing round to the side chosen, or back.</summary>
    private const float SwingSmoothTime = 0.12f;

    /// <summary>
    /// Where along the bottom edge (share of its half width, from the middle) cars are looked for:
    /// its middle, where a car right behind shows; one passing alongside at the sides is fair to see.
    /// </summary>
    private static readonly float[] BottomEdge = [0f, -0.35f, 0.35f];

    /// <summary>Width over height of the window the bottom edge is searched for (a wide one: 16:9).</summary>
    private const float WideAspect = 16f / 9f;

    /// <summary>The view's bottom edge is searched for cars this far (m) at most.</summary>
    private const float UnderViewReach = 12f;

    /// <summary>Distance (m) kept inside the barriers' line.</summary>
    private const float BarrierMargin = 0.8f;

    /// <summary>How much further out (m) than a car at or over the barriers its lens may go.</summary>
    private const float OverWall = 0.5f;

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
    private float _swing;
    private float _swingVelocity;
    private float _swingAim;

    /// <summary>Share of the boom in use (1 when nothing is in the way).</summary>
    public float Reach => _reach;

    /// <summary>Extra height (m) the camera has risen by to see over something.</summary>
    public float Lift => _lift;

    /// <summary>How far (radians) the boom is swung round from straight behind the car, to find room.</summary>
    public float SwingAngle => _swing;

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

    /// <summary>
    /// The boom's turn from straight behind the car, sprung: 0 while the boom has room there;
    /// where it is held short, the turn to either side that gives it the most room.
    /// </summary>
    private float Swing(RigidBody body, Vector3 car, Vector3 forward, Vector3 centre, float distance, float dt, bool cut)
    {
        if (cut)
        {
            _swing = 0f;
            _swingVelocity = 0f;
            _swingAim = 0f;
        }

        // Only looked for while hemmed in, or swung: the common case costs no rays.
        if (_reach < SwingBelow || _swingAim != 0f)
        {
            var physics = Engine.Physics;
            Vector3 pivot = car + (Vector3.UnitY * PivotHeight);
            Vector3 tail = TailOf(car, forward);
            float best = float.NegativeInfinity;
            float aim = 0f;
            for (int i = 0; i < Swings.Length; i++)
            {
                Vector3 lens = BoomEnd(centre, _yaw + Swings[i], distance, car.Y);
                float open = MathF.Min(FreeShare(physics, body, pivot, tail, lens), InsideBarriers(pivot, lens));
                if (i == 0 && open >= SwingNotNeeded)
                {
                    aim = 0f;
                    break;
                }

                float score = open + (Swings[i] == _swingAim ? SwingGain : 0f);
                if (score > best)
                {
                    best = score;
                    aim = Swings[i];
                }
            }

            _swingAim = aim;
        }

        _swing = cut ? _swingAim : Spring.Damp(_swing, ref _swingVelocity, _swingAim, SwingSmoothTime, dt);
        return _swing;
    }

    /// <summary>The extra lead of the view while the boom is held short (the last frame's reach).</summary>
    private float ShortBoomLead() => ShortBoomLook * (1f - _reach);

    private static Vector3 TailOf(Vector3 car, Vector3 forward)
    {
        Vector3 flat = new(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return car - (flat * TailBack) + (Vector3.UnitY * TailHeight);
    }

    /// <summary>Moves the wanted lens position to one with a clear view of the car, and springs the change.</summary>
    private Vector3 KeepClear(RigidBody body, Vector3 car, Vector3 forward, Vector3 wanted, float dt, bool cut)
    {
        var physics = Engine.Physics;
        Vector3 pivot = car + (Vector3.UnitY * PivotHeight);
        Vector3 tail = TailOf(car, forward);

        // Rise first: over a car right behind, the view from higher up beats one from its bumper.
        float chosen = Lifts[^1];
        float best = -1f;
        float chosenFree = 1f;
        for (int i = 0; i < Lifts.Length; i++)
        {
            Vector3 lifted = wanted + (Vector3.UnitY * Lifts[i]);
            float free = FreeShare(physics, body, pivot, tail, lifted);
            float clear = PulledIn(physics, body, pivot, lifted, car.Y, free);
            if (clear > best + (i == 0 ? 0f : LiftGain))
            {
                best = clear;
                chosen = Lifts[i];
                chosenFree = free;
            }

            if (clear >= 0.999f)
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
            if (MathF.Abs(_lift - chosen) < LiftSettled && MathF.Abs(_liftVelocity) < LiftSettled / LiftSmoothTime)
            {
                // Settled: at the height just measured, so that measure serves again below.
                _lift = chosen;
                _liftVelocity = 0f;
            }
        }

        Vector3 lens = wanted + (Vector3.UnitY * _lift);
        float limit = InsideBarriers(pivot, lens);
        float share;
        if (_lift == chosen)
        {
            // The same lens as the chosen height's: its rays' answer stands, unless the barriers
            // hold the boom shorter than the solids did.
            share = limit >= chosenFree ? best : PulledIn(physics, body, pivot, lens, car.Y, MathF.Min(chosenFree, limit));
        }
        else
        {
            share = PulledIn(physics, body, pivot, lens, car.Y, MathF.Min(FreeShare(physics, body, pivot, tail, lens), limit));
        }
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

        // A boom held short looks down from higher up, so the car sits lower in the picture and
        // the road ahead shows over its roof; as high as there is room for.
        Vector3 end = pivot + ((lens - pivot) * _reach);
        float rise = ShortBoomRise * (1f - _reach);
        if (rise > 0.01f)
        {
            rise *= FreeRay(physics, body, end, end + (Vector3.UnitY * rise));
        }

        return end + (Vector3.UnitY * rise);
    }

    /// <summary>
    /// The share of the boom to the lens that is clear, from the <paramref name="share"/> free of
    /// solids on the way: where a car right behind sits under the lens, filling the bottom of the
    /// picture, the boom is drawn in over the gap between the two cars.
    /// </summary>
    private float PulledIn(PhysicsScene physics, RigidBody body, Vector3 pivot, Vector3 lens, float groundY, float share)
    {
        while (share > MinCarReach && CarUnderView(physics, body, pivot + ((lens - pivot) * share), groundY))
        {
            share = MathF.Max(MinCarReach, share - PullStep);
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

        // No other car within the rays' reach: none can be under the view (the common case, and
        // three rays saved).
        if (!physics.AnyDynamicWithin(lens, UnderViewReach, body))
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
            // Along the middle of the bottom edge of a wide window.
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

    /// <summary>
    /// Share of the way from the pivot to the lens that is free of solids, with room for the lens.
    /// Another car pulls the boom in no further than <see cref="MinCarReach"/>, and the low ray
    /// from the tail passes it: one nose to tail with the followed car, or climbing onto it, hides
    /// its bumper, not the car, and pulling in for it would put the lens on the roof.
    /// </summary>
    private static float FreeShare(PhysicsScene physics, RigidBody body, Vector3 pivot, Vector3 tail, Vector3 lens)
    {
        return MathF.Min(FreeRay(physics, body, pivot, lens, carsPullTo: MinCarReach), FreeRay(physics, body, tail, lens, carsPullTo: 1f));
    }

    private static float FreeRay(PhysicsScene physics, RigidBody body, Vector3 from, Vector3 to, float carsPullTo = 0f)
    {
        Vector3 way = to - from;
        float length = way.Length();
        if (!(length > 1e-3f) || !float.IsFinite(length))
        {
            return 1f;
        }

        if (physics.RayCast(from, way, length + LensRadius, body, out var hit))
        {
            float free = Math.Clamp((hit.Distance - LensRadius) / length, 0f, 1f);
            return hit.Collider?.AttachedBody is { Kind: BodyKind.Dynamic } ? MathF.Max(free, carsPullTo) : free;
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
        if (MathF.Abs(atPivot) >= limit - OverWall)
        {
            // The car itself is at or over the wall: the lens may go a little further out than
            // the car, not into the scenery (a boom swung towards the road has room).
            limit = MathF.Abs(atPivot) + OverWall;
            if (MathF.Abs(atLens) <= limit)
            {
                return 1f;
            }
        }

        float edge = MathF.CopySign(limit, atLens);
        return Math.Clamp((edge - atPivot) / (atLens - atPivot), 0f, 1f);
    }
}
