using System.Diagnostics;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>The built game run as a windowed process, as a player starts it (see <see cref="GameRunner"/>).</summary>
internal static class GameProcess
{
    public static string GameDll => GameRunner.GameDll;

    public static Result Run(string workingDirectory, params string[] arguments) => RunOn(null, workingDirectory, arguments);

    /// <summary>Runs the game on <paramref name="display"/> (null: the tests' usual display).</summary>
    public static Result RunOn(string? display, string workingDirectory, params string[] arguments) =>
        Finish(On(display, arguments), workingDirectory);

    /// <summary>Runs the game with no display at all, for what must be settled before a window is tried.</summary>
    public static Result RunWithoutDisplay(string workingDirectory, params string[] arguments)
    {
        var start = GameRunner.ProcessStart(arguments);
        start.Environment.Remove("DISPLAY");
        return Finish(start, workingDirectory);
    }

    /// <summary>A start-info for the game on <paramref name="display"/> (null: the tests' usual one).</summary>
    public static ProcessStartInfo On(string? display, IEnumerable<string> arguments)
    {
        var start = GameRunner.ProcessStart(arguments);
        start.Environment["DISPLAY"] = display ?? Display.Name ?? throw new InvalidOperationException(Display.SkipReason);
        return start;
    }

    private static Result Finish(ProcessStartInfo start, string workingDirectory)
    {
        start.WorkingDirectory = workingDirectory;
        var run = GameRunner.RunProcess(start);
        return new Result(run.ExitCode, run.Output, run.Error);
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);
}
