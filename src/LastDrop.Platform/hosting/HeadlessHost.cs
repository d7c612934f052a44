using System.Diagnostics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// Runs the engine without a window: frames of exactly one physics step each, as fast as the
/// machine allows, until the time limit or a scripted quit.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Seconds a headless run lasts unless told otherwise.</summary>
    public const double DefaultSeconds = 600;

    private readonly Engine _engine;
    private readonly FrameLoop _loop;

    public HeadlessHost(Engine engine, ScriptedInput? script = null)
    {
        _engine = engine;
        Script = script;
        _loop = new FrameLoop(engine, maxStepsPerFrame: 1);
        _loop.BeforePhysics = () => Script?.Apply(_engine);
    }

    public ScriptedInput? Script { get; }

    /// <summary>When set, each frame's cost (its tick, wall time) is recorded here.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>
    /// Runs until <paramref name="seconds"/> of game time have passed; returns why it ended. A
    /// run left paused still ends, once its run time is well past the limit (see <see cref="RunLimit"/>).
    /// </summary>
    public string Run(double seconds)
    {
        float step = _engine.Time.PhysicsStep;
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            _loop.Tick(step);
            if (Stats is { } stats)
            {
                stats.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                stats.ManagedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
            }

            if (RunLimit.Reached(_engine, Script, seconds) is { } reason)
            {
                return reason;
            }
        }
    }

    /// <summary>Runs a single frame (tests).</summary>
    public void Tick() => _loop.Tick(_engine.Time.PhysicsStep);
}
