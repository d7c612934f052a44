namespace LastDrop.Platform.Core;

/// <summary>
/// Time as values the loop owns: two clocks, the current frame's length and the fixed physics
/// step. Run time always advances; game time is the physics steps run so far times the step,
/// so it stands still while the scene is paused. Nothing here reads the wall clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>Default fixed physics step in seconds.</summary>
    public const float DefaultPhysicsStep = 0.02f;

    public GameClock(float physicsStep = DefaultPhysicsStep)
    {
        if (!(physicsStep > 0f) || physicsStep > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(physicsStep), physicsStep, "The physics step must be in (0, 1] seconds.");
        }

        PhysicsStep = physicsStep;
    }

    // The frame times summed as the decimals they were written as, so a run of N frames of
    // 0.02 s is exactly N x 0.02 s however long it lasts; a double sum drifts by then.
    private decimal _runElapsed;

    /// <summary>
    /// Seconds of game time since the run started, at the current frame: the physics steps run
    /// before this frame times the step. It stands still while the scene is paused.
    /// </summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the run started, at the current frame; advances while paused too (scripted input, the trace, run limits).</summary>
    public double RunTime { get; private set; }

    /// <summary>Seconds of game time since the current scene was loaded.</summary>
    public double SceneTime => Time - SceneStartTime;

    /// <summary>Game time at which the current scene was loaded.</summary>
    public double SceneStartTime { get; internal set; }

    /// <summary>Number of frames run so far (0 during the first frame).</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Number of physics steps run so far.</summary>
    public long PhysicsSteps { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>The fixed physics step in seconds.</summary>
    public float PhysicsStep { get; }

    /// <summary>The time delta of the step being run: the physics step inside physics steps, else the frame delta.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>How far the loop is between the last physics step and the next, in [0, 1]: for drawing.</summary>
    public float Interpolation { get; internal set; } = 1f;

    internal void BeginFrame(float frameDelta)
    {
        Frame++;
        if (Frame > 0)
        {
            _runElapsed += float.IsFinite(frameDelta) ? (decimal)frameDelta : 0m;
            RunTime = (double)_runElapsed;
        }

        // A whole count of steps times the step: no sum of floats to drift, and no step, no time.
        Time = (double)(PhysicsSteps * (decimal)PhysicsStep);

        FrameDelta = frameDelta;
        DeltaTime = frameDelta;
    }

    internal void CountPhysicsStep() => PhysicsSteps++;

    /// <summary>
    /// A float time span as the decimal number it was written as (0.02f counts as 0.02, not
    /// 0.0199999996): summed over a long run the float's error would otherwise put frame times
    /// behind the scripted times and limits they are compared with.
    /// </summary>
    internal static double Seconds(float span) => float.IsFinite(span) ? (double)(decimal)span : span;
}
