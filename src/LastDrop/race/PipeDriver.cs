using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Presentation;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Race;

/// <summary>
/// Hands the player's car to a program outside the game (<c>--control stdio</c>): before every
/// physics step of a race it writes one JSON line of what the car sees and waits for one line
/// of what to do, which becomes the player's input for that step, recorded as any other. The
/// countdown sends nothing: the first line is step 0, at GO. Once the race has its outcome a last
/// line says so, and the run ends a second of game time later. A line that does not come in
/// time, or that is not what the protocol asks for, ends the run too, with <see cref="Failure"/>
/// naming the step and the field. docs/control.md gives the protocol.
/// </summary>
public sealed class PipeDriver : IInputHook
{
    /// <summary>Points of the road ahead in each line, and the metres between them along the track.</summary>
    public const int PathPoints = 10;

    public const float PathSpacing = 10f;

    /// <summary>Most pickups, stones and opponents in a line (the nearest).</summary>
    public const int NearestPickups = 4;

    public const int NearestStones = 4;

    public const int NearestOpponents = 8;

    /// <summary>Opponents further than this (m) are left out.</summary>
    public const float OpponentReach = 100f;

    /// <summary>Physics steps the run goes on for after the outcome, so the overlays come up.</summary>
    public const int StepsAfterOutcome = 50;

    private readonly LinePipe _pipe;
    private readonly TimeSpan _timeout;
    private readonly ArrayBufferWriter<byte> _out = new(4096);
    private readonly Utf8JsonWriter _json;

    // The nearest few of each kind, kept sorted by squared distance (scratch, reused).
    private readonly Nearest _pickups = new(NearestPickups);
    private readonly Nearest _stones = new(NearestStones);
    private readonly Nearest _opponents = new(NearestOpponents);

    private int _sceneLoad = -1;
    private bool _racing;
    private VehicleController? _car;
    private RacingLine? _line;
    private float _start;
    private float _raceDistance;
    private float _lineDistance;
    private float _progress;
    private Vector3[] _stonePositions = [];
    private VehicleController[] _rivals = [];
    private int _step;
    private int _afterOutcome = -1;

    /// <param name="pipe">The lines' way out and in.</param>
    /// <param name="timeout">How long each answer may take.</param>
    public PipeDriver(LinePipe pipe, TimeSpan timeout)
    {
        _pipe = pipe;
        _timeout = timeout;
        _json = new Utf8JsonWriter(_out, new JsonWriterOptions { Indented = false, SkipValidation = false });
    }

    /// <summary>Why the run had to end (the step and what was wrong with its line), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Steps the driver has answered in the current race.</summary>
    public int Steps => _step;

    public void SceneLoaded(Engine engine)
    {
        // The scene's objects are built after this call: they are looked up at its first step.
        _sceneLoad = -1;
        _racing = false;
    }

    public void SceneEnding(Engine engine)
    {
        _racing = false;
    }

    public void BeforePhysicsStep(Engine engine)
    {
        if (Failure is not null)
        {
            Idle(engine);
            return;
        }

        if (_sceneLoad != engine.SceneLoads)
        {
            _sceneLoad = engine.SceneLoads;
            FindRace(engine);
        }

        if (!_racing)
        {
            return;
        }

        if (_afterOutcome >= 0)
        {
            Idle(engine);
            if (++_afterOutcome >= StepsAfterOutcome)
            {
                engine.RequestQuit();
            }

            return;
        }

        Follow();
        var race = GameManager.init;
        bool decided = Component.Exists(race) && race.Engine == engine && !race.IsRunning;
        Write(engine, decided ? (race.Won ? "won" : "lost") : "running");
        if (decided)
        {
            _afterOutcome = 0;
            Idle(engine);
            return;
        }

        var read = _pipe.ReadLine(_timeout, out var line);
        string? problem = read switch
        {
            PipeRead.Line => Apply(engine, line),
            PipeRead.TimedOut => $"no line came within {_timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s",
            PipeRead.Closed => "the driver's output closed before its line",
            _ => $"the line is longer than {LinePipe.MaxLineBytes} bytes",
        };

        if (problem is not null)
        {
            Failure = $"step {_step}: {problem}";
            Idle(engine);
            engine.RequestQuit();
            return;
        }

        _step++;
    }

    // Nothing from the driver: the car gets no input, and no key it did not send.
    private static void Idle(Engine engine)
    {
        engine.Input.DriveFromScript = true;
        engine.Input.Drive = default;
        engine.Input.SetStepKeys(0);
    }

    private void FindRace(Engine engine)
    {
        _racing = false;
        _step = 0;
        _afterOutcome = -1;
        var player = RaceCars.FindPlayerBody(engine)?.Object.GetComponent<VehicleController>();
        var course = RaceCourse.Find(engine);
        if (!LastDropGame.IsRace(engine) || player is null || course is null)
        {
            return;
        }

        _car = player;
        _line = course.Value.Line;
        _start = course.Value.Start;
        _raceDistance = course.Value.Distance;
        _lineDistance = _line.NearestDistance(player.Placement.Position, _start);
        _progress = _line.IsClosed ? _line.Ahead(_start, _lineDistance) : _lineDistance - _start;
        var stones = engine.FindAllWithTag("Stone");
        _stonePositions = new Vector3[stones.Length];
        for (int i = 0; i < stones.Length; i++)
        {
            _stonePositions[i] = stones[i].Placement.Position;
        }

        var racers = RaceCars.FindRacers(engine);
        racers.Remove(player);
        _rivals = racers.ToArray();
        _racing = true;
    }

    // The car's distance along the line, followed from step to step so a loop's wrap is seen.
    private void Follow()
    {
        float d = _line!.NearestDistance(_car!.Placement.Position, _lineDistance);
        _progress += _line.Ahead(_lineDistance, d);
        _lineDistance = d;
    }

    private void Write(Engine engine, string race)
    {
        var car = _car!;
        var line = _line!;
        var w = _json;
        _out.ResetWrittenCount();
        w.Reset(_out);
        w.WriteStartObject();
        w.WriteNumber("t", Math.Round(engine.Time.RunTime, 6));
        w.WriteNumber("game_t", Math.Round(engine.Time.Time, 6));
        w.WriteNumber("frame", Math.Max(0, engine.Time.Frame));
        // Not "end": that is the trace's own last line, which shares standard output with these.
        w.WriteString("event", race == "running" ? "step" : "outcome");
        w.WriteNumber("step", _step);
        w.WriteString("race", race);
        if (race != "running")
        {
            w.WriteNumber("race_time", Math.Round(_step * (double)engine.Time.PhysicsStep, 3));
        }

        var position = car.Placement.Position;
        var forward = car.Placement.Forward;
        Point(w, "position", position);
        w.WriteNumber("heading", Math.Round(MathF.Atan2(forward.X, forward.Z), 5));
        w.WriteNumber("speed", Math.Round(car.Speed, 3));
        w.WriteStartArray("wheels");
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            w.WriteBooleanValue(car.Wheel(i).Grounded);
        }

        w.WriteEndArray();
        var tank = FuelManager.init;
        w.WriteNumber("fuel", Component.Exists(tank) && tank!.Engine == engine ? Math.Round(MathF.Max(0f, tank.fuel), 3) : 0);
        w.WriteNumber("distance", Math.Round(_lineDistance, 3));
        w.WriteNumber("to_finish", Math.Round(_raceDistance - _progress, 3));
        w.WriteNumber("offset", Math.Round(line.LateralOffset(position, _lineDistance), 3));

        w.WriteStartArray("path");
        float first = (MathF.Floor(_lineDistance / PathSpacing) + 1f) * PathSpacing;
        for (int k = 0; k < PathPoints; k++)
        {
            float d = first + (k * PathSpacing);
            if (!line.IsClosed && d > line.Length)
            {
                break;
            }

            var p = line.PositionAt(line.Wrap(d));
            w.WriteStartArray();
            Coordinate(w, p.X);
            Coordinate(w, p.Y);
            Coordinate(w, p.Z);
            Coordinate(w, line.WidthAt(line.Wrap(d)));
            w.WriteEndArray();
        }

        w.WriteEndArray();

        _pickups.Clear();
        var pickups = engine.Each<FuelAdder>();
        for (int i = 0; i < pickups.Count; i++)
        {
            var pickup = pickups[i];
            if (!pickup.IsDestroyed && !pickup.Object.IsDestroyed && pickup.Object.ActiveInScene)
            {
                _pickups.Offer(i, Vector3.DistanceSquared(pickup.Object.Placement.Position, position));
            }
        }

        w.WriteStartArray("pickups");
        for (int k = 0; k < _pickups.Count; k++)
        {
            Point(w, null, pickups[_pickups.Item(k)].Object.Placement.Position);
        }

        w.WriteEndArray();

        _stones.Clear();
        for (int i = 0; i < _stonePositions.Length; i++)
        {
            _stones.Offer(i, Vector3.DistanceSquared(_stonePositions[i], position));
        }

        w.WriteStartArray("stones");
        for (int k = 0; k < _stones.Count; k++)
        {
            Point(w, null, _stonePositions[_stones.Item(k)]);
        }

        w.WriteEndArray();

        _opponents.Clear();
        for (int i = 0; i < _rivals.Length; i++)
        {
            var rival = _rivals[i];
            if (Component.Exists(rival))
            {
                float sq = Vector3.DistanceSquared(rival.Placement.Position, position);
                if (sq <= OpponentReach * OpponentReach)
                {
                    _opponents.Offer(i, sq);
                }
            }
        }

        w.WriteStartArray("opponents");
        for (int k = 0; k < _opponents.Count; k++)
        {
            var rival = _rivals[_opponents.Item(k)];
            var ahead = rival.Placement.Forward;
            w.WriteStartObject();
            Point(w, "position", rival.Placement.Position);
            w.WriteNumber("heading", Math.Round(MathF.Atan2(ahead.X, ahead.Z), 5));
            w.WriteNumber("speed", Math.Round(rival.Speed, 3));
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        _pipe.WriteLine(_out.WrittenSpan);
    }

    private static void Point(Utf8JsonWriter w, string? name, Vector3 p)
    {
        if (name is null)
        {
            w.WriteStartArray();
        }
        else
        {
            w.WriteStartArray(name);
        }

        Coordinate(w, p.X);
        Coordinate(w, p.Y);
        Coordinate(w, p.Z);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity; a broken position still makes a line the driver can read.
    private static void Coordinate(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v))
        {
            w.WriteNumberValue(Math.Round(v, 3));
        }
        else
        {
            w.WriteNullValue();
        }
    }

    /// <summary>Puts the driver's line into the input for this step; returns what is wrong with it, or null.</summary>
    private string? Apply(Engine engine, ArraySegment<byte> line)
    {
        if (!Command.TryRead(line, _step, out var command, out string? problem))
        {
            return problem;
        }

        var input = engine.Input;
        input.DriveFromScript = true;
        input.Drive = new DriveInput(command.Throttle, command.Steer, command.Brake, command.Handbrake);
        input.SetStepKeys(command.Reset ? 1UL << (int)Key.R : 0UL);
        return null;
    }

    /// <summary>One line from the driver: what to do in one step.</summary>
    internal readonly record struct Command(float Throttle, float Steer, float Brake, bool Handbrake, bool Reset)
    {
        /// <summary>
        /// Reads a line: a JSON object with "throttle" (0 to 1), "brake" (0 to 1) and "steer" (-1
        /// to 1), and optionally "handbrake" and "reset" (true or false) and "step" (the step it
        /// answers). On failure, <paramref name="problem"/> names the field and what is wrong.
        /// </summary>
        public static bool TryRead(ReadOnlySpan<byte> line, int step, out Command command, out string? problem)
        {
            command = default;
            float? throttle = null, steer = null, brake = null;
            bool handbrake = false, reset = false, handbrakeSeen = false, resetSeen = false, stepSeen = false;
            if (line.Trim(" \t"u8).IsEmpty)
            {
                problem = "an empty line; each answer is a JSON object with throttle, brake and steer";
                return false;
            }

            try
            {
                var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 4 });
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    problem = "the line is not a JSON object; each answer is one, with throttle, brake and steer";
                    return false;
                }

                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string? field = Known(ref reader);
                    if (field is null)
                    {
                        problem = $"field '{Shown(ref reader)}' is not one the protocol has (throttle, brake, steer, handbrake, reset, step)";
                        return false;
                    }

                    if (!reader.Read())
                    {
                        break;
                    }

                    bool twice = field switch
                    {
                        "throttle" => throttle is not null,
                        "brake" => brake is not null,
                        "steer" => steer is not null,
                        "handbrake" => handbrakeSeen,
                        "reset" => resetSeen,
                        _ => stepSeen,
                    };
                    if (twice)
                    {
                        problem = $"field '{field}' is given twice";
                        return false;
                    }

                    switch (field)
                    {
                        case "throttle":
                        case "brake":
                        case "steer":
                            {
                                float low = field == "steer" ? -1f : 0f;
                                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double v) || !(v >= low && v <= 1.0))
                                {
                                    problem = $"field '{field}' must be a number from {low.ToString(CultureInfo.InvariantCulture)} to 1, not {Value(ref reader)}";
                                    return false;
                                }

                                if (field == "throttle")
                                {
                                    throttle = (float)v;
                                }
                                else if (field == "brake")
                                {
                                    brake = (float)v;
                                }
                                else
                                {
                                    steer = (float)v;
                                }

                                break;
                            }

                        case "handbrake":
                        case "reset":
                            {
                                if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                                {
                                    problem = $"field '{field}' must be true or false, not {Value(ref reader)}";
                                    return false;
                                }

                                bool on = reader.TokenType == JsonTokenType.True;
                                (handbrake, handbrakeSeen, reset, resetSeen) = field == "handbrake" ? (on, true, reset, resetSeen) : (handbrake, handbrakeSeen, on, true);
                                break;
                            }

                        default:
                            {
                                stepSeen = true;
                                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int answered) || answered != step)
                                {
                                    problem = $"field 'step' must be {step}, the step this line answers, not {Value(ref reader)}";
                                    return false;
                                }

                                break;
                            }
                    }
                }

                if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                {
                    problem = "the line holds more than one JSON object";
                    return false;
                }
            }
            catch (JsonException e)
            {
                problem = $"the line is not valid JSON (at byte {e.BytePositionInLine + 1})";
                return false;
            }

            string? missing = throttle is null ? "throttle" : brake is null ? "brake" : steer is null ? "steer" : null;
            if (missing is not null)
            {
                problem = $"field '{missing}' is missing";
                return false;
            }

            command = new Command(throttle!.Value, steer!.Value, brake!.Value, handbrake, reset);
            problem = null;
            return true;
        }

        private static string? Known(ref Utf8JsonReader reader) =>
            reader.ValueTextEquals("throttle"u8) ? "throttle"
            : reader.ValueTextEquals("brake"u8) ? "brake"
            : reader.ValueTextEquals("steer"u8) ? "steer"
            : reader.ValueTextEquals("handbrake"u8) ? "handbrake"
            : reader.ValueTextEquals("reset"u8) ? "reset"
            : reader.ValueTextEquals("step"u8) ? "step"
            : null;

        // Outside text goes into a message: short, and with nothing that could drive a terminal.
        private static string Shown(ref Utf8JsonReader reader) => TextClip.To(reader.GetString() ?? "", 40);

        private static string Value(ref Utf8JsonReader reader)
        {
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                return reader.TokenType == JsonTokenType.StartObject ? "an object" : "an array";
            }

            var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
            string text = Encoding.UTF8.GetString(raw);
            return reader.TokenType == JsonTokenType.String ? $"the text '{TextClip.To(text, 40)}'" : TextClip.To(text, 40);
        }
    }

    /// <summary>The nearest few of a list, by squared distance, nearest first.</summary>
    private sealed class Nearest(int most)
    {
        private readonly int[] _items = new int[most];
        private readonly float[] _distances = new float[most];

        public int Count { get; private set; }

        public int Item(int k) => _items[k];

        public void Clear() => Count = 0;

        public void Offer(int item, float distanceSquared)
        {
            int at = Count;
            while (at > 0 && _distances[at - 1] > distanceSquared)
            {
                at--;
            }

            if (at >= _items.Length)
            {
                return;
            }

            int last = Math.Min(Count, _items.Length - 1);
            for (int k = last; k > at; k--)
            {
                _items[k] = _items[k - 1];
                _distances[k] = _distances[k - 1];
            }

            _items[at] = item;
            _distances[at] = distanceSquared;
            Count = Math.Min(Count + 1, _items.Length);
        }
    }
}
