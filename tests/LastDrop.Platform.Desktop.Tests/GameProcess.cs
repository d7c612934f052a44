using System.Diagnostics;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>The built game run as a windowed process, as a player starts it.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "LastDrop.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(string workingDirectory, params string[] arguments) => RunOn(null, workingDirectory, arguments);

    /// <summary>Runs the game on <paramref name="display"/> (null: the tests' usual display).</summary>
    public static Result RunOn(string? display, string workingDirectory, params string[] arguments) =>
        Finish(Display.Start("dotnet", [GameDll, .. arguments], display), workingDirectory);

    /// <summary>Runs the game with no display at all, for what must be settled before a window is tried.</summary>
    public static Result RunWithoutDisplay(string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[GameDll, .. arguments])
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("DISPLAY");
        return Finish(start, workingDirectory);
    }

    private static Result Finish(ProcessStartInfo start, string workingDirectory)
    {
        start.WorkingDirectory = workingDirectory;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game could not be started");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within two minutes");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
