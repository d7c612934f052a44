using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// The one owner of the fixed-step accumulator: each tick runs a frame with as many fixed physics
/// steps as the elapsed time calls for, capped so a slow frame cannot snowball.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Longest frame time taken into account, in seconds (after a stall the game slows rather than jumps).</summary>
    public const float MaxFrameDelta = 0.25f;

    private readonly Engine _engine;
    private readonly int _maxStepsPerFrame;
    private float _accumulator;

    public FrameLoop(Engine engine, int maxStepsPerFrame = 8)
    {
        _engine = engine;
        _maxStepsPerFrame = Math.Max(1, maxStepsPerFrame);
    }

    /// <summary>Physics steps run in the last tick.</summary>
    public int LastSteps { get; private set; }

    /// <summary>Called between the start of a frame and its physics steps (scripted input, host input).</summary>
    public Action? BeforePhysics { get; set; }

    /// <summary>Runs one frame of <paramref name="elapsed"/> seconds.</summary>
    public void Tick(float elapsed)
    {
        float dt = Math.Clamp(elapsed, 0f, MaxFrameDelta);
        _engine.BeginFrame(dt);
        BeforePhysics?.Invoke();
        if (_engine.Frozen)
        {
            // The simulation owes nothing for time that passes paused or held, and drawn poses stay put.
            LastSteps = 0;
            _engine.EndFrame();
            return;
        }

        // Game time runs at the engine's time scale (a replay at half or double speed).
        float scale = _engine.TimeScale;
        _accumulator += dt * scale;
        int maxSteps = scale > 1f ? (int)MathF.Ceiling(_maxStepsPerFrame * scale) : _maxStepsPerFrame;
        float step = _engine.Time.PhysicsStep;
        int steps = 0;
        // A hair of slack so float rounding never skips a step the frame clearly owes.
        while (_accumulator >= step * 0.9999f && steps < maxSteps)
        {
            _engine.PhysicsStep();
            _accumulator -= step;
            steps++;
        }

        if (steps == maxSteps && _accumulator > step)
        {
            _accumulator = step;
        }

        _accumulator = Math.Max(0f, _accumulator);
        LastSteps = steps;
        _engine.Time.Interpolation = Math.Clamp(_accumulator / step, 0f, 1f);
        _engine.EndFrame();
    }
}
