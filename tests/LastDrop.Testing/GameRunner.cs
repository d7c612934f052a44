using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using System.Text.Json;

namespace LastDrop.Testing;

/// <summary>What a run of the game through its command line left: its exit code and its two streams.</summary>
public sealed record GameResult(int ExitCode, string Output, string Error)
{
    /// <summary>Standard output's JSON lines (the trace, and a pipe's lines), each checked to be one.</summary>
    public List<JsonElement> JsonLines()
    {
        var lines = new List<JsonElement>();
        foreach (string line in Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            lines.Add(doc.RootElement.Clone());
        }

        return lines;
    }
}

/// <summary>
/// Runs the built game through its command line, as a player or a script would: in this process
/// by default (fast), or as a process of its own where a test needs one (exit by a signal, its
/// own environment, two copies at once).
/// <para>
/// A run in this process gets a copy of the game loaded apart from the tests' own, so its
/// class-wide references (the race manager's and the fuel system's <c>init</c>) and the physics
/// library's pools are its own: runs on different test threads do not meet, and none meets a
/// game scene a test has loaded itself. Copies are kept and reused, one run at a time each, so
/// the game's code is compiled once per copy and not once per run.
/// </para>
/// </summary>
public static class GameRunner
{
    private static readonly ConcurrentBag<GameCopy> Idle = new();

    /// <summary>The game's entry assembly beside the tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "LastDrop.dll");

    /// <summary>Runs the game in this process with exactly these arguments (a pipe reads <paramref name="stdin"/>).</summary>
    public static GameResult Run(IReadOnlyList<string> arguments, Stream? stdin = null)
    {
        if (!Idle.TryTake(out var copy))
        {
            copy = new GameCopy();
        }

        try
        {
            using var stdout = new MemoryStream();
            using var stderr = new MemoryStream();
            int exitCode = copy.Run([.. arguments], stdout, stderr, stdin);
            return new GameResult(exitCode, Encoding.UTF8.GetString(stdout.ToArray()), Encoding.UTF8.GetString(stderr.ToArray()));
        }
        finally
        {
            Idle.Add(copy);
        }
    }

    /// <summary>Runs the game with these arguments in this process.</summary>
    public static GameResult Run(params string[] arguments) => Run((IReadOnlyList<string>)arguments);

    /// <summary>A start-info for the game as a process of its own; both streams are redirected.</summary>
    public static ProcessStartInfo ProcessStart(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameDll);
        foreach (string arg in arguments)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    /// <summary>Runs the game as a process of its own and waits for it (two minutes at most).</summary>
    public static GameResult RunProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game could not be started");

        // Both streams are read at once, so a full pipe on either cannot stall the game.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within two minutes");
        }

        process.WaitForExit();
        return new GameResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the game with these arguments as a process of its own.</summary>
    public static GameResult RunProcess(params string[] arguments) => RunProcess(ProcessStart(arguments));

    /// <summary>
    /// One copy of the game and the libraries it brings (the physics, the drawing binding), loaded
    /// from the tests' folder into a context of its own; the runtime's own libraries are shared.
    /// </summary>
    private sealed class GameCopy : AssemblyLoadContext
    {
        private static int _copies;
        private readonly Func<string[], Stream, Stream, Stream?, int> _run;

        public GameCopy()
            : base("game copy " + Interlocked.Increment(ref _copies))
        {
            var game = LoadFromAssemblyPath(GameDll);
            var app = game.GetType("LastDrop.GameApp", throwOnError: true)!;
            var run = app.GetMethod("Run", [typeof(string[]), typeof(Stream), typeof(Stream), typeof(Stream)])
                ?? throw new MissingMethodException("LastDrop.GameApp", "Run(string[], Stream, Stream, Stream)");
            _run = run.CreateDelegate<Func<string[], Stream, Stream, Stream?, int>>();
        }

        public int Run(string[] args, Stream stdout, Stream stderr, Stream? stdin) => _run(args, stdout, stderr, stdin);

        protected override Assembly? Load(AssemblyName name)
        {
            // What ships beside the game is the game's own copy; the runtime's libraries, and the
            // test tools (not the game's), are left to the tests' context.
            string file = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            if (!File.Exists(file) || IsShared(name.Name!))
            {
                return null;
            }

            return LoadFromAssemblyPath(file);
        }

        private static bool IsShared(string name) =>
            name.StartsWith("System.", StringComparison.Ordinal)
            || name.StartsWith("Microsoft.", StringComparison.Ordinal)
            || name.StartsWith("xunit", StringComparison.OrdinalIgnoreCase)
            || name == "LastDrop.Testing";
    }
}
