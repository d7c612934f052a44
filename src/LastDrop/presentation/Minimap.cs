using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;
using LastDrop.Race;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// The HUD's map in a corner: the track's outline from its racing line, the finish, the pickups
/// not yet taken, the opponents in their paint, the best-run ghost and the player's own arrow,
/// over a plate. North up, or turned so the player's heading points up (the <see cref="MapUp"/>
/// setting); the whole track always fits. Hidden when the <see cref="Shown"/> setting is off,
/// and while a replay is watched, whose own titles take its corner. Its marks are filled in
/// place every frame, so it costs no allocation while racing.
/// </summary>
[RunsWhileHeld]
public sealed partial class Minimap : Component
{
    /// <summary>Whether the HUD shows the map.</summary>
    public static readonly IntSetting Shown = new("Minimap", 1, 0, 1) { Label = "MINIMAP", Shows = SettingRow.OnOff };

    /// <summary>Which way is up on the map: the player's heading, or north.</summary>
    public static readonly ChoiceSetting MapUp = new("MapUp", HeadingUp, HeadingUp, NorthUp) { Label = "MAP UP" };

    public const string HeadingUp = "heading";

    public const string NorthUp = "north";

    /// <summary>Metres of the racing line between two points of the outline.</summary>
    [SceneField("Spacing")]
    public float Spacing = 8f;

    /// <summary>Canvas units kept clear inside the map's edge.</summary>
    [SceneField("Margin")]
    public float Margin = 12f;

    /// <summary>Seconds over which a turning map follows the player's heading (a time constant).</summary>
    [SceneField("TurnEase")]
    public float TurnEase = 0.15f;

    [SceneField("PlayerSize")]
    public float PlayerSize = 17f;

    [SceneField("CarSize")]
    public float CarSize = 10f;

    [SceneField("PickupSize")]
    public float PickupSize = 8f;

    [SceneField("FinishSize")]
    public float FinishSize = 20f;

    [SceneField("PlayerColour")]
    public Rgba PlayerColour = Rgba.White;

    /// <summary>Opponents without a paint of their own.</summary>
    [SceneField("CarColour")]
    public Rgba CarColour = new(0.9f, 0.25f, 0.2f);

    [SceneField("GhostColour")]
    public Rgba GhostColour = new(0.75f, 0.9f, 1f, 0.7f);

    [SceneField("PickupColour")]
    public Rgba PickupColour = new(1f, 0.82f, 0.25f);

    [SceneField("FinishColour")]
    public Rgba FinishColour = Rgba.White;

    [SceneField("_sketch", Required = true)] private Sketch? _sketch;
    [SceneField("_plate")] private Panel? _plate;

    private Action<string>? _settingChanged;
    private Vector2[] _outline = [];
    private VehicleController? _player;
    private BestRun? _best;
    private VehicleController[] _opponents = [];
    private CarPaint?[] _paints = [];
    private SketchMark _finish;
    private bool _hasFinish;
    private ReplayDirector? _replay;
    private bool _watching;
    private MapView _fitNorth;
    private MapView _fitTurning;
    private bool _turning;
    private bool _on;
    private float _turn;
    private bool _turnKnown;

    /// <summary>The view the map is shown through now.</summary>
    internal MapView View { get; private set; }

    /// <summary>The map's drawing, or null when the scene gave it none.</summary>
    internal Sketch? Drawing => _sketch;

    /// <summary>True while the map is on show.</summary>
    public bool Showing => _on && !_watching && _sketch is not null && _outline.Length > 0;

    protected override void OnStart()
    {
        if (_sketch is null)
        {
            return;
        }

        var line = RacingLineSource.Find(Engine);
        if (line is null)
        {
            // Nothing to draw; the race position already says the scene lacks its line.
            Show(false);
            return;
        }

        _outline = Outline(line, Spacing);
        _sketch.Line = _outline;
        _sketch.Closed = line.IsClosed;
        var half = _sketch.Size * 0.5f;
        _fitNorth = MapView.Fit(_outline, half, Margin, turning: false);
        _fitTurning = MapView.Fit(_outline, half, Margin, turning: true);

        var racers = RaceCars.FindRacers(Engine);
        var playerBody = RaceCars.FindPlayerBody(Engine);
        var opponents = new List<VehicleController>(racers.Count);
        foreach (var car in racers)
        {
            if (playerBody is not null && car.Object == playerBody.Object)
            {
                _player = car;
            }
            else
            {
                opponents.Add(car);
            }
        }

        _opponents = opponents.ToArray();
        _paints = Array.ConvertAll(_opponents, c => c.Object.GetComponent<CarPaint>());
        _best = playerBody?.Object.GetComponent<BestRun>();
        _replay = Engine.FindComponent<ReplayDirector>();
        var track = Engine.FindComponent<TrackBuilder>();
        if (track is not null && track.Line == line)
        {
            _hasFinish = true;
            _finish = new SketchMark
            {
                Position = MapView.Flat(track.FinishPosition),
                Heading = MapView.Heading(Vector3.Transform(Vector3.UnitZ, track.FinishRotation)),
                Size = FinishSize,
                Colour = FinishColour,
                Shape = MarkShape.Bar,
            };
        }

        // Room for every mark the race can show; pickups only go.
        _sketch.Marks = new SketchMark[1 + Engine.Each<FuelAdder>().Count + _opponents.Length + 2];
        _settingChanged = key =>
        {
            if (key == Shown.Key || key == MapUp.Key)
            {
                ReadSettings();
            }
        };
        Engine.Settings.Changed += _settingChanged;
        ReadSettings();
    }

    protected override void OnFrame(float dt) => Refresh(dt);

    protected override void OnDestroyed()
    {
        if (_settingChanged is not null)
        {
            Engine.Settings.Changed -= _settingChanged;
        }
    }

    /// <summary>Points along the line every <paramref name="spacing"/> metres, on the map's plane.</summary>
    internal static Vector2[] Outline(RacingLine line, float spacing)
    {
        spacing = MathF.Max(1f, spacing);
        int count = Math.Max(2, (int)MathF.Ceiling(line.Length / spacing) + (line.IsClosed ? 0 : 1));
        float step = line.IsClosed ? line.Length / count : line.Length / (count - 1);
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = MapView.Flat(line.PositionAt(i * step));
        }

        return points;
    }

    private void ReadSettings()
    {
        _on = Engine.Settings.IsOn(Shown);
        bool turning = Engine.Settings.Get(MapUp) == HeadingUp;
        if (turning != _turning)
        {
            _turning = turning;
            _turnKnown = false;
        }

        Show(Showing);

        // At once, even while nothing else steps (a paused race, the count before the start).
        Refresh(0f);
    }

    private void Show(bool on)
    {
        if (_sketch is not null)
        {
            _sketch.Visible = on;
        }

        if (Exists(_plate))
        {
            _plate!.Visible = on;
        }
    }

    private void Refresh(float dt)
    {
        bool watching = Exists(_replay) && _replay!.Watching;
        if (watching != _watching)
        {
            _watching = watching;
            Show(Showing);
        }

        var sketch = _sketch;
        if (sketch is null || !Showing)
        {
            return;
        }

        var view = _turning ? _fitTurning : _fitNorth;
        if (_turning && Exists(_player))
        {
            var forward = _player!.Placement.Forward;
            // A car on its side or nose has no heading to follow: keep the last turn.
            if (forward.X * forward.X + forward.Z * forward.Z > 0.04f)
            {
                float target = MapView.TurnFor(forward);
                _turn = _turnKnown ? MapView.Ease(_turn, target, dt, TurnEase) : target;
                _turnKnown = true;
            }

            view = view.Turned(_turn);
        }

        View = view;
        view.ApplyTo(sketch);

        var marks = sketch.Marks;
        int n = 0;
        if (_hasFinish)
        {
            marks[n++] = _finish;
        }

        var pickups = Engine.Each<FuelAdder>();
        for (int i = 0; i < pickups.Count && n < marks.Length; i++)
        {
            var pickup = pickups[i];
            if (!pickup.IsDestroyed && !pickup.Object.IsDestroyPending)
            {
                marks[n++] = Dot(pickup.Placement.Position, PickupSize, PickupColour, MarkShape.Diamond);
            }
        }

        for (int i = 0; i < _opponents.Length && n < marks.Length; i++)
        {
            var car = _opponents[i];
            if (Exists(car) && car.Object.ActiveInScene)
            {
                var paint = _paints[i];
                marks[n++] = Dot(car.Placement.Position, CarSize, paint is not null && paint.ChosenIndex >= 0 ? paint.Chosen : CarColour);
            }
        }

        var ghost = _best?.Shown;
        if (ghost is not null && !ghost.IsDestroyed && n < marks.Length)
        {
            marks[n++] = Dot(ghost.Placement.Position, CarSize, GhostColour);
        }

        if (Exists(_player) && n < marks.Length)
        {
            // On top of everything, so the player always finds it.
            marks[n++] = new SketchMark
            {
                Position = MapView.Flat(_player!.Placement.Position),
                Heading = MapView.Heading(_player.Placement.Forward),
                Size = PlayerSize,
                Colour = PlayerColour,
                Shape = MarkShape.Arrow,
            };
        }

        sketch.MarkCount = n;
    }

    private static SketchMark Dot(Vector3 position, float size, Rgba colour, MarkShape shape = MarkShape.Dot) => new()
    {
        Position = MapView.Flat(position),
        Size = size,
        Colour = colour,
        Shape = shape,
    };
}
