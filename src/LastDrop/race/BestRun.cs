using LastDrop.Flow;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;
using LastDrop.Presentation;
using LastDrop.Racing;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Race;

/// <summary>
/// The player's best run on this track, raced beside them as a ghost. Sits on the player's car:
/// as the race starts it brings out the ghost of the best run kept for this scene (when the
/// ghost is switched on), and it keeps the car's pose at every step, so that a win that sets
/// the best time keeps this run as the new ghost with it (see <see cref="Flow.BestTimes"/>): in
/// <c>ghosts/&lt;scene&gt;.ghost</c>, and <c>&lt;scene&gt;@hard.ghost</c> and so on for the other
/// difficulties, each racing its own best.
/// G shows or hides the ghost (and remembers it).
/// </summary>
[RunsWhileHeld]
public sealed partial class BestRun : Component
{
    /// <summary>Folder of the data directory that keeps one ghost per track.</summary>
    public const string Folder = Flow.BestTimes.GhostFolder;

    /// <summary>Whether the best-run ghost drives beside the player.</summary>
    public static readonly IntSetting Ghost = new("Ghost", 1, 0, 1) { Label = "GHOST CAR", Shows = SettingRow.OnOff };

    /// <summary>The key that shows or hides the ghost.</summary>
    public const Key ToggleKey = Key.G;

    [SceneField("_ghost")] private Template? _ghost;

    private readonly GhostRecorder _poses = new();
    private RigidBody? _body;
    private CarLook? _look;
    private SceneObject? _shown;
    private bool _over;

    /// <summary>The ghost raced against, or null when there is none.</summary>
    public GhostRun? Best { get; private set; }

    /// <summary>The ghost's object in the scene, while it is shown.</summary>
    public SceneObject? Shown => _shown;

    /// <summary>Poses of this run kept so far.</summary>
    public int Steps => _poses.Count;

    /// <summary>Where this scene's ghost at this race's difficulty is kept; null while a recording is watched.</summary>
    public string? FilePath =>
        Engine.Store.IsPlaybackCopy ? null : Flow.BestTimes.Of(Engine).GhostPath(Flow.MoreTracks.RecordKey(Engine), RaceDifficulty.OfRace(Engine));

    /// <summary>
    /// This run so far as a ghost that took <paramref name="milliseconds"/> (the race clock's
    /// time, which the record will hold); null when no pose was kept or the poses do not bear
    /// that time out (a run longer than a ghost holds).
    /// </summary>
    public GhostRun? ThisRun(int milliseconds)
    {
        double seconds = milliseconds / 1000.0;
        return _poses.Count > 0 && GhostRun.Fits(Engine.Time.PhysicsStep, seconds, _poses.Count)
            ? _poses.ToRun(Flow.MoreTracks.RecordKey(Engine), Engine.Time.PhysicsStep, seconds)
            : null;
    }

    protected override void OnStart()
    {
        _body = Object.GetComponent<RigidBody>();
        if (_body is null)
        {
            Engine.Log.Warning($"BestRun on '{Object.Path}': no rigid-body on this object; no ghost is kept.");
            return;
        }

        // The ghost wears the car's look as it stands on the grid, wheels straight, however
        // late in the race it is brought out.
        _look = CarLook.Of(Object);
        Best = Load();
        if (Best is not null && Engine.Settings.IsOn(Ghost))
        {
            Show();
        }
    }

    protected override void OnPhysicsStep(float dt)
    {
        if (_body is null || _over)
        {
            return;
        }

        // The run ends with the win; the results keep it as the ghost if it sets the best time.
        var race = GameManager.init;
        if (Exists(race) && race.Won)
        {
            _over = true;
            return;
        }

        _poses.Add(_body);
    }

    protected override void OnFrame(float dt)
    {
        if (!Engine.Input.WentDown(ToggleKey) || Best is null)
        {
            return;
        }

        bool on = _shown is null;
        Engine.Settings.Set(Ghost, on ? 1 : 0);
        if (on)
        {
            Show();
        }
        else
        {
            Engine.Destroy(_shown!);
            _shown = null;
        }
    }

    private GhostRun? Load()
    {
        string? path = FilePath;
        if (path is null)
        {
            return null;
        }

        try
        {
            var run = GhostRun.Read(DataFile.Read(path, GhostRun.MaxFileBytes, "ghost"), path);
            string key = Flow.MoreTracks.RecordKey(Engine);
            if (run.SceneName != key)
            {
                throw new RecordingException($"{path}: a ghost of {run.SceneName}, not of {key}");
            }

            return run;
        }
        catch (DataFileException e) when (e.Failure == ReadFailure.Missing)
        {
        }
        catch (DataFileException e) when (e.Failure == ReadFailure.TooLarge)
        {
            MoveAside(path, e.Message);
        }
        catch (DataFileException e)
        {
            // Not damaged, only unreadable now, or not a file at all: left alone.
            Engine.Log.Warning($"Ghost: {e.Message}; racing without it.");
        }
        catch (RecordingException e)
        {
            MoveAside(path, e.Message);
        }

        return null;
    }

    private void MoveAside(string path, string reason)
    {
        if (Flow.BestTimes.Of(Engine).Store.IsMemoryOnly)
        {
            // A run that writes nothing leaves the file where it is.
            Engine.Log.Warning($"Ghost: {reason}; racing without it.");
            return;
        }

        try
        {
            string target = AtomicFile.MoveAside(path, DateTime.UtcNow);
            Engine.Log.Warning($"Ghost: {reason}. It was moved aside to {target}; racing without it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Ghost: {reason}. It could not be moved aside ({e.Message}); racing without it.");
        }
    }

    private void Show()
    {
        if (_ghost is null || Best is null || _look is null)
        {
            return;
        }

        var (position, rotation) = Best.PoseAt(0);
        _shown = Engine.Instantiate(_ghost, position, rotation);
        if (_shown.GetComponent<GhostCar>() is { } ghost)
        {
            ghost.Dress(_look);
            ghost.Run = Best;
            ghost.Beside = Object;
        }

        var label = _shown.GetComponentInDescendants<TextLabel>();
        if (label is not null)
        {
            label.Text = "BEST " + HudTexts.Time(HudTexts.Tenths(Best.Seconds));
        }
    }
}
