using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>
/// Every stone of every track met as a person meets it: the car comes at it along the road,
/// dead on or a metre to either side, at 50, 80 and 110 km/h, with the throttle held. From the
/// hit the driver steers away from the stone (dead on, towards the middle of the road), changing
/// hands a quarter of a second after the stone has moved to the car's other side, and never
/// brakes or reverses. Within 1.5 s the car must be driving away from the stone, and it must
/// never be thrown up off the road.
/// </summary>
public class StoneEscapeTests(ITestOutputHelper output)
{
    private const double FreeWithin = 1.5;

    // Metres before the stone, straight back along the road's heading there, where the car is set
    // going: enough to settle, short enough that it meets the stone at the speed it was given and
    // where it was aimed, even on the inside of a bend.
    private const float RunUp = 10f;

    private const double Reaction = 0.25;

    // Free means clear of the stone, driving away from it (or past it a metre clear) at 10 km/h or
    // more, and not back against it for this long (s) after.
    private const double StaysFree = 1;

    public static TheoryData<string> Tracks => new() { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4", "RANDOM_6#7", "RANDOM_6#1234567", "RANDOM_6#20270103" };

    private readonly record struct Meeting(string Stone, string Where, float Across, float Kmh, bool Hit, bool Logged, double FreedAfter, float Highest, float Lowest)
    {
        public bool Held => !Hit || !Logged || FreedAfter > FreeWithin || Highest > 0.5f || Lowest < 0.8f;

        public override string ToString() =>
            $"{Stone,-18} {Across,3:+0;-0;0} m {Kmh,4:0} km/h: " + (!Hit ? $"never met the stone at {Where}" :
            $"{(Logged ? "" : "no Vib, ")}{(FreedAfter > 9 ? "never free" : $"free after {FreedAfter:0.00} s")}, {Highest:0.00} m up, upright {Lowest:0.00}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Throttle_and_steering_free_the_car_from_every_stone_within_one_and_a_half_seconds(string scene)
    {
        using var trial = new ContactTrial(scene);
        var stones = trial.Track.Placed.Where(p => p.Object.Tag == "Stone").ToList();
        Assert.NotEmpty(stones);
        var meetings = new List<Meeting>();
        foreach (var stone in stones)
        {
            foreach (float kmh in new[] { 50f, 80f, 110f })
            {
                foreach (float across in new[] { -1f, 0f, 1f })
                {
                    meetings.Add(Meet(trial, stone.Object, kmh, across));

                }
            }
        }

        foreach (var m in meetings)
        {
            output.WriteLine($"{(m.Held ? "HELD" : "ok  ")} {scene,-9} {m}");
        }

        var held = meetings.Where(m => m.Held).ToList();
        Assert.True(held.Count == 0, $"{scene}: {held.Count} of {meetings.Count} meetings with a stone held the car:\n{string.Join("\n", held)}");
    }

    private static Vector3 Local(Racing.Vehicles.VehicleController car, Vector3 world) =>
        Vector3.Transform(world - car.Placement.Position, Quaternion.Inverse(car.Placement.Rotation));

    private static Meeting Meet(ContactTrial trial, Platform.Runtime.SceneObject stone, float kmh, float across)
    {
        Vector3 at = stone.Placement.Position;
        float radius = stone.GetComponent<CapsuleCollider>()!.Radius * MathF.Abs(stone.Placement.LocalScale.X);
        var (distance, offset) = trial.OnTrack(at);

        // Beside a barrier the car can only come as close as its own width allows.
        float reach = trial.BarrierFace(distance) - ContactTrial.HalfWidth - 0.1f;
        float lane = Math.Clamp(offset + across, -reach, reach);
        Vector3 aim = trial.Track.WorldPoint(distance, lane);
        Vector3 heading = trial.Axes(distance).Forward;
        trial.Launch(aim - (heading * RunUp), heading, kmh);

        int vibs = trial.Vibs;
        double t0 = trial.Now, hitAt = -1, freeSince = -1, wishSince = 0;
        float steer = 0f, wish = 0f, highest = float.MinValue, lowest = 1f;
        while (trial.Now < t0 + 6 && (hitAt < 0 || trial.Now < hitAt + 4) && !(freeSince >= 0 && trial.Now >= freeSince + StaysFree))
        {
            trial.Step();
            var car = trial.Car;
            highest = MathF.Max(highest, trial.HeightAboveRoad());
            lowest = MathF.Min(lowest, car.Uprightness);

            // The stone seen from the car, and the gap between it and the car's body.
            Vector3 local = Local(car, at);
            float dx = MathF.Max(MathF.Abs(local.X) - ContactTrial.HalfWidth, 0f);
            float dz = MathF.Max(MathF.Abs(local.Z) - ContactTrial.HalfLength, 0f);
            float gap = MathF.Sqrt((dx * dx) + (dz * dz)) - radius;
            if (hitAt < 0)
            {
                if (gap > 0.05f)
                {
                    continue;
                }

                hitAt = trial.Now;
            }

            // Close to the stone, away from it, or towards the middle of the road when it is in
            // front of the car; clear of it, on along the road past it.
            var (along, lateral) = trial.OnTrack(car.Placement.Position);
            float middle = MathF.Sign(Local(car, trial.Track.WorldPoint(along, 0f)).X);
            float want;
            if (gap < 0.5f)
            {
                want = MathF.Abs(local.X) > ContactTrial.HalfWidth ? -MathF.Sign(local.X) : middle;
            }
            else
            {
                // Past the stone on the side the car is on, a lane's width clear of it.
                float side = MathF.Sign(lateral - offset);
                float pass = side * MathF.Max(side * lateral, (side * offset) + radius + ContactTrial.HalfWidth + 1f);
                Vector3 ahead = Local(car, trial.Track.WorldPoint(along + 15f, Math.Clamp(pass, -reach, reach)));
                want = MathF.Abs(ahead.X) < 0.1f * ahead.Length() ? 0f : MathF.Sign(ahead.X);
            }

            if (want != wish)
            {
                wish = want;
                wishSince = trial.Now;
            }

            // The first decision is made at the hit; every change after it takes a reaction time.
            if (trial.Now == hitAt || trial.Now - wishSince >= Reaction)
            {
                steer = wish;
            }

            trial.Hold(1f, steer);

            Vector3 away = car.Placement.Position - at;
            away.Y = 0f;
            Vector3 velocity = trial.Body.LinearVelocity;
            bool free = gap > 0.3f && trial.SpeedKmh >= 10f && (Vector3.Dot(velocity, away) > 0f || gap > 1f);
            // Once it has got away, only coming back against the stone undoes it.
            freeSince = freeSince < 0 ? (free ? trial.Now : -1) : (gap < 0.3f ? -1 : freeSince);
        }

        double freedAfter = freeSince >= 0 && trial.Now >= freeSince + StaysFree ? freeSince - hitAt : 99;
        return new Meeting(stone.Name, $"{distance:0} m, {offset:0.0} m across", across, kmh, hitAt >= 0, trial.Vibs > vibs, freedAfter, highest, lowest);
    }
}
