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
    /// happen. A scene load ends the pause: every scene starts running.
    /// </summary>
    public bool Paused { get; private set; }

    /// <summary>Pauses the scene from the next step on (see <see cref="Paused"/>).</summary>
    public void Pause() => Paused = true;

    /// <summary>Lets the scene run again.</summary>
    public void Resume() => Paused = false;

    /// <summary>Frame loop: carries out a pending scene load and starts what needs starting.</summary>
    public void BeginFrame(float frameDelta)
    {
        Audio.Clear();
        Time.BeginFrame(frameDelta);
        CarryOutPendingLoad(throwOnBadData: false);
        FlushStarts();
    }

    /// <summary>Frame loop: one fixed physics step with its contact notifications; none while paused.</summary>
    public void PhysicsStep()
    {
        if (Paused)
        {
            return;
        }

        FlushStarts();
        InputHook?.BeforePhysicsStep(this);
        float dt = Time.PhysicsStep;
        Time.DeltaTime = dt;
        var cameras = Each<Visuals.Camera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].BeginPhysicsStep();
        }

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

        Physics.Step(dt);
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].EndPhysicsStep();
        }
        Time.CountPhysicsStep();
        Input.EndPhysicsStep();
        Time.DeltaTime = Time.FrameDelta;
    }

    /// <summary>Frame loop: per-frame steps, timed routines, then deferred destruction.</summary>
    public void EndFrame()
    {
        FlushStarts();
        float dt = Time.FrameDelta;
        Time.DeltaTime = dt;
        bool paused = Paused;
        for (int i = 0; i < _frameSteppers.Count; i++)
        {
            var c = _frameSteppers[i];
            if (IsLive(c) && (!Paused || c.StepsWhilePaused))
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

        if (!Paused)
        {
            Routines.Resume();
        }

        CarryOutDestruction();
        if (paused)
        {
            // Keys pressed in a paused frame were for the pause; the race must not see them on resuming.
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
