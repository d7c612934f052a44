using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Tracks;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>
/// The barriers of every track met as a person meets them: the car is set going at 10, 30 and
/// 60 degrees to the barrier at 50, 100 and 150 km/h with the throttle held, on the track's
/// longest straight, on both sides of its tightest bend, on the outside of a fast bend, and
/// right at a joint between two barrier pieces on the straight and in the tight bend. A fifth of
/// a second after the hit the driver steers away from the barrier, and straightens once clear.
/// The car must never climb the barrier, get through it or roll; it must slide along, losing
/// more speed the steeper it came in but never stopping dead; and it must leave the barrier
/// within a second. On the outside of a bend taken faster than the tyres can turn the car away
/// from it under throttle (more than 6 m/s² of turn), nothing can leave it before slowing down:
/// there the car has to slide along and leave it within three seconds.
/// </summary>
public class BarrierHitTests(ITestOutputHelper output)
{
    private const double LeaveWithin = 1;

    // Faster than the bend allows, the car still leaves once it has slowed (s).
    private const double LeaveSlowedWithin = 3;

    // The speed a hit cost is read this long after it (s), once the car has turned along.
    private const double LossAfter = 0.15;
    private const double Reaction = 0.2;

    // Turn (m/s²) the tyres can give under throttle with some to spare, to leave a barrier by.
    private const float TurnToLeave = 6f;

    // Clear of the barrier means this far (m) from its face, for this long (s).
    private const float Clear = 0.05f;
    private const double StaysClear = 0.5;

    private static readonly float[] HitAngles = [10f, 30f, 60f];
    private static readonly float[] Speeds = [50f, 100f, 150f];

    public static TheoryData<string> Tracks => new() { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4", "RANDOM_6#7", "RANDOM_6#1234567", "RANDOM_6#20270103" };

    private readonly record struct Place(string Name, float Distance, float Side, float Radius);

    private readonly record struct Hit(Place Place, float Angle, float Kmh, bool MustLeave, bool Met, float Loss, double LeftAfter, float Highest, float Deepest, float Lowest)
    {
        public string Fault
        {
            get
            {
                // About the share of its speed that went into the barrier, a little more for the scrape.
                float into = 1f - MathF.Cos(Angle * Angles.DegToRad);
                float most = into + 0.3f;
                float least = (0.5f * into) - 0.03f;
                return !Met ? "never met the barrier"
                    : Highest > 0.6f ? $"rose {Highest:0.00} m off the road"
                    : Deepest > 1f ? $"went {Deepest:0.00} m into the barrier"
                    : Lowest < 0.7f ? $"rolled to {Lowest:0.00} upright"
                    : Loss > most ? $"lost {Loss:P0} of its speed, more than {most:P0}"
                    : Loss < least ? $"lost only {Loss:P0} of its speed"
                    : LeftAfter > (MustLeave ? LeaveWithin : LeaveSlowedWithin) ? (LeftAfter > 9 ? "never left the barrier" : $"left the barrier after {LeftAfter:0.00} s")
                    : "";
            }
        }

        public override string ToString() =>
            $"{Place.Name,-22} {Angle,2:0} deg {Kmh,3:0} km/h: " + (!Met ? "never met it" :
            $"lost {Loss,4:P0}, {(LeftAfter > 9 ? "never left" : $"left after {LeftAfter:0.00} s")}{(MustLeave ? "" : " (faster than the bend)")}, {Highest:0.00} m up, {Deepest:0.00} m in, upright {Lowest:0.00}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_car_slides_along_every_barrier_it_meets_and_leaves_it_within_a_second(string scene)
    {
        using var trial = new ContactTrial(scene, keepStones: false);
        var hits = new List<Hit>();
        foreach (var place in Places(trial))
        {
            foreach (float angle in HitAngles)
            {
                foreach (float kmh in Speeds)
                {
                    hits.Add(Meet(trial, place, angle, kmh));
                }
            }
        }

        foreach (var h in hits)
        {
            output.WriteLine($"{(h.Fault == "" ? "ok   " : "FAULT")} {scene,-9} {h}");
        }

        var faults = hits.Where(h => h.Fault != "").Select(h => $"{h.Place.Name} at {h.Angle:0} deg and {h.Kmh:0} km/h: {h.Fault}").ToList();

        // Losing more the steeper it came in, at every place and speed.
        foreach (var group in hits.Where(h => h.Met).GroupBy(h => (h.Place.Name, h.Kmh)))
        {
            var losses = group.OrderBy(h => h.Angle).Select(h => h.Loss).ToList();
            for (int i = 1; i < losses.Count; i++)
            {
                if (!(losses[i] > losses[i - 1]))
                {
                    faults.Add($"{group.Key.Name} at {group.Key.Kmh:0} km/h: lost {losses[i]:P0} at a steeper angle against {losses[i - 1]:P0}");
                }
            }
        }

        Assert.True(faults.Count == 0, $"{scene}: {faults.Count} faults in {hits.Count} hits:\n{string.Join("\n", faults)}");
    }

    /// <summary>The straight, both sides of the tightest bend, the outside of a fast bend, and two joints.</summary>
    private static List<Place> Places(ContactTrial trial)
    {
        var path = trial.Path;
        var frames = path.Frames;
        float Radius(float d) => MathF.Abs(path.At(d).Curvature) < 1e-5f ? float.PositiveInfinity : 1f / MathF.Abs(path.At(d).Curvature);
        bool OnRace(float d) => path.Closed || (d > 60f && d < path.Length - 60f);

        // The middle of the longest run that stays straighter than a 600 m bend.
        float straight = 0f;
        float bestRun = 0f;
        float runStart = -1f;
        foreach (var f in frames)
        {
            if (Radius(f.Distance) > 600f && OnRace(f.Distance))
            {
                runStart = runStart < 0f ? f.Distance : runStart;
                if (f.Distance - runStart > bestRun)
                {
                    bestRun = f.Distance - runStart;
                    straight = (runStart + f.Distance) * 0.5f;
                }
            }
            else
            {
                runStart = -1f;
            }
        }

        var tightest = frames.ToArray().Where(f => OnRace(f.Distance)).MaxBy(f => MathF.Abs(f.Curvature));
        var fastBends = frames.ToArray().Where(f => OnRace(f.Distance) && Radius(f.Distance) is > 150f and < 400f).ToList();

        // Bending right (positive curvature), the left barrier is on the outside.
        float Outside(TrackFrame f) => -MathF.Sign(f.Curvature);
        var places = new List<Place>
        {
            new("straight", straight, -1f, Radius(straight)),
            new("tight bend, outside", tightest.Distance, Outside(tightest), Radius(tightest.Distance)),
            new("tight bend, inside", tightest.Distance, -Outside(tightest), Radius(tightest.Distance)),
            new("straight, at a joint", Joint(trial, straight, -1f), -1f, Radius(straight)),
            new("tight bend, at a joint", Joint(trial, tightest.Distance, Outside(tightest)), Outside(tightest), Radius(tightest.Distance)),
        };
        if (fastBends.Count > 0)
        {
            var fast = fastBends.MinBy(f => Radius(f.Distance));
            places.Add(new("fast bend, outside", fast.Distance, Outside(fast), Radius(fast.Distance)));
        }

        return places;
    }

    /// <summary>Where along the track the end of the barrier piece nearest a distance lies, on one side.</summary>
    private static float Joint(ContactTrial trial, float distance, float side)
    {
        Vector3 near = trial.Track.WorldPoint(distance, side * trial.BarrierFace(distance));
        var walls = trial.Engine.FindPath("Track/Barrier Walls") ?? throw new InvalidOperationException("the track has no barrier walls");
        float best = float.MaxValue;
        float at = distance;
        foreach (var piece in walls.Children.Where(c => c.Name.StartsWith(side < 0f ? "Left" : "Right", StringComparison.Ordinal)))
        {
            var box = piece.GetComponent<BoxCollider>()!;
            Vector3 along = piece.Placement.Forward * ((box.Size.Z * 0.5f) - 0.2f);
            foreach (Vector3 end in new[] { piece.Placement.Position + along, piece.Placement.Position - along })
            {
                float gap = Vector3.Distance(new Vector3(end.X, 0f, end.Z), new Vector3(near.X, 0f, near.Z));
                if (gap < best)
                {
                    best = gap;
                    at = trial.OnTrack(end).Distance;
                }
            }
        }

        return at;
    }

    private static Hit Meet(ContactTrial trial, Place place, float angle, float kmh)
    {
        var track = trial.Track;
        float side = place.Side;
        var (forward, right) = trial.Axes(place.Distance);
        float a = angle * Angles.DegToRad;
        Vector3 heading = (forward * MathF.Cos(a)) + (right * (side * MathF.Sin(a)));
        Vector3 across = Vector3.Cross(Vector3.UnitY, heading) * side;

        // The car's leading corner starts a metre short of the barrier's face and meets it at the place.
        Vector3 contact = track.WorldPoint(place.Distance, side * trial.BarrierFace(place.Distance));
        Vector3 corner = contact - (heading * (1f / MathF.Sin(a)));
        Vector3 start = corner - (heading * ContactTrial.HalfLength) - (across * ContactTrial.HalfWidth);
        trial.Launch(start, heading, kmh);

        bool mustLeave = side * MathF.Sign(trial.Path.At(place.Distance).Curvature) > 0f
            || float.IsInfinity(place.Radius)
            || kmh <= 50f
            || MathF.Pow(kmh / 3.6f, 2) / (place.Radius + trial.BarrierFace(place.Distance)) <= TurnToLeave;

        double t0 = trial.Now, hitAt = -1, lastNear = -1, leftAt = -1;
        float vHit = 0f, vAfter = -1f, highest = float.MinValue, deepest = float.MinValue, lowest = 1f;
        while (leftAt < 0 && (hitAt < 0 ? trial.Now < t0 + 4 : trial.Now < hitAt + LeaveSlowedWithin + StaysClear + 0.1))
        {
            float before = trial.SpeedKmh;
            trial.Step();
            highest = MathF.Max(highest, trial.HeightAboveRoad());
            lowest = MathF.Min(lowest, trial.Car.Uprightness);

            // How far the car's furthest corner reaches past the barrier's face (negative: short of it).
            float reach = float.MinValue;
            for (int c = 0; c < 4; c++)
            {
                var (d, offset) = trial.OnTrack(trial.Corner(c));
                reach = MathF.Max(reach, (side * offset) - trial.BarrierFace(d));
            }

            // Touching the barrier: pushed out of it, or about at its face (its pieces are
            // straight, so in a bend the face lies a few centimetres off the curve measured).
            deepest = MathF.Max(deepest, reach);
            bool near = reach > -Clear || trial.PushedByBarrier;
            if (hitAt < 0)
            {
                if (!near)
                {
                    continue;
                }

                hitAt = trial.Now;
                vHit = before;
            }

            if (vAfter < 0f && trial.Now >= hitAt + LossAfter)
            {
                vAfter = trial.SpeedKmh;
            }

            lastNear = near ? trial.Now : lastNear;
            if (!near && trial.Now - lastNear >= StaysClear)
            {
                leftAt = lastNear;
            }

            // Away from the barrier after a moment, straight once well clear of it.
            trial.Hold(1f, trial.Now < hitAt + Reaction || reach < -0.6f ? 0f : -side);
        }

        return new Hit(place, angle, kmh, mustLeave, hitAt >= 0, vHit > 0f && vAfter >= 0f ? 1f - (vAfter / vHit) : 0f, leftAt < 0 ? 99 : leftAt - hitAt, highest, deepest, lowest);
    }
}
