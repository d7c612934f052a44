using System.Globalization;

namespace LastDrop.Platform.Hosting;

/// <summary>The options every game on the platform has: how it runs, where its files go, what it replays.</summary>
public static class PlatformOptions
{
    /// <summary>Longest run --seconds asks for, in seconds of game time (about 11.6 days): beyond it a run is a mistake, not a soak.</summary>
    public const double MaxSeconds = 1_000_000;

    public static readonly FlagOption Headless = new("--headless", "run without a window, stepping frames as fast as possible");

    public static readonly ValueOption<string> DataDir = Text("--data-dir", "DIR", "keep all the player's files (saved state, settings, log) in DIR (created if missing)", "a directory");

    /// <summary>A scene name or list index to start in.</summary>
    public static readonly ValueOption<string> Scene = Text("--scene", "NAME|N", "start in this scene of the scene list (default: the main menu)", "a scene name or index", "the scene");

    public static readonly ValueOption<string> Input = Text("--input", "FILE", "replay a scripted input file", "a file", "the input");

    public static readonly FlagOption Trace = new("--trace", "write engine events to standard output as JSON lines");

    public static readonly ValueOption<double> Seconds = new(
        "--seconds", "S", "stop after S seconds of game time (headless default: 600)",
        static (string text, out double s) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out s) && s >= 0 && s <= MaxSeconds,
        "a number of seconds", $"a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}");

    public static readonly ValueOption<int> Seed = new(
        "--seed", "N", "seed the random generator for a reproducible run",
        static (string text, out int seed) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
        "a 32-bit integer")
    {
        FixedByReplay = "the seed",
    };

    public static readonly ValueOption<string> Screenshot = Text("--screenshot", "FILE", "(window) save a PNG of the last frame before exit", "a file");

    /// <summary>A recording to play back; it fixes the scene, the seed and the input.</summary>
    public static readonly ValueOption<string> Replay = Text("--replay", "FILE", "play a race recording back (it fixes the scene, seed and input)", "a recording file");

    public static readonly FlagOption FrameStats = new("--frame-stats", "at exit, print one JSON line of frame times and drawing counts");

    public static readonly FlagOption Help = new("--help", "show this help");

    public static readonly FlagOption Version = new("--version", "print the version");

    /// <summary>The platform's options before the game's, in the order --help lists them.</summary>
    internal static readonly CommandLineOption[] First = [Headless, DataDir, Scene, Input, Trace, Seconds, Seed, Screenshot, Replay, FrameStats];

    /// <summary>The platform's options after the game's.</summary>
    internal static readonly CommandLineOption[] Last = [Help, Version];

    // A folder or file of "" would mean the current folder: a value must not be empty, which the parser sees to.
    private static ValueOption<string> Text(string name, string valueName, string help, string needs, string? fixedByReplay = null) =>
        new(name, valueName, help, static (string text, out string value) => (value = text).Length > 0, needs) { FixedByReplay = fixedByReplay };
}
