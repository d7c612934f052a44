using System.Diagnostics;
using System.Text.Json;

namespace LastDrop.Tests;

/// <summary>Runs the built game through its real command line and reads back its trace.</summary>
internal static class GameCommandLine
{
    /// <summary>Runs the game with these arguments plus --trace; asserts a normal exit and returns the trace lines.</summary>
    public static List<JsonElement> Trace(params string[] arguments)
    {
        var (exitCode, stdout, stderr) = Run(["--trace", .. arguments]);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {stderr}");

        var lines = new List<JsonElement>();
        foreach (string line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            Assert.True(doc.RootElement.TryGetProperty("t", out _) && doc.RootElement.TryGetProperty("frame", out _), line);
            lines.Add(doc.RootElement.Clone());
        }

        return lines;
    }

    /// <summary>Runs the game with exactly these arguments; returns its exit code and standard error.</summary>
    public static (int ExitCode, string Error) Exit(params string[] arguments)
    {
        var (exitCode, _, stderr) = Run(arguments);
        return (exitCode, stderr);
    }

    // Both streams are read at once, so a full pipe on either cannot stall the game.
    private static (int ExitCode, string Output, string Error) Run(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LastDrop.dll"));
        foreach (string arg in arguments)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the game did not end within two minutes");
        return (process.ExitCode, stdout, stderr.Result);
    }

    public static IEnumerable<JsonElement> Events(this List<JsonElement> trace, string name) =>
        trace.Where(e => e.GetProperty("event").GetString() == name);

    public static double Time(this JsonElement e) => e.GetProperty("t").GetDouble();

    public static string Text(this JsonElement e, string member) => e.GetProperty(member).ToString();
}
