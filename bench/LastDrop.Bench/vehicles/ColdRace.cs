using System.Diagnostics;
using System.Globalization;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// The game as a player starts it: a fresh process each time, timed from launch to exit, so
/// start-up, loading and the just-in-time compiler's warm-up all count. Runs the game next to
/// this benchmark unless given another build (a published release folder, say).
/// </summary>
public static class ColdRace
{
    private const int Runs = 5;

    /// <summary>Median wall-clock seconds of <see cref="Runs"/> fresh processes with the given game arguments.</summary>
    public static double Time(string game, string arguments)
    {
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            string data = Path.Combine(Path.GetTempPath(), "lastdrop-cold-" + Guid.NewGuid().ToString("N"));
            var start = Start(game, $"{arguments} --data-dir \"{data}\"");
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {game}.");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            times[i] = watch.Elapsed.TotalSeconds;
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }

            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{game} {arguments} exited with {process.ExitCode}.");
            }
        }

        Array.Sort(times);
        return times[Runs / 2];
    }

    public static void Print(TextWriter output, string? game)
    {
        var inv = CultureInfo.InvariantCulture;
        game ??= Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "LastDrop.exe" : "LastDrop");
        double menu = Time(game, "--headless --seconds 0.02");
        double firstFrame = Time(game, "--headless --autopilot --scene TRACK_1 --seconds 0.02");
        double race = Time(game, "--headless --autopilot --scene TRACK_1 --seconds 90");
        output.WriteLine(string.Format(inv, "cold process ({0}), median of {1}: start-up to the menu {2:F2} s, to the first race frame {3:F2} s; 90 s TRACK_1 on autopilot {4:F2} s = {5:F0}x real time",
            game, Runs, menu, firstFrame, race, 90 / race));
    }

    private static ProcessStartInfo Start(string game, string arguments)
    {
        // A framework-dependent build can be given as its .dll.
        bool dll = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        return new ProcessStartInfo(dll ? "dotnet" : game, dll ? $"\"{game}\" {arguments}" : arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
    }
}
