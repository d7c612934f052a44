using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tracks;

/// <summary>How much a board before a bend tells the driver to slow.</summary>
public enum SlowDown
{
    /// <summary>Off the throttle from the board until the bend.</summary>
    Lift,

    /// <summary>Brake for the posted time (a second or less) at the board, then back on the throttle.</summary>
    Brake,

    /// <summary>Brake for the posted time (over a second) at the board, then back on the throttle.</summary>
    HardBrake,
}

/// <summary>
/// A board before a bend the car cannot take at the speed it reaches on the straight before it:
/// where it stands, what it asks for, and the bend it is for, with its tightest point (the
/// apex), where a lift ends. Distances are along the track's centreline, within one lap of a
/// loop; a bend may run on past a loop's start.
/// </summary>
public sealed record BendSign(
    float BoardDistance,
    float BendStart,
    float Apex,
    float BendEnd,
    float Radius,
    bool TurnsRight,
    SlowDown Action,
    float BrakeTime,
    float ApproachSpeed,
    float BendSpeed);

/// <summary>A stretch of road that turns one way, tighter than the car can take at its top speed.</summary>
public readonly record struct Bend(float Start, float End);

/// <summary>
/// Works out the boards a track needs, by driving its road in one dimension the way a person
/// driving by the boards does: full throttle; at a board, after a reaction time, the posted time
/// on the brakes and back on the throttle, or for a lift off the throttle until the bend; in the bend, the
/// steering key held and full throttle again, with the car's cornering keeping its speed to what
/// the key can turn. A bend's speed is the one its tightest part allows at <see cref="Grip"/>
/// (m/s²); a board goes where such a driver reaches the bend no faster than that, as late as
/// that allows.
/// </summary>
public sealed class BendPlanner
{
    private const float Step = 0.02f;

    // A lift is posted only where it starts within this long (s) of the bend; else the driver brakes.
    private const float LongestLift = 2.2f;

    // Posted braking times are whole halves of a second, up to this many seconds.
    private const float TimeQuantum = 0.5f;
    private const float LongestBrake = 5f;

    // Curvature is read averaged over this much road (m), so the samples' jitter reads as no bend.
    private const float Smoothing = 6f;

    // A bend opens up where its curvature falls below this share of its tighter parts' on either side.
    private const float OpenUp = 0.6f;

    // The car may come to a bend this much above its posted speed without a board: its
    // cornering sheds that much in the bend. A bend it comes to at less than Unhurried of its
    // speed is no bend to the driver.
    private const float Tolerance = 1.2f;

    // After a hard brake the driver stays off the throttle into the bend's tight part, at most
    // this far (m) past where it begins.
    private const float HardLiftPast = 15f;

    // The share of a held key's arc the car is taken to turn before it runs wide.
    private const float Reach = 0.95f;

    private const float Unhurried = 0.85f;

    private readonly TrackPath _path;
    private readonly CarModel _car;
    private readonly float[] _limit;
    private readonly float[] _hold;
    private readonly float[] _reach;

    /// <summary>Plans boards for a road.</summary>
    /// <param name="path">The road's centreline.</param>
    /// <param name="car">The tuning of the car the boards are for.</param>
    /// <param name="mass">That car's mass (kg).</param>
    /// <param name="grip">Cornering the posted bend speeds allow (m/s²).</param>
    /// <param name="reaction">How long after passing a board the driver acts on it (s).</param>
    public BendPlanner(TrackPath path, VehicleSettings car, float mass, float grip, float reaction)
    {
        _path = path;
        _car = new CarModel(car, mass);
        Grip = grip;
        Reaction = reaction;
        _limit = new float[path.Count];
        _hold = new float[path.Count];
        _reach = new float[path.Count];
        var frames = path.Frames;
        int half = Math.Max(1, (int)MathF.Round(Smoothing * 0.5f / path.Spacing));
        for (int i = 0; i < frames.Length; i++)
        {
            float sum = 0f;
            int n = 0;
            for (int k = -half; k <= half; k++)
            {
                int j = i + k;
                if (path.Closed)
                {
                    j = ((j % frames.Length) + frames.Length) % frames.Length;
                }
                else if (j < 0 || j >= frames.Length)
                {
                    continue;
                }

                sum += frames[j].Curvature;
                n++;
            }

            float curvature = MathF.Abs(sum / n);
            _limit[i] = curvature > 1e-5f ? MathF.Min(_car.Top, MathF.Sqrt(grip / curvature)) : _car.Top;
            _hold[i] = _car.ArcSpeed(curvature, SteeringFeel.CutStart);
            _reach[i] = _car.ArcSpeed(curvature, Reach);
        }
    }

    /// <summary>Cornering the posted bend speeds allow (m/s²).</summary>
    public float Grip { get; }

    /// <summary>How long after passing a board the driver acts on it (s).</summary>
    public float Reaction { get; }

    /// <summary>The car's top speed as the planner has it (m/s).</summary>
    public float TopSpeed => _car.Top;

    private float HoldAt(float distance) => _hold[Index(distance)];

    private float ReachAt(float distance) => _reach[Index(distance)];

    private int Index(float distance) => Math.Min((int)(_path.Wrap(distance) / _path.Spacing), _hold.Length - 1);

    /// <summary>The fastest the road allows at a distance (m/s): the bend speed there, or the top speed.</summary>
    public float LimitAt(float distance)
    {
        float d = _path.Wrap(distance);
        int i = Math.Min((int)(d / _path.Spacing), _limit.Length - 1);
        return _limit[i];
    }

    /// <summary>
    /// The boards for the road driven from <paramref name="from"/> (standing still) for
    /// <paramref name="length"/> metres, in the order they are met.
    /// </summary>
    public List<BendSign> Plan(float from, float length)
    {
        // A board stands between the last bend the driver had to steer hard for and the
        // tightest point of this one: on the straight before it, or where a compound bend opens
        // up before it tightens again.
        var signs = new List<BendSign>();
        float at = from;
        float speed = 0f;
        foreach (var bend in Bends(from, length))
        {
            float apex = Apex(bend);
            float bendSpeed = Slowest(bend);
            float approach = SpeedAt(at, speed, apex, Drive.None, out _, out float over, bend.Start);
            if (approach <= bendSpeed * Tolerance && over <= 1f)
            {
                // A bend taken well inside its speed is no bend to the driver: a board for the
                // next may stand in it.
                if (approach > bendSpeed * Unhurried)
                {
                    speed = SpeedAt(at, speed, bend.End, Drive.None);
                    at = bend.End;
                }

                continue;
            }

            // Lift, if lifting late enough to be a lift (not a coast down the straight) makes it;
            // else the shortest posted braking time that makes it.
            float board = Latest(at, speed, bend.Start, apex, bendSpeed, 0f);
            var plan = new Drive(board, 0f, apex);
            bool found = board >= 0f && apex - board <= LongestLift * approach;
            for (float t = TimeQuantum; t <= LongestBrake && !found; t += TimeQuantum)
            {
                board = Latest(at, speed, bend.Start, apex, bendSpeed, t);
                found = board >= 0f;
                plan = new Drive(board, t, apex);
            }

            if (!found)
            {
                // Too close behind the last bend to be done braking before this one tightens:
                // brake as that one ends, for about the time the speed takes to come off.
                float needed = (approach - bendSpeed) / -_car.Braking(approach);
                float t = Math.Clamp(MathF.Ceiling(needed / TimeQuantum) * TimeQuantum, TimeQuantum, LongestBrake);
                plan = new Drive(at, t, apex);
            }

            var (radius, right) = Shape(bend);
            var action = plan.BrakeTime <= 0f ? SlowDown.Lift : plan.BrakeTime <= 1f ? SlowDown.Brake : SlowDown.HardBrake;
            // After a hard brake, off the throttle into the bend's tight part, up to its middle:
            // from the low speed of a tight bend the throttle gathers more speed than the key
            // turns before the bend lets go.
            if (plan.BrakeTime > 1f)
            {
                plan = plan with { LiftEnd = Math.Clamp(ThrottleFrom(bend), apex, apex + HardLiftPast) };
            }

            signs.Add(new BendSign(_path.Wrap(plan.Board), _path.Wrap(bend.Start), _path.Wrap(plan.LiftEnd), _path.Wrap(bend.End), radius, right, action, plan.BrakeTime, approach, bendSpeed));
            speed = SpeedAt(at, speed, bend.End, plan);
            at = bend.End;
        }

        return signs;
    }

    /// <summary>The middle of the stretch of a bend within the tolerance of its tightest.</summary>
    private float ThrottleFrom(Bend bend)
    {
        float slowest = Slowest(bend);
        float first = -1f, last = bend.Start;
        for (float d = bend.Start; d <= bend.End; d += _path.Spacing)
        {
            if (LimitAt(d) <= slowest * Tolerance)
            {
                first = first < 0f ? d : first;
                last = d;
            }
        }

        return first < 0f ? bend.Start : 0.5f * (first + last);
    }

    /// <summary>Where a bend first gets as tight as the driver must be slow for: within the tolerance of its tightest.</summary>
    private float Apex(Bend bend)
    {
        float slowest = float.MaxValue;
        for (float d = bend.Start; d <= bend.End; d += _path.Spacing)
        {
            slowest = MathF.Min(slowest, LimitAt(d));
        }

        for (float d = bend.Start; d <= bend.End; d += _path.Spacing)
        {
            if (LimitAt(d) <= slowest * Tolerance)
            {
                return d;
            }
        }

        return bend.Start;
    }

    /// <summary>
    /// The bends met from <paramref name="from"/> over <paramref name="length"/> metres, unwrapped
    /// (they may run past a loop's length): each stretch of one hand where the road allows less
    /// than the top speed, cut where it opens up between two tighter parts, so a long run of
    /// gentle and tight curves is several bends, each with its own board if it needs one.
    /// </summary>
    public List<Bend> Bends(float from, float length)
    {
        var bends = new List<Bend>();
        float spacing = _path.Spacing;
        int count = (int)(length / spacing) + 1;
        var bend = new float[count];
        for (int i = 0; i < count; i++)
        {
            float d = from + (i * spacing);
            float limit = LimitAt(d);
            bend[i] = limit < _car.Top * 0.995f ? MathF.Sign(_path.At(_path.Wrap(d)).Curvature) * (Grip / (limit * limit)) : 0f;
        }

        int start = -1;
        for (int i = 0; i <= count; i++)
        {
            bool inside = i < count && bend[i] != 0f && (start < 0 || MathF.Sign(bend[i]) == MathF.Sign(bend[start]));
            if (inside && start < 0)
            {
                start = i;
            }
            else if (!inside && start >= 0)
            {
                Split(bend, start, i, from, spacing, bends);
                start = i < count && bend[i] != 0f ? i : -1;
            }
        }

        return bends;
    }

    /// <summary>Adds the run of one hand from sample <paramref name="first"/> to before <paramref name="end"/>, cut at the low points between tighter parts.</summary>
    private static void Split(float[] bend, int first, int end, float from, float spacing, List<Bend> bends)
    {
        int start = first;
        float leftPeak = 0f;
        for (int i = first; i < end; i++)
        {
            float here = MathF.Abs(bend[i]);
            leftPeak = MathF.Max(leftPeak, here);
            bool low = i > first && i + 1 < end && MathF.Abs(bend[i - 1]) >= here && MathF.Abs(bend[i + 1]) > here;
            if (!low)
            {
                continue;
            }

            // The tightest the road gets before it falls back to this low point again.
            float rightPeak = 0f;
            for (int k = i + 1; k < end && MathF.Abs(bend[k]) > here; k++)
            {
                rightPeak = MathF.Max(rightPeak, MathF.Abs(bend[k]));
            }

            if (here < OpenUp * MathF.Min(leftPeak, rightPeak))
            {
                bends.Add(new Bend(from + (start * spacing), from + (i * spacing)));
                start = i;
                leftPeak = here;
            }
        }

        bends.Add(new Bend(from + (start * spacing), from + (end * spacing)));
    }

    /// <summary>The bend's tightest radius, and whether it turns right as a whole.</summary>
    private (float Radius, bool Right) Shape(Bend bend)
    {
        float turn = 0f;
        for (float d = bend.Start; d < bend.End; d += _path.Spacing)
        {
            turn += _path.At(_path.Wrap(d)).Curvature * _path.Spacing;
        }

        float slowest = Slowest(bend);
        return (slowest * slowest / Grip, turn > 0f);
    }

    private float Slowest(Bend bend)
    {
        float best = float.MaxValue;
        for (float d = bend.Start; d <= bend.End; d += _path.Spacing)
        {
            best = MathF.Min(best, LimitAt(d));
        }

        return best;
    }

    /// <summary>
    /// The latest board between <paramref name="at"/> and the apex for <paramref name="brakeTime"/>
    /// on the brakes (0: a lift) that brings the car to the apex no faster than
    /// <paramref name="bendSpeed"/>; -1 if none does. A lift makes it from any board before the
    /// latest; braking, from the latest that has the brakes off before the apex (earlier, the
    /// throttle after the brakes only adds speed).
    /// </summary>
    private float Latest(float at, float speed, float bendStart, float apex, float bendSpeed, float brakeTime)
    {
        bool Fits(float board)
        {
            float v = SpeedAt(at, speed, apex, new Drive(board, brakeTime, apex), out bool braking, out float over, bendStart);
            return (brakeTime > 0f ? !braking : v <= bendSpeed) && over <= 1f;
        }

        if (!Fits(at))
        {
            return -1f;
        }

        float lo = at;
        float hi = apex;
        while (hi - lo > 0.5f)
        {
            float mid = 0.5f * (lo + hi);
            if (Fits(mid))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return SpeedAt(at, speed, apex, new Drive(lo, brakeTime, apex), out _, out float over, bendStart) <= bendSpeed && over <= 1f ? lo : -1f;
    }

    private float SpeedAt(float at, float speed, float to, Drive plan) => SpeedAt(at, speed, to, plan, out _, out _, float.MaxValue);

    /// <summary>
    /// Drives the plan from (at, speed) to <paramref name="to"/>; the speed there, whether the
    /// brakes are still on, and from <paramref name="watchFrom"/> on the most the speed runs over
    /// what a held key turns (1: just what it turns; more, the car runs wide).
    /// </summary>
    private float SpeedAt(float at, float speed, float to, Drive plan, out bool braking, out float over, float watchFrom)
    {
        float s = at, v = speed, t = 0f;
        braking = false;
        over = 0f;
        while (s < to)
        {
            float a;
            if (s >= plan.Board)
            {
                t += Step;
                bool acting = t > Reaction;
                braking = acting && t - Reaction <= plan.BrakeTime;
                bool lifting = s < plan.LiftEnd;
                a = !acting ? _car.Throttle(v) : braking ? _car.Braking(v) : lifting ? _car.Coasting(v) : _car.Throttle(v);
            }
            else
            {
                a = _car.Throttle(v);
            }

            // On the throttle the player's throttle limiter holds the car to the speed at which it
            // corners at the limiter's share of a held key's arc.
            v = a > 0f ? MathF.Min(v + (a * Step), MathF.Max(v, HoldAt(s))) : MathF.Max(0f, v + (a * Step));
            if (v < 0.5f && a < 0f)
            {
                // Stopped short of the bend: it can only be slower.
                braking = false;
                return v;
            }

            if (s >= watchFrom)
            {
                over = MathF.Max(over, v / ReachAt(s));
            }

            s += v * Step;
        }

        return v;
    }

    /// <summary>A driver's plan for one bend: act at the board, brake for a time then back on the throttle, or (no time) lift until the apex.</summary>
    private readonly record struct Drive(float Board, float BrakeTime, float LiftEnd)
    {
        public static Drive None => new(float.MaxValue, 0f, 0f);
    }

    /// <summary>The car's pull, drag and brakes along the road, from its tuning.</summary>
    private sealed class CarModel
    {
        private const float Gravity = 9.81f;

        private readonly VehicleSettings _s;
        private readonly float _mass;

        public CarModel(VehicleSettings settings, float mass)
        {
            _s = settings;
            _mass = mass;

            // Where the pull, fading out near the top speed, meets the drag.
            float v = settings.TopSpeed;
            for (int i = 0; i < 400 && Throttle(v) < 0f; i++)
            {
                v -= 0.1f;
            }

            Top = v;
        }

        public float Top { get; }

        /// <summary>The speed (m/s) at which the car corners at <paramref name="share"/> of a held key's arc in a curve.</summary>
        public float ArcSpeed(float curvature, float share)
        {
            if (curvature <= 1e-5f)
            {
                return Top;
            }

            // The key's arc eases with the speed: a few rounds settle it.
            float v = Top;
            for (int i = 0; i < 4; i++)
            {
                v = MathF.Sqrt(share * _s.KeyCornering(v) / curvature);
            }

            return MathF.Min(Top, v);
        }

        private float Resistance(float v) => (_s.Drag * v * v) + (_s.RollingResistance * _mass * Gravity);

        public float Throttle(float v)
        {
            float fade = Math.Clamp((_s.TopSpeed - v) / (0.15f * _s.TopSpeed), 0f, 1f);
            return ((_s.EngineForce * fade) - Resistance(v)) / _mass;
        }

        public float Coasting(float v) => -(_s.EngineBraking + Resistance(v)) / _mass;

        public float Braking(float v)
        {
            // The pedal's share of the tyres' grip caps each wheel's brake (on a level road, no
            // weight moved forward: the front pair, which takes most of the force, is capped).
            float cap = _s.GripAssist * _s.LongitudinalGrip * _mass * Gravity * 0.25f;
            float front = 2f * MathF.Min((0.5f * _s.FrontBrakeShare * _s.BrakeForce) + (0.25f * _s.EngineBraking), cap);
            float rear = 2f * MathF.Min((0.5f * (1f - _s.FrontBrakeShare) * _s.BrakeForce) + (0.25f * _s.EngineBraking), cap);
            return -(front + rear + Resistance(v)) / _mass;
        }
    }
}
