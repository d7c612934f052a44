/*
 * Starts the game's DLL through the dotnet command on a chosen display, waits for it to end and
 * hands back its exit code and both output texts.
 */
using System.Diagnostics;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>The built game run as a windowed process, as a player starts it.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "LastDrop.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(string workingDirectory, params string[] arguments) => RunOn(null, workingDirectory, arguments);

    /// <summary>Runs the game on <paramref name="display"/> (null: the tests' usual display).</summary>
    public static Result RunOn(string? display, string workingDirectory, params string[] arguments)
    {
        var start = Display.Start("dotnet", [GameDll, .. arguments], display);
        start.WorkingDirectory = workingDirectory;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game could not be started");
        // Both streams are read while the game runs. If one were left until after the wait, a full
        // pipe could block the game and the wait would run into its limit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // Takes child processes too, so a hung game leaves nothing running behind the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within two minutes");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
