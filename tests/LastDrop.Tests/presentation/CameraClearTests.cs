/*
 * Stages one knock on one track per case and measures what the chase camera shows afterwards. The
 * test runs the countdown, switches the bots' drivers off and builds a Knock, which places the
 * player's car and sets its input. It then calls Knock.Step before each engine frame until that
 * reports the knock, and from there samples CameraView between Settle and Watched seconds later.
 * The worst figures are gathered over all sampled frames and asserted once at the end, so a
 * failure reports the whole picture.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;
using LastDrop.Tests.Tracks;
using Xunit.Abstractions;

namespace LastDrop.Tests.Presentation;

/// <summary>
/// The chase camera after the knocks a player takes, on every track: from 0.3 s after a stone
/// hit, a wall hit, a spin, a roll or an R, the lens is outside the car, the car does not fill
/// the picture, and the road ahead of it can be seen.
/// </summary>
public sealed class CameraClearTests(ITestOutputHelper output)
{
    /// <summary>Most of the picture the car may cover; from behind, as it drives, it covers 4 to 7 %.</summary>
    private const float MostShare = 0.2f;

    /// <summary>
    /// Seconds after the knock during which the camera may still be recovering; frames in this time
    /// are not measured.
    /// </summary>
    private const double Settle = 0.3;

    /// <summary>
    /// Seconds after the knock when measuring stops. From 0.3 to 2.0 s at 50 frames a second gives
    /// about 85 frames.
    /// </summary>
    private const double Watched = 2.0;

    /// <summary>
    /// Crosses 4 scenes with 11 knocks into 44 cases. Each knock name must match a case in the
    /// Knock constructor, which throws on any other, and Step chooses its test by the same text.
    /// </summary>
    public static TheoryData<string, string> Knocks()
    {
        var cases = new TheoryData<string, string>();
        foreach (string scene in new[] { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4" })
        {
            foreach (string knock in new[] { "stone", "stone, a car behind", "stone, a car pushing behind", "wall at 30 degrees", "wall at 60 degrees", "outer wall of a bend", "spin", "roll", "roll into the wall", "R after a spin to the wall", "R on the roof" })
            {
                cases.Add(scene, knock);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Knocks))]
    public void After_a_knock_the_camera_is_clear_of_the_car_and_shows_the_road_ahead_within_0_3_seconds(string scene, string knock)
    {
        using var trial = new RaceTrial(scene, autopilot: false, seed: 1);
        var engine = trial.Engine;
        engine.RunCountdown();
        // Done before the Knock is built, because one of the knocks switches the first bot's
        // driver on again.
        foreach (var bot in trial.Bots)
        {
            bot.Car.GetComponent<ComputerDriver>()!.Enabled = false;
        }

        var knocked = new Knock(trial, knock);
        var chase = engine.FindComponent<ChaseCamera>()!;
        var lens = chase.Object.GetComponent<Camera>()!;
        var car = trial.Player.Controller;
        double? at = null;
        var worst = (Share: 0f, Blind: 0, Inside: 0, Frames: 0, Note: "");
        for (int frame = 0; frame < 8 * 50; frame++)
        {
            // Step is called only while no knock time is set, so it stops running once the knock
            // has happened. The time is taken before the frame is stepped.
            at ??= knocked.Step(frame) ? engine.Time.SceneTime : null;
            engine.StepFrame();
            // Before the knock this is a huge negative number, which is below Settle, so those
            // frames are skipped.
            double since = engine.Time.SceneTime - (at ?? double.MaxValue);
            if (since < Settle)
            {
                continue;
            }

            if (since > Watched)
            {
                break;
            }

            var look = CameraView.Of(chase.Object.Placement, lens.FieldOfView, car.Placement);
            worst.Frames++;
            worst.Inside += look.Inside ? 1 : 0;
            worst.Blind += look.RoadSeen ? 0 : 1;
            // The note describes the frame with the largest share so far; a frame with the road
            // hidden writes it only if there is no note yet. The maximum below keeps such a frame
            // from lowering the recorded share.
            if (look.Share > worst.Share || (!look.RoadSeen && worst.Note.Length == 0))
            {
                worst.Share = MathF.Max(worst.Share, look.Share);
                float nearest = trial.Bots.Min(b => Vector3.Distance(b.Car.Placement.Position, car.Placement.Position));
                worst.Note = $"nearest bot {nearest:0.0} m; {since:0.00} s after: car covers {look.Share:P0}, lens at {look.LensInCar:0.0} in the car's frame, boom {chase.Reach:0.00}, swing {chase.SwingAngle:0.00}, car upright {car.Uprightness:0.00}";
            }
        }

        output.WriteLine($"{scene}, {knock}: worst share {worst.Share:P0}, road hidden {worst.Blind} and lens in the car {worst.Inside} of {worst.Frames} frames; {worst.Note}");
        Assert.True(at is not null, $"{knock} did not happen on {scene}");
        // A knock late in the 400 frames would leave little to measure, and the worst figures
        // would then pass on too few samples.
        Assert.True(worst.Frames > 50, $"watched only {worst.Frames} frames");
        Assert.True(worst.Inside == 0 && worst.Blind == 0 && worst.Share <= MostShare, $"{scene}, {knock}: {worst}");
    }

    /// <summary>Sets up one knock on a track and tells, frame by frame, when it has happened.</summary>
    private sealed class Knock
    {
        private readonly RaceTrial _trial;
        private readonly string _what;
        private readonly VehicleController _car;
        private readonly RacingLine _line;
        /// <summary>
        /// Hits logged by the end of the setup, so that only later ones count as the knock.
        /// </summary>
        private readonly int _hitsBefore;
        private float _lastSpeed;
        /// <summary>
        /// True while the spin is still being driven, false once the controls have been let go.
        /// </summary>
        private bool _spinning;
        private int _spinFrames;

        public Knock(RaceTrial trial, string what)
        {
            _trial = trial;
            _what = what;
            _car = trial.Player.Controller;
            _line = trial.Line;
            var engine = trial.Engine;
            // Sorted by distance along the racing line, so the first is the earliest on the lap
            // and the last the latest.
            var stones = engine.FindAllWithTag("Stone").Where(s => s.Name.StartsWith("Road Stone", StringComparison.Ordinal))
                .Select(s => s.Placement.Position).OrderBy(p => _line.NearestDistance(p)).ToList();
            float straight = Straight();
            // Sideways distance from the line to the barrier; the wall cases measure their
            // starting places back from it.
            float side = _line.HalfWidthAt(straight) + _trial.Track.BarrierOffset;
            switch (what)
            {
                case "stone":
                case "stone, a car behind":
                case "stone, a car pushing behind":
                    {
                        Vector3 stone = stones[what == "stone" ? 0 : stones.Count - 1];
                        // Starts 40 m before the stone along the line, shifted sideways by the
                        // stone's own offset, and aims straight at it. At 80 km/h, or 22.2 m/s,
                        // that is just under two seconds away.
                        float d = _line.NearestDistance(stone) - 40f;
                        Vector3 from = _line.PositionAt(d) + (_line.RightAt(d) * _line.LateralOffset(stone, _line.NearestDistance(stone)));
                        Vector3 aim = Vector3.Normalize(new Vector3(stone.X - from.X, 0f, stone.Z - from.Z));
                        Place(from, aim, 80f);
                        if (what != "stone")
                        {
                            // An opponent on the player's tail: driving itself, or with its foot
                            // down and no hand on the wheel, so it runs into the stopped car and
                            // keeps pushing.
                            var follower = _trial.Bots[0].Controller;
                            follower.PlaceAt(from - (aim * 10f) + (Vector3.UnitY * 0.5f), Facing.Look(aim, Vector3.UnitY));
                            follower.Body!.LinearVelocity = aim * (80f / 3.6f);
                            bool drives = what == "stone, a car behind";
                            _trial.Bots[0].Car.GetComponent<ComputerDriver>()!.Enabled = drives;
                            follower.Input = drives ? default : new DriveInput(0.6f, 0f, 0f);
                        }

                        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
                        break;
                    }

                case "wall at 30 degrees":
                case "wall at 60 degrees":
                    {
                        float turn = (what.Contains("30", StringComparison.Ordinal) ? 30f : 60f) * MathF.PI / 180f;
                        Vector3 t = _line.TangentAt(straight);
                        Vector3 r = _line.RightAt(straight);
                        // Turned from the track's direction towards the right-hand wall. The start
                        // is 14 m times the sine of the angle short of the wall, 7 m at 30 degrees
                        // and 12.1 m at 60, so the run along the heading is 14 m in both cases.
                        Vector3 heading = (t * MathF.Cos(turn)) + (r * MathF.Sin(turn));
                        // Far enough from the wall to be at speed when it gets there.
                        Place(_line.PositionAt(straight) + (r * (side - (14f * MathF.Sin(turn)))), heading, 100f);
                        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
                        break;
                    }

                case "outer wall of a bend":
                    {
                        float d = Tightest();
                        // The side away from the bend, read at the tightest point before d is
                        // moved back. The car starts 25 m earlier, 2 m to that side, with no
                        // steering, so it runs on into the outer wall.
                        float outside = -MathF.Sign(_line.CurvatureAt(d));
                        d -= 25f;
                        Place(_line.PositionAt(d) + (_line.RightAt(d) * outside * 2f), _line.TangentAt(d), 100f);
                        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
                        break;
                    }

                case "spin":
                    Place(_line.PositionAt(straight), _line.TangentAt(straight), 90f);
                    engine.Input.Drive = new DriveInput(0.5f, 1f, 0f, handbrake: true);
                    _spinning = true;
                    break;

                case "roll":
                case "roll into the wall":
                    {
                        // Rolling over towards the left; into the wall, it starts 4 m from it.
                        Vector3 r = _line.RightAt(straight);
                        float across = what == "roll" ? 0f : -(side - 4f);
                        Place(_line.PositionAt(straight) + (r * across), _line.TangentAt(straight), 90f);
                        // Set after Place, which overwrites the linear velocity; the next line
                        // adds to what Place set. 9 rad/s is about 1.4 turns a second, and the
                        // upward 4 m/s gives the car room to turn over.
                        _car.Body!.AngularVelocity = _line.TangentAt(straight) * 9f;
                        _car.Body.LinearVelocity += (Vector3.UnitY * 4f) - (r * (what == "roll" ? 0f : 5f));
                        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
                        break;
                    }

                case "R after a spin to the wall":
                    {
                        // Stopped against the barrier, its back to the wall, as a spin leaves it.
                        Vector3 r = _line.RightAt(straight);
                        Place(_line.PositionAt(straight) + (r * (side - 1.3f)), -r, 0f);
                        break;
                    }

                case "R on the roof":
                    // Placed directly because Place keeps the car's up pointing upwards; here up
                    // is reversed, so the car comes down on its roof.
                    _car.PlaceAt(_line.PositionAt(straight) + (Vector3.UnitY * 1.5f), Facing.Look(_line.TangentAt(straight), -Vector3.UnitY));
                    break;

                default:
                    throw new ArgumentException(what);
            }

            _hitsBefore = Hits();
            _lastSpeed = _car.SpeedKmh;
        }

        /// <summary>Runs the knock's own input for this frame; true once it has happened.</summary>
        public bool Step(int frame)
        {
            var engine = _trial.Engine;
            float speed = _car.SpeedKmh;
            // A wall hit is a loss of more than 4 km/h in one frame: 1.1 m/s in 0.02 s, far more
            // than braking gives. A roll is not judged in its first 25 frames and counts as over
            // after frame 100 at the latest. The last arm takes both R knocks and the pushing car,
            // which go by the clock: frame 75, or 1.5 s.
            bool happened = _what switch
            {
                "stone" or "stone, a car behind" => Hits() > _hitsBefore,
                "wall at 30 degrees" or "wall at 60 degrees" or "outer wall of a bend" => speed < _lastSpeed - 4f,
                "spin" => SpunRound(),
                "roll" or "roll into the wall" => frame > 25 && (_car.Body!.AngularVelocity.Length() < 1.5f || frame > 100),
                _ => frame == 75,
            };
            _lastSpeed = speed;
            // Only the two R knocks begin with a capital R; the roll cases are lower case and do
            // not match. The key goes down in the frame reported as the knock, so the camera is
            // timed from the reset.
            if (happened && _what.StartsWith('R'))
            {
                engine.Input.Press(Key.R);
            }

            return happened;
        }

        // Round past a half turn, then let go: the spin is over when the car has stopped turning.
        private bool SpunRound()
        {
            var engine = _trial.Engine;
            if (_spinning)
            {
                _spinFrames++;
                Vector3 f = _car.Placement.Forward;
                Vector3 t = _line.TangentAt(_line.NearestDistance(_car.Placement.Position));
                // For a level car a dot product below -0.5 means it points more than 120 degrees
                // away from the track's direction. After 150 frames, 3 s, the controls are let go
                // even if it never came round.
                if (Vector3.Dot(new Vector3(f.X, 0f, f.Z), t) < -0.5f || _spinFrames > 150)
                {
                    _spinning = false;
                    engine.Input.Drive = default;
                }

                return false;
            }

            return MathF.Abs(_car.Body!.AngularVelocity.Y) < 1f;
        }

        /// <summary>
        /// Counts over the whole log each time, so the result means something only against
        /// _hitsBefore.
        /// </summary>
        private int Hits() => _trial.Memory.Lines.Count(l => l.Text == "Vib");

        /// <summary>
        /// Flattens the heading so that the car stands level even where the line climbs, and drops
        /// it from half a metre up. Speed is turned into m/s: 90 km/h gives 25. The heading must
        /// have a horizontal part, or normalizing it fails.
        /// </summary>
        private void Place(Vector3 at, Vector3 heading, float kmh)
        {
            heading = Vector3.Normalize(new Vector3(heading.X, 0f, heading.Z));
            _car.PlaceAt(at + (Vector3.UnitY * 0.5f), Facing.Look(heading, Vector3.UnitY));
            _car.Body!.LinearVelocity = heading * (kmh / 3.6f);
        }

        // The middle of the straightest 120 m of the line, away from the grid.
        private float Straight()
        {
            // Scores each point by the sharpest bend within 60 m either side and keeps the lowest;
            // the first of equals wins. A line of 500 m or less is never scanned and gives its
            // midpoint.
            float best = float.MaxValue;
            float at = _line.Length * 0.5f;
            for (float d = 250f; d < _line.Length - 250f; d += 10f)
            {
                float bend = _line.MaxCurvature(d - 60f, d + 60f);
                if (bend < best)
                {
                    best = bend;
                    at = d;
                }
            }

            return at;
        }

        /// <summary>
        /// Compares absolute curvature, so left and right bends count alike, and falls back to the
        /// midpoint if no bend is found.
        /// </summary>
        private float Tightest()
        {
            float best = 0f;
            float at = _line.Length * 0.5f;
            for (float d = 250f; d < _line.Length - 250f; d += 5f)
            {
                float bend = MathF.Abs(_line.CurvatureAt(d));
                if (bend > best)
                {
                    best = bend;
                    at = d;
                }
            }

            return at;
        }
    }
}
