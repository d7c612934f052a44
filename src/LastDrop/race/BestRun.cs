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
/// ghost is switched on), and it keeps the car's pose at every step; a win faster than that
/// ghost keeps this run as the new one, in <c>ghosts/&lt;scene&gt;.ghost</c> in the data directory
/// (<c>&lt;scene&gt;@hard.ghost</c> and so on for the other difficulties: each races its own best).
/// G shows or hides the ghost (and remembers it).
/// </summary>
[RunsWhileHeld]
public sealed partial class BestRun : Component
{
    /// <summary>Folder of the data directory that keeps one ghost per track.</summary>
    public const string Folder = "ghosts";

    /// <summary>Whether the best-run ghost drives beside the player.</summary>
    public static readonly IntSetting Ghost = new("Ghost", 1, 0, 1);

    /// <summary>The key that shows or hides the ghost.</summary>
    public const Key ToggleKey = Key.G;

    [SceneField("_ghost")] private Template? _ghost;

    private readonly GhostRecorder _poses = new();
    private RigidBody? _body;
    private SceneObject? _shown;
    private bool _over;

    /// <summary>The ghost raced against, or null when there is none.</summary>
    public GhostRun? Best { get; private set; }

    /// <summary>The ghost's object in the scene, while it is shown.</summary>
    public SceneObject? Shown => _shown;

    /// <summary>Poses of this run kept so far.</summary>
    public int Steps => _poses.Count;

    /// <summary>Where this scene's ghost is kept; null when progress is kept in memory only (watching a recording).</summary>
    /// <remarks>One ghost per scene and difficulty, named as the records name them: a Normal race's keeps the scene's own name.</remarks>
    public string? FilePath =>
        string.IsNullOrEmpty(Engine.Store.DirectoryPath) ? null
            : Path.Combine(Engine.Store.DirectoryPath, Folder, BestTimes.Key(Engine.ActiveSceneName, RaceDifficulty.OfRace(Engine)) + GhostRun.Extension);

    protected override void OnStart()
    {
        _body = Object.GetComponent<RigidBody>();
        if (_body is null)
        {
            Engine.Log.Warning($"BestRun on '{Object.Path}': no rigid-body on this object; no ghost is kept.");
            return;
        }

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

        var race = GameManager.init;
        if (Exists(race) && race.Won)
        {
            _over = true;
            KeepIfBest(_poses.Count * (double)(decimal)dt);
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
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var run = GhostRun.Read(File.ReadAllBytes(path), path);
            if (run.SceneName != Engine.ActiveSceneName)
            {
                throw new RecordingException($"{path}: a ghost of {run.SceneName}, not of {Engine.ActiveSceneName}");
            }

            return run;
        }
        catch (RecordingException e)
        {
            MoveAside(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damaged, only unreadable now: leave it for a later race.
            Engine.Log.Warning($"Ghost: cannot read {path} ({e.Message}); racing without it.");
        }

        return null;
    }

    private void MoveAside(string path, string reason)
    {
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
        if (_ghost is null || Best is null)
        {
            return;
        }

        var (position, rotation) = Best.PoseAt(0);
        _shown = Engine.Instantiate(_ghost, position, rotation);
        if (_shown.GetComponent<GhostCar>() is { } ghost)
        {
            ghost.Run = Best;
            ghost.Beside = Object;
        }

        var label = _shown.GetComponentInDescendants<TextLabel>();
        if (label is not null)
        {
            label.Text = "BEST " + HudTexts.Time(HudTexts.Tenths(Best.Seconds));
        }
    }

    private void KeepIfBest(double seconds)
    {
        string? path = FilePath;
        if (path is null || (Best is not null && Best.Seconds <= seconds))
        {
            return;
        }

        var run = _poses.ToRun(Engine.ActiveSceneName, Engine.Time.PhysicsStep, seconds);
        if (run is null)
        {
            return;
        }

        try
        {
            AtomicFile.Write(path, run.ToBytes());
            Engine.Log.Info($"Ghost: kept this run ({HudTexts.Time(HudTexts.Tenths(seconds))}) as the best on {Engine.ActiveSceneName} ({RaceDifficulty.Word(RaceDifficulty.OfRace(Engine))}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Ghost: cannot keep this run in {path} ({e.Message}).");
        }
    }
}
