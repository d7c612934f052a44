namespace LastDrop.Platform.Runtime;

/// <summary>The frame loop: beginning a frame, the physics step, ending a frame, pause and time scale.</summary>
public sealed partial class Engine
{
    /// <summary>
    /// How fast game time runs against the host's clock in a window: 1 as normal, 0.5 at half
    /// speed, 0 held still (a replay's own pause). Headless runs step as fast as they can anyway.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 64f) : 1f;
    }

    private float _timeScale = 1f;

    /// <summary>
    /// True while the scene is paused: no physics steps, no timed routines and no frame steps
    /// except those of components marked <see cref="RunsWhilePausedAttribute"/>, so game time
    /// stands still while run time goes on. Scene loads, start steps and destruction still
    /// happen. A scene load ends the pause: every scene starts running (or held, see <see cref="Held"/>).
    /// </summary>
    public bool Paused { get; private set; }

    /// <summary>Pauses the scene from the next step on (see <see cref="Paused"/>).</summary>
    public void Pause() => Paused = true;

    /// <summary>Lets the scene run again.</summary>
    public void Resume() => Paused = false;

    /// <summary>
    /// True while the scene is held at its start (a race's countdown): it stands still as in a
    /// pause, except that the components marked <see cref="RunsWhileHeldAttribute"/> step too
    /// (what shows the count and the waiting scene), and a pause on top stops those as well.
    /// The hold ends by itself once its run time has passed (paused frames not counted, and at
    /// the <see cref="TimeScale"/>), at the start of a frame, so that frame's physics steps run.
    /// A scene load ends it too.
    /// </summary>
    public bool Held { get; private set; }

    /// <summary>Seconds of run time the hold has left (0 when not held).</summary>
    public double HoldLeft => Held ? (double)_holdLeft : 0;

    private decimal _holdLeft;
    private bool _holdBegun;

    /// <summary>
    /// Holds the scene from the next step on for <paramref name="seconds"/> of run time, counted
    /// from the first frame that shows it held (see <see cref="Held"/>); 0 or less ends a hold.
    /// </summary>
    public void Hold(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds))
        {
            Release();
            return;
        }

        // As the decimal it was written as, so 150 frames of 0.02 s end a 3 s hold exactly.
        _holdLeft = (decimal)seconds;
        _holdBegun = false;
        Held = true;
    }

    /// <summary>Ends the hold now: the scene steps from its next physics step on, unless it is paused.</summary>
    public void Release()
    {
        Held = false;
        _holdLeft = 0m;
    }

    /// <summary>True while game time stands still: the scene is paused or held.</summary>
    public bool Frozen => Paused || Held;

    /// <summary>Frame loop: carries out a pending scene load and starts what needs starting.</summary>
    public void BeginFrame(float frameDelta)
    {
        Audio.Clear();
        Time.BeginFrame(frameDelta);
        CarryOutPendingLoad(throwOnBadData: false);
        FlushStarts();
        CountHold(frameDelta);
    }

    /// <summary>Frame loop: one fixed physics step, its phases in the order of <see cref="StepPhase"/>; none while paused or held.</summary>
    public void PhysicsStep()
    {
        if (Paused || Held)
        {
            return;
        }

        float dt = Time.PhysicsStep;
        for (var phase = StepPhase.Starts; phase <= StepPhase.Counted; phase++)
        {
            // Start steps and the input hook belong to the frame; the step's own phases see its time.
            Time.DeltaTime = phase >= StepPhase.PosesBegun ? dt : Time.FrameDelta;
            Run(phase, dt);
        }

        Time.DeltaTime = Time.FrameDelta;
    }

    private void Run(StepPhase phase, float dt)
    {
        switch (phase)
        {
            case StepPhase.Starts:
                FlushStarts();
                break;
            case StepPhase.Input:
                InputHook?.BeforePhysicsStep(this);
                break;
            case StepPhase.PosesBegun:
                Poses.NoteStepBegun();
                break;
            case StepPhase.Components:
                for (int i = 0; i < _physicsSteppers.Count; i++)
                {
                    var c = _physicsSteppers[i];
                    if (IsLive(c))
                    {
                        try
                        {
                            c.OnPhysicsStep(dt);
                        }
                        catch (Exception ex)
                        {
                            ReportFailure(c, "physics step", ex);
                        }
                    }
                }

                break;
            case StepPhase.World:
                Physics.Step(dt);
                break;
            case StepPhase.PosesEnded:
                Poses.NoteStepEnded();
                break;
            case StepPhase.Counted:
                Time.CountPhysicsStep();
                Input.EndPhysicsStep();
                break;
        }
    }

    /// <summary>Frame loop: per-frame steps, timed routines, then deferred destruction.</summary>
    public void EndFrame()
    {
        FlushStarts();
        float dt = Time.FrameDelta;
        Time.DeltaTime = dt;
        bool frozen = Frozen;
        for (int i = 0; i < _frameSteppers.Count; i++)
        {
            var c = _frameSteppers[i];
            if (IsLive(c) && Steps(c))
            {
                try
                {
                    c.OnFrame(dt);
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "frame step", ex);
                }
            }
        }

        if (!Frozen)
        {
            Routines.Resume();
        }

        CarryOutDestruction();
        if (frozen)
        {
            // Keys pressed in a paused or held frame were for the pause or came early; the race
            // must not see them once it runs.
            Input.EndPhysicsStep();
        }

        Input.EndFrame();
    }

    /// <summary>Runs one whole frame with exactly one physics step (tests and headless runs).</summary>
    public void StepFrame()
    {
        BeginFrame(Time.PhysicsStep);
        PhysicsStep();
        EndFrame();
    }

    /// <summary>Runs whole frames for <paramref name="seconds"/> of run time (game time too, unless paused).</summary>
    public void RunFor(double seconds)
    {
        long frames = (long)Math.Round(seconds / Time.PhysicsStep);
        for (long i = 0; i < frames; i++)
        {
            StepFrame();
        }
    }

    // The frame that first shows the held scene is where its hold starts; each frame after it
    // counts its length, unless paused, at the time scale (a replay watched fast counts fast,
    // one held still does not count). Counted before the physics steps, so the frame in which
    // the hold runs out is the first to step.
    private void CountHold(float frameDelta)
    {
        if (!Held)
        {
            return;
        }

        if (!_holdBegun)
        {
            _holdBegun = true;
            return;
        }

        if (Paused || !(frameDelta > 0f) || !float.IsFinite(frameDelta))
        {
            return;
        }

        _holdLeft -= _timeScale == 1f ? (decimal)frameDelta : (decimal)frameDelta * (decimal)_timeScale;
        if (_holdLeft <= 0m)
        {
            Release();
        }
    }

    // Read afresh for each component: one that pauses or releases the scene changes it for those after.
    private bool Steps(Component c) => c.StepsWhilePaused || (!Paused && (!Held || c.StepsWhileHeld));

    private static bool IsLive(Component c) => c.Started && c.Enabled && !c.IsDestroyed && c.Object.ActiveInScene;

    private void FlushStarts()
    {
        // A start step may instantiate templates whose components then need starting too.
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            bool progressed = false;
            for (int i = 0; i < _pendingStart.Count; i++)
            {
                var c = _pendingStart[i];
                if (c.IsDestroyed)
                {
                    _pendingStart.RemoveAt(i--);
                    continue;
                }

                if (!c.Enabled || !c.Object.ActiveInScene)
                {
                    continue;
                }

                _pendingStart.RemoveAt(i--);
                c.Started = true;
                progressed = true;
                try
                {
                    c.OnStart();
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "start step", ex);
                }
            }

            if (!progressed)
            {
                break;
            }
        }
    }
}
