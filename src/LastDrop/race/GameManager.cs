using System.Globalization;
using System.Numerics;
using LastDrop.Flow;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Race;

/// <summary>
/// Runs one race: at the start it shows the track counter on the HUD, marks the race running,
/// finds the player's car and records the scene's name; then it turns the first of the two
/// endings (<see cref="Finished"/> or <see cref="GameOver"/>) into its effects and ignores every
/// later one.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The live race manager, published in its creation step; the last one created wins.</summary>
    /// <remarks>
    /// One to a thread: the game runs all its scenes on one, where this is the one class-wide
    /// reference; races run side by side on threads of their own (the tests) each see their own.
    /// </remarks>
    [ThreadStatic]
    public static GameManager init = null!;

    [Heading("Canvas")]
    [SceneField("_canvas", Required = true)]
    private SceneObject? _canvas;

    [Heading("UI's")]
    [SceneField("_finishedUI", Required = true)]
    private Template? _finishedUI;

    [SceneField("_failedUI", Required = true)]
    private Template? _failedUI;

    [Heading("Texts")]
    [SceneField("_track", Required = true)]
    private TextLabel? _track;

    private VehicleController? mainCar;

    private RigidBody? mainCarRigidbody;

    private bool GameStatus;

    /// <summary>True while the race runs: from the start step until its outcome.</summary>
    public bool IsRunning => GameStatus;

    /// <summary>True once this race was won (the first outcome was the finish).</summary>
    public bool Won { get; private set; }

    /// <summary>The race is won: the counter goes up by one and the race-won overlay is shown. Only the first outcome counts.</summary>
    [Operation("Finished")]
    public void Finished()
    {
        if (!GameStatus)
        {
            return;
        }

        int track = Engine.Store.GetInt(ProgressKeys.Track);
        // A counter already at the top of the range stays there rather than wrapping to negative.
        Engine.Store.SetInt(ProgressKeys.Track, track == int.MaxValue ? track : track + 1);
        ShowOverlay(_finishedUI);
        Won = true;
        GameStatus = false;
    }

    /// <summary>The race is lost: the player's engine goes off, the car stops dead and the race-lost overlay is shown. Only the first outcome counts.</summary>
    [Operation("GameOver")]
    public void GameOver()
    {
        if (!GameStatus)
        {
            return;
        }

        if (Exists(mainCar))
        {
            mainCar!.EngineRunning = false;
        }

        if (Exists(mainCarRigidbody))
        {
            mainCarRigidbody!.LinearVelocity = Vector3.Zero;
        }

        ShowOverlay(_failedUI);
        GameStatus = false;
    }

    protected override void OnCreate()
    {
        init = this;
    }

    protected override void OnStart()
    {
        Tracker();
        UtlitsOnStart();
        ReportMissingPlayer();
    }

    // The HUD's track label; a fresh install's 0 becomes 1 here, before the label shows it.
    private void Tracker()
    {
        int track = Engine.Store.GetInt(ProgressKeys.Track);
        if (track == 0)
        {
            Engine.Store.SetInt(ProgressKeys.Track, 1);
            track = Engine.Store.GetInt(ProgressKeys.Track);
        }

        if (Exists(_track))
        {
            _track!.Text = string.Format(CultureInfo.InvariantCulture, "TRACK {0}", track);
        }
    }

    private void UtlitsOnStart()
    {
        GameStatus = true;
        MainCarCatch();
        Engine.Store.SetString(ProgressKeys.Scene, Engine.ActiveSceneName);
    }

    // The player's car is the first object tagged "Player" that carries both a vehicle controller
    // and a rigid body on itself (not on a parent or a child).
    private void MainCarCatch()
    {
        var tagged = Engine.FindAllWithTag("Player");
        for (int i = 0; i < tagged.Length; i++)
        {
            var controller = tagged[i].GetComponent<VehicleController>();
            if (!Exists(controller))
            {
                continue;
            }

            var body = tagged[i].GetComponent<RigidBody>();
            if (!Exists(body))
            {
                continue;
            }

            mainCar = controller;
            mainCarRigidbody = body;
            return;
        }
    }

    // Places an overlay at the canvas's origin: made at the world origin with no turn, then put
    // under the canvas keeping that local placement.
    private void ShowOverlay(Template? overlay)
    {
        if (overlay is null)
        {
            return;
        }

        var shown = Engine.Instantiate(overlay, Vector3.Zero, Quaternion.Identity);
        var canvas = OverlayCanvas();
        if (canvas is not null)
        {
            shown.SetParent(canvas);
        }
    }

    // Without its canvas an overlay would float in the 3D world; any canvas of the scene is better.
    private SceneObject? OverlayCanvas()
    {
        if (_canvas is not null && !_canvas.IsDestroyed)
        {
            return _canvas;
        }

        var fallback = Engine.FindComponent<Canvas>();
        return fallback?.Object;
    }

    // The editor fields are checked as the scene loads; the player's car is only found here, so
    // a race without one still runs and the gap is named once instead of failing mid-race.
    private void ReportMissingPlayer()
    {
        string where = $"GameManager on '{Object.Path}'";
        if (mainCar is null)
        {
            Engine.Log.Warning($"{where}: no object tagged \"Player\" carries both a vehicle and a rigid-body; running dry will not stop any car.");
        }
    }
}
