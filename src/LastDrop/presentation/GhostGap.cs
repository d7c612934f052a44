using System.Globalization;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// The time gap to the best-run ghost, shown for a few seconds each time the player passes a
/// mark on the way to the finish (every <see cref="MarkEvery"/> metres): "+0.8" when the player
/// is behind the ghost's time there, "−1.2" when ahead. Silent without a ghost.
/// </summary>
public sealed partial class GhostGap : Component
{
    /// <summary>Metres of the course between two marks.</summary>
    [SceneField("MarkEvery")]
    public float MarkEvery = 400f;

    /// <summary>Seconds a gap stays on screen.</summary>
    [SceneField("ShowFor")]
    public float ShowFor = 3f;

    /// <summary>Largest gap shown, in tenths of a second; beyond it the text says "+99.9".</summary>
    public const int MaxTenths = 999;

    private static string[]? _texts;

    [SceneField("_text")] private TextLabel? _text;

    private TextLabel? _label;
    private BestRun? _best;
    private RaceCourse _course;
    private bool _ready;
    private int[] _ghostStepAt = [];
    private int _nextMark;
    private int _steps;
    private float _carDistance = -1f;
    private float _shownUntil;
    private Platform.Physics.RigidBody? _car;
    private bool _prepared;

    /// <summary>The last gap shown, in tenths of a second (positive: behind the ghost).</summary>
    public int LastGapTenths { get; private set; }

    /// <summary>Marks passed so far.</summary>
    public int MarksPassed => _nextMark;

    protected override void OnStart()
    {
        _label = _text ?? Object.GetComponent<TextLabel>();
        if (_label is not null)
        {
            _label.Text = "";
        }
    }

    // At the first step, once the player's car has brought out its ghost.
    private void Prepare()
    {
        _prepared = true;
        _car = RaceCars.FindPlayerBody(Engine);
        _best = _car?.Object.GetComponent<BestRun>();
        if (RaceCourse.Find(Engine) is not { } course || _best?.Best is null || _label is null || !(MarkEvery > 1f))
        {
            return;
        }

        _course = course;
        _ghostStepAt = GhostTimes(course, _best.Best, MarkEvery);
        _ready = _ghostStepAt.Length > 0;
        _texts ??= MakeTexts();
    }

    protected override void OnPhysicsStep(float dt)
    {
        if (!_prepared)
        {
            Prepare();
        }

        if (!_ready || !Exists(_car) || _nextMark >= _ghostStepAt.Length)
        {
            return;
        }

        _steps++;
        _carDistance = _course.Line.NearestDistance(_car!.Object.Placement.Position, _carDistance);
        float travelled = Travelled(_course, _carDistance);
        if (travelled < (_nextMark + 1) * MarkEvery || travelled > _course.Distance)
        {
            return;
        }

        int ghost = _ghostStepAt[_nextMark];
        _nextMark++;
        if (ghost < 0)
        {
            return;
        }

        // The car is read before this step runs, where the ghost's pose of the step before stands.
        int tenths = (int)MathF.Round((_steps - 1 - ghost) * dt * 10f);
        LastGapTenths = tenths;
        _label!.Text = Text(tenths);
        _shownUntil = (float)Engine.Time.SceneTime + ShowFor;
    }

    protected override void OnFrame(float dt)
    {
        if (_ready && _label is not null && _label.Text.Length > 0 && Engine.Time.SceneTime > _shownUntil)
        {
            _label.Text = "";
        }
    }

    /// <summary>"+0.8", "−1.2" or "0.0" for a gap in tenths of a second.</summary>
    public static string Text(int tenths)
    {
        _texts ??= MakeTexts();
        return _texts[Math.Clamp(tenths, -MaxTenths, MaxTenths) + MaxTenths];
    }

    // For each mark, the step at which the ghost first got that far; -1 where it never did.
    private static int[] GhostTimes(RaceCourse course, GhostRun ghost, float every)
    {
        int marks = (int)(course.Distance / every);
        var at = new int[marks];
        Array.Fill(at, -1);
        float distance = -1f;
        int next = 0;
        for (int step = 0; step < ghost.Poses && next < marks; step++)
        {
            distance = course.Line.NearestDistance(ghost.Position(step), distance);
            float travelled = Travelled(course, distance);
            while (next < marks && travelled >= (next + 1) * every && travelled <= course.Distance)
            {
                at[next++] = step;
            }
        }

        return at;
    }

    // Metres from the grid along the course, for a distance on the line.
    private static float Travelled(RaceCourse course, float distance) =>
        course.Line.IsClosed ? course.Line.Wrap(distance - course.Start) : distance - course.Start;

    private static string[] MakeTexts()
    {
        var texts = new string[(2 * MaxTenths) + 1];
        for (int t = -MaxTenths; t <= MaxTenths; t++)
        {
            string magnitude = (Math.Abs(t) / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
            texts[t + MaxTenths] = t > 0 ? "+" + magnitude : t < 0 ? "\u2212" + magnitude : magnitude;
        }

        return texts;
    }
}
