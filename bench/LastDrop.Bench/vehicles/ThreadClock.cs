using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// CPU time of the calling thread, in microseconds, where the system offers it (Linux): on a busy
/// machine the time a step is taken off the processor does not count against it. Elsewhere it
/// falls back to the wall clock.
/// </summary>
public static class ThreadClock
{
    private const int ThreadCpuTime = 3;

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    /// <summary>True when readings are the thread's CPU time, false when they are wall-clock time.</summary>
    public static bool MeasuresCpu => Available;

    public static double NowMicroseconds()
    {
        if (Available && clock_gettime(ThreadCpuTime, out var t) == 0)
        {
            return (t.Seconds * 1e6) + (t.Nanoseconds / 1e3);
        }

        return Stopwatch.GetTimestamp() * 1e6 / Stopwatch.Frequency;
    }

    private static bool Probe()
    {
        try
        {
            return clock_gettime(ThreadCpuTime, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
