namespace LastDrop.Platform.Runtime;

/// <summary>
/// Runs timed routines: C# iterators yielding <see cref="Wait"/>. A routine's first portion runs
/// when it is started; later portions resume between frames, in the first frame whose game time
/// has reached the wait's end. Routines die with their component.
/// </summary>
public sealed class RoutineScheduler
{
    // Frame times accumulate in double; a wait that ends within this much of the frame time counts as reached.
    private const double Tolerance = 1e-6;

    private readonly GameClock _clock;
    private readonly Log _log;
    private readonly List<Entry> _running = new();

    internal RoutineScheduler(GameClock clock, Log log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Number of routines still waiting.</summary>
    public int Count => _running.Count;

    internal void Start(Component owner, IEnumerator<Wait> routine)
    {
        if (Advance(owner, routine, out double resumeAt))
        {
            _running.Add(new Entry(owner, routine, resumeAt, _clock.Frame));
        }
    }

    /// <summary>Resumes every routine whose wait has ended by the current frame time.</summary>
    internal void Resume()
    {
        double now = _clock.Time;
        long frame = _clock.Frame;
        // Routines started while resuming are appended and first considered next frame.
        int count = _running.Count;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var entry = _running[read];
            bool keep = !entry.Owner.IsDestroyed;
            // A wait never ends in the frame it began in, so even a zero wait means the next frame.
            if (keep && frame > entry.Frame && now + Tolerance >= entry.ResumeAt)
            {
                keep = Advance(entry.Owner, entry.Routine, out double resumeAt);
                entry = new Entry(entry.Owner, entry.Routine, resumeAt, frame);
            }

            if (keep)
            {
                _running[write++] = entry;
            }
        }

        for (int i = count; i < _running.Count; i++)
        {
            _running[write++] = _running[i];
        }

        _running.RemoveRange(write, _running.Count - write);
    }

    internal void Clear() => _running.Clear();

    private bool Advance(Component owner, IEnumerator<Wait> routine, out double resumeAt)
    {
        resumeAt = 0;
        try
        {
            if (!routine.MoveNext())
            {
                return false;
            }
        }
        catch (Exception ex)
        {
            _log.Error($"Timed routine of {owner.GetType().Name} on '{owner.Object.Path}' failed: {ex.Message}");
            return false;
        }

        resumeAt = _clock.Time + GameClock.Seconds(Math.Max(0f, routine.Current.Seconds));
        return true;
    }

    private readonly record struct Entry(Component Owner, IEnumerator<Wait> Routine, double ResumeAt, long Frame);
}
