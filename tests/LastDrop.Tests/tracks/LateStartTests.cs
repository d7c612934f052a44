using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using Xunit.Abstractions;

namespace LastDrop.Tests.Tracks;

/// <summary>
/// The start as a person makes it: off the line 0.3 s after GO, flat out, steering for the
/// middle of the road from the grid slot. Nobody in the field may touch the car in its first
/// 3 s of racing, whatever the size of the field.
/// </summary>
public sealed partial class LateStartTests(ITestOutputHelper output)
{
    private const double Reaction = 0.3;

    private const double Watched = 3.0;

    public static TheoryData<string, int, int> Starts()
    {
        var starts = new TheoryData<string, int, int>();
        foreach (string scene in new[] { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4" })
        {
            foreach (int seed in new[] { 1, 2, 3, 4, 5 })
            {
                starts.Add(scene, seed, 0);
            }

            starts.Add(scene, 1, 11);
            starts.Add(scene, 2, 39);
        }

        return starts;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_player_off_the_line_late_and_heading_for_the_middle_is_not_touched_in_the_first_three_seconds(string scene, int seed, int opponents)
    {
        using var trial = new RaceTrial(scene, autopilot: false, seed: seed, opponents: opponents);
        var engine = trial.Engine;
        var player = trial.Player;
        var touches = player.Car.AddComponent<Touches>();
        engine.RunCountdown();
        double go = engine.Time.SceneTime;
        float lateral = 0f;
        while (engine.Time.SceneTime - go < Watched)
        {
            double since = engine.Time.SceneTime - go;
            engine.Input.Drive = since < Reaction ? default : TowardTheMiddle(trial, out lateral);
            engine.StepFrame();
        }

        output.WriteLine($"{scene} seed {seed}, {trial.Bots.Count} opponents: {touches.Count} touches{(touches.Count > 0 ? $", first by {touches.First} {touches.FirstAt - go:0.00} s after GO" : "")}; the player {lateral:0.0} m off the middle, {player.Controller.SpeedKmh:0} km/h");
        Assert.True(touches.Count == 0, $"{touches.First} touched the player {touches.FirstAt - go:0.00} s after GO");
        Assert.True(MathF.Abs(lateral) < 2.5f, $"the player is still {lateral:0.0} m off the middle");
    }

    // Keys as a person uses them: full throttle, and full steering towards a line that closes
    // in on the middle of the road, nothing once the car points along it.
    private static DriveInput TowardTheMiddle(RaceTrial trial, out float lateral)
    {
        var car = trial.Player.Car.Placement;
        var line = trial.Line;
        float d = line.NearestDistance(car.Position);
        lateral = line.LateralOffset(car.Position, d);
        Vector3 tangent = line.TangentAt(d);
        Vector3 forward = car.Forward;
        float heading = MathF.Atan2(Vector3.Dot(Vector3.Cross(tangent, forward), Vector3.UnitY), Vector3.Dot(tangent, forward));
        float wanted = Math.Clamp(-0.12f * lateral, -0.2f, 0.2f);
        float error = wanted - heading;
        float steer = MathF.Abs(error) < 0.02f ? 0f : MathF.Sign(error);
        return new DriveInput(1f, steer, 0f);
    }

    /// <summary>Counts the solid contacts another car begins with the car it sits on.</summary>
    private sealed partial class Touches : Component
    {
        public int Count { get; private set; }

        public string First { get; private set; } = "";

        public double FirstAt { get; private set; }

        protected override void OnCollisionBegan(in Collision collision)
        {
            if (!string.Equals(collision.Other.Tag, "Bot", StringComparison.Ordinal))
            {
                return;
            }

            if (Count++ == 0)
            {
                First = collision.Other.Name;
                FirstAt = Engine.Time.SceneTime;
            }
        }
    }
}
