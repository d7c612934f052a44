using System.Text.Json;

namespace LastDrop.Tests;

/// <summary>
/// Runs the built game through its real command line and reads back its trace: in this process
/// unless a test asks for a process of its own (see <see cref="GameRunner"/>).
/// </summary>
internal static class GameCommandLine
{
    /// <summary>Runs the game with these arguments plus --trace; asserts a normal exit and returns the trace lines.</summary>
    public static List<JsonElement> Trace(params string[] arguments) => TraceOf(GameRunner.Run(["--trace", .. arguments]));

    /// <summary>As <see cref="Trace"/>, with the game a process of its own.</summary>
    public static List<JsonElement> TraceOfProcess(params string[] arguments) => TraceOf(GameRunner.RunProcess(["--trace", .. arguments]));

    /// <summary>Runs the game with exactly these arguments; returns its exit code and standard error.</summary>
    public static (int ExitCode, string Error) Exit(params string[] arguments)
    {
        var result = GameRunner.Run(arguments);
        return (result.ExitCode, result.Error);
    }

    /// <summary>As <see cref="Exit"/>, with the game a process of its own.</summary>
    public static (int ExitCode, string Error) ExitOfProcess(params string[] arguments)
    {
        var result = GameRunner.RunProcess(arguments);
        return (result.ExitCode, result.Error);
    }

    private static List<JsonElement> TraceOf(GameResult result)
    {
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error}");
        var lines = result.JsonLines();
        foreach (var line in lines)
        {
            Assert.True(line.TryGetProperty("t", out _) && line.TryGetProperty("frame", out _), line.ToString());
        }

        return lines;
    }

    public static IEnumerable<JsonElement> Events(this List<JsonElement> trace, string name) =>
        trace.Where(e => e.GetProperty("event").GetString() == name);

    public static double Time(this JsonElement e) => e.GetProperty("t").GetDouble();

    public static string Text(this JsonElement e, string member) => e.GetProperty(member).ToString();
}
