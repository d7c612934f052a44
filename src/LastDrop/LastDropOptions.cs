using System.Globalization;
using LastDrop.Platform.Hosting;

namespace LastDrop;

/// <summary>The game's own options, added to the platform's; --help lists them from here.</summary>
public static class LastDropOptions
{
    /// <summary>The words --difficulty takes.</summary>
    public static readonly string[] Difficulties = ["relaxed", "normal", "hard"];

    /// <summary>Seconds <see cref="ControlTimeout"/> is unless given.</summary>
    public const double DefaultControlTimeout = 10;

    public static readonly FlagOption Autopilot = new("--autopilot", "the computer drives the player's car") { FixedByReplay = "the input" };

    /// <summary>Share of the computer's pace the autopilot drives at (0.3 to 1).</summary>
    public static readonly ValueOption<float> AutopilotPace = new(
        "--autopilot-pace", "P", "with --autopilot: drive at share P (0.3 to 1) of its pace, like a person",
        static (string text, out float pace) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out pace) && pace >= 0.3f && pace <= 1f,
        "a share of the pace from 0.3 to 1");

    /// <summary>True for "seek" (the default): the autopilot steers for pickups; "line" takes only those on its line.</summary>
    public static readonly ValueOption<bool> AutopilotPickups = new(
        "--autopilot-pickups", "line|seek", "with --autopilot: take only the pickups on its line, or steer for them (default)",
        static (string text, out bool seek) => (seek = text == "seek") || text == "line",
        "'line' or 'seek'");

    /// <summary>Computer-driven cars to race against, for every race of the run.</summary>
    public static readonly ValueOption<int> Opponents = new(
        "--opponents", "N", "race against N computer-driven cars (1 to one less than the track's grid)",
        static (string text, out int n) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1,
        "a number of cars", "a whole number of cars from 1")
    {
        FixedByReplay = "the field",
    };

    /// <summary>The difficulty of every race of the run, over the player's setting.</summary>
    public static readonly ValueOption<string> Difficulty = new(
        "--difficulty", "relaxed|normal|hard", "the opponents' pace and which pickups the track shows (default: the setting)",
        static (string text, out string word) => Array.IndexOf(Difficulties, word = text) >= 0,
        "'relaxed', 'normal' or 'hard'")
    {
        FixedByReplay = "the difficulty",
    };

    /// <summary>"stdio": an outside program drives the player's car over standard input and output.</summary>
    public static readonly ValueOption<string> Control = new(
        "--control", "stdio", "an outside program drives the player's car: one JSON line each way per\nphysics step on standard output and input (see docs/control.md)",
        static (string text, out string how) => (how = text) == "stdio",
        "'stdio'");

    /// <summary>Seconds the game waits for each of the outside driver's lines before it gives up.</summary>
    public static readonly ValueOption<double> ControlTimeout = new(
        "--control-timeout", "S", "with --control: give up, with exit code 2, when a line takes over S seconds (default 10)",
        static (string text, out double s) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out s) && s >= 0.01 && s <= 3600,
        "a number of seconds", "a number of seconds from 0.01 to 3600");

    /// <summary>The generated track to race (with --scene GENERATED) or export: its seed or its code, as <see cref="Flow.TrackCode.TryReadSeed"/> reads it.</summary>
    public static readonly ValueOption<uint> TrackSeed = new(
        "--track-seed", "N", "with --scene GENERATED or --export-track: the generated track of seed N\n(0 to 4294967295, or its 7-letter code; default: the track of the day)",
        static (string text, out uint seed) => Flow.TrackCode.TryReadSeed(text, out seed),
        "a seed or a track code", $"a whole number from 0 to 4294967295 or a {Flow.TrackCode.Length}-letter track code")
    {
        FixedByReplay = "the track",
    };

    /// <summary>A file to write a generated track's scene data to, instead of running.</summary>
    public static readonly ValueOption<string> ExportTrack = new(
        "--export-track", "FILE", "write the generated track's scene data to FILE (a track of your own to start from) and end",
        static (string text, out string file) => (file = text).Length > 0,
        "a file");

    /// <summary>The game's command line: the platform's options and these.</summary>
    public static CommandLine CommandLine { get; } = new CommandLine("LastDrop")
        .Add(Autopilot).Add(AutopilotPace).Add(AutopilotPickups).Add(Opponents).Add(Difficulty).Add(TrackSeed).Add(ExportTrack).Add(Control).Add(ControlTimeout)
        .Rule(static o => o.Has(ExportTrack) && (o.Scene is not null || o.Replay is not null || o.Has(Control)) ? "--export-track writes a file and ends: it cannot be combined with --scene, --replay or --control" : null)
        .Rule(static o => o.Has(Control) && o.Has(Autopilot) ? "--control stdio hands the player's car to an outside program: it cannot be combined with --autopilot" : null)
        .Rule(static o => o.Has(Control) && o.Replay is not null ? "--control stdio drives a race, --replay plays one back: they cannot be combined" : null)
        .Rule(static o => !o.Has(Control) && o.Has(ControlTimeout) ? "--control-timeout needs --control stdio" : null)
        .ExitCodeTwoAlso("with --control stdio also a missing, late or malformed line from the driver");

    /// <summary>Parses the game's arguments; on failure returns null and a one-line reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error) => CommandLine.Parse(args, out error);
}
