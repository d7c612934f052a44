using System.Diagnostics;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// Where window tests can run: on the display in DISPLAY, or else on a virtual one started by
/// xvfb-run; with neither, window tests skip with <see cref="SkipReason"/>.
/// </summary>
internal static class Display
{
    public const string SkipReason = "window test skipped: no DISPLAY is set and xvfb-run is not installed";

    private static readonly Lazy<string?> XvfbRun = new(() => FindOnPath("xvfb-run"));

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool Available => HasDisplay || XvfbRun.Value is not null;

    /// <summary>A start-info that runs <paramref name="program"/> with a display, through xvfb-run when needed.</summary>
    public static ProcessStartInfo Start(string program, IEnumerable<string> arguments)
    {
        ProcessStartInfo start;
        if (HasDisplay)
        {
            start = new ProcessStartInfo(program);
        }
        else
        {
            start = new ProcessStartInfo(XvfbRun.Value ?? throw new InvalidOperationException(SkipReason));
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1280x720x24");
            start.ArgumentList.Add(program);
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
