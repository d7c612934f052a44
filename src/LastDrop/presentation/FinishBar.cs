using System.Globalization;
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Race;

namespace LastDrop.Presentation;

/// <summary>
/// The HUD's distance-to-finish bar: a marker for every car between the grid (left) and the
/// finish (right), the player's on top, and the fuel's reach: how far the fuel in the tank
/// carries the player's car at its recent pace (fuel ÷ burn rate × recent average speed),
/// drawn as a band ahead of the player's marker ending at a "reach" mark, with a reading of
/// the metres to spare or short at the finish.
/// </summary>
public sealed partial class FinishBar : Component
{
    /// <summary>Fuel burnt per second (units), as the tank burns it.</summary>
    [SceneField("BurnPerSecond")]
    public float BurnPerSecond = 2f;

    /// <summary>Seconds of driving the pace is averaged over.</summary>
    [SceneField("PaceWindow")]
    public float PaceWindow = 6f;

    /// <summary>Seconds of driving before the pace is known well enough to show a reach.</summary>
    [SceneField("PaceKnownAfter")]
    public float PaceKnownAfter = 3f;

    /// <summary>Metres the reading rounds to.</summary>
    public const int ReadingStep = 10;

    /// <summary>Largest number of metres the reading shows; more reads as this.</summary>
    public const int ReadingMax = 3000;

    private const int Samples = 24;

    [SceneField("_track")] private Panel? _track;
    [SceneField("_reach")] private Panel? _reach;
    [SceneField("_reachMark")] private Panel? _reachMark;
    [SceneField("_reading")] private TextLabel? _reading;

    private static readonly string[] Spare = Texts("{0} m SPARE");
    private static readonly string[] Short = Texts("{0} m SHORT");

    private readonly float[] _sampled = new float[Samples];
    private readonly float[] _sampledAt = new float[Samples];
    private RaceStandings? _standings;
    private Placement[] _markers = [];
    private int _player = -1;
    private float _sampleEvery;
    private float _sinceSample;
    private int _sampleCount;
    private int _sampleNext;
    private float _driven;
    private string? _shown;

    /// <summary>Metres the fuel in the tank carries the player's car at its recent pace; negative while the pace is not yet known.</summary>
    public float Reach { get; private set; } = -1f;

    /// <summary>Metres from the player's car to the finish.</summary>
    public float Left { get; private set; }

    /// <summary>The player's recent average speed along the road (m/s).</summary>
    public float Pace { get; private set; }

    protected override void OnStart()
    {
        _sampleEvery = MathF.Max(PaceWindow, 0.5f) / Samples;
        var course = RaceCourse.Find(Engine);
        var racers = RaceCars.FindRacers(Engine);
        var player = RaceCars.FindPlayerBody(Engine);
        for (int i = 0; i < racers.Count && player is not null; i++)
        {
            if (racers[i].Object == player.Object)
            {
                _player = i;
            }
        }

        if (course is null || _player < 0 || _track is null)
        {
            Engine.Log.Warning($"FinishBar on '{Object.Path}': {(course is null ? "no racing line to measure the race along" : _player < 0 ? "no player's car" : "no _track panel set")}; the bar is hidden.");
            Show(false);
            return;
        }

        _standings = RaceStandings.Of(Engine, course.Value, racers);
        _markers = new Placement[racers.Count];

        // Opponents first, so the player's marker is drawn over theirs.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < racers.Count; i++)
            {
                bool mine = i == _player;
                if (mine != (pass == 1))
                {
                    continue;
                }

                var marker = Engine.CreateObject(mine ? "You" : "Car", _track.Object);
                var dot = marker.AddComponent<Panel>();
                dot.Shape = PanelShape.Circle;
                dot.Size = mine ? new Vector2(20f, 20f) : new Vector2(12f, 12f);
                dot.Colour = mine ? new Rgba(1f, 0.48f, 0f) : new Rgba(0.92f, 0.92f, 0.95f, 0.9f);
                dot.Outline = mine ? Rgba.White : Rgba.Clear;
                dot.OutlineWidth = 2f;
                _markers[i] = marker.Placement;
            }
        }

        Update(0f);
    }

    protected override void OnFrame(float dt) => Update(dt);

    private void Update(float dt)
    {
        if (_standings is null || !Exists(_track))
        {
            return;
        }

        _standings.Update(Engine.Time.Frame);
        float distance = MathF.Max(_standings.RaceDistance, 1f);
        float width = _track!.Size.X;
        for (int i = 0; i < _markers.Length; i++)
        {
            float share = Math.Clamp(_standings.Progress(i) / distance, 0f, 1f);
            _markers[i].LocalPosition = new Vector3(-0.5f * width + (share * width), 0f, 0f);
        }

        float progress = _standings.Progress(_player);
        Left = MathF.Max(0f, distance - progress);
        SamplePace(progress, dt);

        var tank = FuelManager.init;
        bool racing = tank is not null && Exists(tank) && tank.Engine == Engine && tank.Burning && _standings.FinishPlace(_player) == 0;
        if (!racing || _driven < PaceKnownAfter)
        {
            Reach = -1f;
            ShowReach(false, 0f, 0f);
            return;
        }

        Reach = tank!.fuel / MathF.Max(BurnPerSecond, 1e-3f) * Pace;
        float from = -0.5f * width + (Math.Clamp(progress / distance, 0f, 1f) * width);
        float to = -0.5f * width + (Math.Clamp((progress + Reach) / distance, 0f, 1f) * width);
        ShowReach(true, from, to);
    }

    /// <summary>Keeps the player's progress a few times a second and takes the pace over the window.</summary>
    private void SamplePace(float progress, float dt)
    {
        _sinceSample += dt;
        if (_sampleCount > 0 && _sinceSample < _sampleEvery)
        {
            return;
        }

        if (_sampleCount > 0)
        {
            _driven += _sinceSample;
        }

        _sinceSample = 0f;
        _sampled[_sampleNext] = progress;
        _sampledAt[_sampleNext] = _driven;
        _sampleNext = (_sampleNext + 1) % Samples;
        _sampleCount = Math.Min(_sampleCount + 1, Samples);
        if (_sampleCount < 2)
        {
            return;
        }

        int oldest = (_sampleNext - _sampleCount + Samples) % Samples;
        float span = _driven - _sampledAt[oldest];
        Pace = span > 0f ? MathF.Max(0f, (progress - _sampled[oldest]) / span) : 0f;
    }

    private void ShowReach(bool show, float from, float to)
    {
        if (Exists(_reach))
        {
            _reach!.Visible = show && to > from;
            _reach.Size = new Vector2(MathF.Max(0f, to - from), _reach.Size.Y);
            _reach.Placement.LocalPosition = new Vector3((from + to) * 0.5f, _reach.Placement.LocalPosition.Y, 0f);
            _reach.Colour = Reach >= Left ? new Rgba(0.3f, 0.85f, 0.4f, 0.85f) : new Rgba(0.95f, 0.25f, 0.25f, 0.85f);
        }

        if (Exists(_reachMark))
        {
            _reachMark!.Visible = show && Reach < Left;
            _reachMark.Placement.LocalPosition = new Vector3(to, _reachMark.Placement.LocalPosition.Y, 0f);
        }

        if (Exists(_reading))
        {
            string text = !show ? "" : Reach >= Left ? Pick(Spare, Reach - Left) : Pick(Short, Left - Reach);
            if (!ReferenceEquals(text, _shown))
            {
                _shown = text;
                _reading!.Text = text;
                _reading.Colour = Reach >= Left ? new Rgba(0.55f, 1f, 0.6f) : new Rgba(1f, 0.45f, 0.45f);
            }
        }
    }

    private void Show(bool visible)
    {
        foreach (var element in new UiElement?[] { _track, _reach, _reachMark, _reading, Object.GetComponent<Panel>() })
        {
            if (Exists(element))
            {
                element!.Visible = visible;
            }
        }
    }

    private static string Pick(string[] texts, float metres)
    {
        int step = (int)MathF.Round(Math.Clamp(metres, 0f, ReadingMax) / ReadingStep);
        return texts[step];
    }

    private static string[] Texts(string format)
    {
        var texts = new string[(ReadingMax / ReadingStep) + 1];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = string.Format(CultureInfo.InvariantCulture, format, i * ReadingStep);
        }

        return texts;
    }
}
