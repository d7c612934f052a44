using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// When a run ends by itself, the same in a window and headless: the game or its script asks to
/// quit, or game time reaches the limit. A scene paused for good still ends, once its run time is
/// well past the limit (<see cref="RunTimeFor"/>).
/// </summary>
public static class RunLimit
{
    /// <summary>Run time after which a run of <paramref name="seconds"/> of game time ends even though its game time has not got there.</summary>
    public static double RunTimeFor(double seconds) => 2 * seconds + 600;

    /// <summary>Why the run ends after this frame ("quit" or "time"), or null to go on; no limit when <paramref name="seconds"/> is null.</summary>
    public static string? Reached(Engine engine, ScriptedInput? script, double? seconds)
    {
        if (script?.QuitRequested == true || engine.QuitRequested)
        {
            return "quit";
        }

        // The frame at exactly the limit still runs, so events scheduled for it happen.
        return seconds is { } limit && (engine.Time.Time + 1e-6 >= limit || engine.Time.RunTime >= RunTimeFor(limit)) ? "time" : null;
    }
}
