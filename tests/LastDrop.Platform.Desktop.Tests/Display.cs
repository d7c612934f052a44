using System.Diagnostics;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// Where window tests can run: on the display in DISPLAY, or else on one virtual X server that
/// this test process starts and shares between all its window tests. Xvfb picks its own free
/// display number (-displayfd), so parallel test runs never race for the same one, as several
/// "xvfb-run -a" started at once can. With neither, window tests skip with <see cref="SkipReason"/>.
/// </summary>
internal static class Display
{
    public const string SkipReason = "window test skipped: no DISPLAY is set and Xvfb is not installed";

    private static readonly string? Real = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;
    private static readonly Lazy<string?> Virtual = new(() => StartVirtual("1280x720"));
    private static readonly Lazy<string?> FullHd = new(() => StartVirtual("1920x1080"));
    private static readonly Lazy<string?> Small = new(() => StartVirtual("800x600"));

    /// <summary>Whether the tests were started with a display of their own.</summary>
    public static bool HasDisplay => Real is not null;

    /// <summary>The display window tests use, or null when there is none.</summary>
    public static string? Name => Real ?? Virtual.Value;

    public static bool Available => Name is not null;

    /// <summary>
    /// A virtual display of exactly 1920 x 1080, for tests that need to know the monitor's size
    /// (fullscreen); null without Xvfb, even where a real display exists.
    /// </summary>
    public static string? FullHdName => FullHd.Value;

    public const string FullHdSkipReason = "window test skipped: Xvfb is not installed, so there is no screen of a known size";

    /// <summary>A virtual display of exactly 800 x 600, smaller than the game's first window would be; null without Xvfb.</summary>
    public static string? SmallName => Small.Value;

    private static string? StartVirtual(string screen)
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null || !OperatingSystem.IsLinux())
        {
            return null;
        }

        // -noreset: an X server resets when its last client leaves, and a window opened during
        // that reset fails (the host's own display probe is such a client). The shell keeps the
        // server only as long as this process holds its standard input, so a crashed test host
        // leaves no server behind.
        var start = new ProcessStartInfo("sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 $1x24 -nolisten tcp -ac -noreset & server=$!; cat >/dev/null; kill $server");
        start.ArgumentList.Add(xvfb);
        start.ArgumentList.Add(screen);

        var server = Process.Start(start);
        if (server is null)
        {
            return null;
        }

        // Its chatter on stderr must not fill the pipe and stall it.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.StandardInput.Close();
            return null;
        }

        // The handler holds the server (and the pipe that keeps it up) for the life of the process.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                server.StandardInput.Close();
            }
            catch (InvalidOperationException)
            {
            }
        };
        return ":" + line.Result.Trim();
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
