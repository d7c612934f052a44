using System.Diagnostics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>The windowed host: a Raylib window that draws the scene and feeds real input.</summary>
public sealed class DesktopHost
{
    /// <summary>
    /// Frames ignored by the allocation count while caches, JIT and first uploads settle. Frames
    /// of a race's countdown do not count: its first step, which readies the physics pools, comes at GO.
    /// </summary>
    private const int WarmUpFrames = 120;

    private readonly Engine _engine;
    private TimeSpan _cpuAtWarmUp;

    public DesktopHost(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Frames drawn by the last run.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Managed bytes allocated on the loop's thread over the last run's frames after the
    /// warm-up (engine, game code and drawing together); steady frames should add nothing.
    /// </summary>
    public long SteadyAllocatedBytes { get; private set; }

    /// <summary>Frames counted in <see cref="SteadyAllocatedBytes"/>.</summary>
    public long SteadyFrames { get; private set; }

    /// <summary>When set, every frame after the warm-up is recorded here (frame time, draw calls, triangles, managed bytes).</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Runs until the window closes, the time limit passes or a script quits; returns why it ended.</summary>
    /// <exception cref="WindowUnavailableException">No window could be opened.</exception>
    public string Run(double? seconds, ScriptedInput? script, string? screenshot)
    {
        _engine.Settings.Report(_engine.Log, WindowSettings.Ints);
        using var window = GameWindow.Open(_engine.Settings, out string? problem) ?? throw new WindowUnavailableException(problem ?? "no window");
        using var frame = new FrameRenderer(_engine, window.Renderer, window.Multisampled);
        using var audio = Audio.DesktopAudio.Open(_engine);
        var loop = new FrameLoop(_engine);
        loop.BeforePhysics = () =>
        {
            script?.Apply(_engine);
            frame.ApplyInput();
            var input = _engine.Input;
            if (input.WentDown(Key.F11) || (input.WentDown(Key.Enter) && frame.AltHeld))
            {
                window.ToggleFullscreen();
            }
        };

        FramesDrawn = 0;
        SteadyAllocatedBytes = 0;
        SteadyFrames = 0;
        long allocatedAtWarmUp = 0;
        long settling = 0;
        long frameStart = Stopwatch.GetTimestamp();
        while (true)
        {
            if (window.CloseRequested)
            {
                window.Save();
                if (screenshot is not null)
                {
                    // The last frame shown was swapped away; draw the same state once more to save it.
                    Raylib.BeginDrawing();
                    frame.Draw(window.Width, window.Height);
                    Save(screenshot);
                    Raylib.EndDrawing();
                }

                Describe(frame);
                return "window closed";
            }

            loop.Tick(Raylib.GetFrameTime());
            audio.Update(frame.ClickedBetweenFrames);
            string? reason = RunLimit.Reached(_engine, script, seconds);

            Raylib.BeginDrawing();
            frame.Draw(window.Width, window.Height);
            if (reason is not null && screenshot is not null)
            {
                // Saving is a one-off at the end, not part of a steady frame's cost.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Save(screenshot);
                allocatedAtWarmUp += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Raylib.EndDrawing();
            FramesDrawn++;
            settling += _engine.Held ? 0 : 1;
            long frameEnd = Stopwatch.GetTimestamp();
            if (settling == WarmUpFrames && !_engine.Held)
            {
                allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                _cpuAtWarmUp = Environment.CpuUsage.TotalTime;
            }
            else if (settling > WarmUpFrames)
            {
                SteadyAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
                SteadyFrames = settling - WarmUpFrames;
                if (Stats is { } stats)
                {
                    // From the end of one frame to the end of the next: what the player waits.
                    stats.Add(Stopwatch.GetElapsedTime(frameStart, frameEnd).TotalMilliseconds, frame.DrawCalls, frame.Triangles);
                    stats.ManagedBytes = SteadyAllocatedBytes;
                }
            }

            frameStart = frameEnd;

            if (reason is not null)
            {
                window.Save();
                Describe(frame);
                return reason;
            }

            window.Follow();
        }
    }

    /// <summary>Says in the frame statistics how the frames were drawn.</summary>
    private void Describe(FrameRenderer frame)
    {
        if (Stats is not { } stats)
        {
            return;
        }

        stats.Note("renderer", frame.Settings.Renderer);
        stats.Note("quality", frame.Settings.QualityName);
        stats.Note("msaa", frame.Settings.Multisampled ? "4x" : "off");
        stats.Note("render_scale", frame.Scale);

        // Processor time of the whole process (the software renderer's threads included) per
        // frame: a measure of the work that holds when other programs share the machine.
        if (SteadyFrames > 0)
        {
            stats.Note("cpu_ms_per_frame", (Environment.CpuUsage.TotalTime - _cpuAtWarmUp).TotalMilliseconds / SteadyFrames);
        }
    }

    private static void Save(string path)
    {
        string? error = Screenshot.Save(path);
        if (error is not null)
        {
            Console.Error.WriteLine($"error: screenshot not saved: {error}");
        }
    }
}
