using System.Globalization;

namespace LastDrop.Platform.Hosting;

/// <summary>The command line, parsed. See <see cref="Usage"/>.</summary>
public sealed class GameOptions
{
    /// <summary>Longest run --seconds asks for, in seconds of game time (about 11.6 days): beyond it a run is a mistake, not a soak.</summary>
    public const double MaxSeconds = 1_000_000;

    public bool Headless { get; private set; }

    public string? DataDir { get; private set; }

    /// <summary>Scene name or list index to start in.</summary>
    public string? Scene { get; private set; }

    public string? InputFile { get; private set; }

    public bool Autopilot { get; private set; }

    /// <summary>Share of the computer's pace the autopilot drives at (0.3 to 1).</summary>
    public float AutopilotPace { get; private set; } = 1f;

    /// <summary>False for <c>--autopilot-pickups line</c>: the autopilot takes only the pickups on its line.</summary>
    public bool AutopilotSeeksPickups { get; private set; } = true;

    public bool Trace { get; private set; }

    public double? Seconds { get; private set; }

    public int? Seed { get; private set; }

    public string? Screenshot { get; private set; }

    public bool Help { get; private set; }

    /// <summary>A race recording to play back; it fixes the scene, the seed and the input.</summary>
    public string? Replay { get; private set; }

    public bool Version { get; private set; }

    /// <summary>Print one JSON line of frame statistics at exit.</summary>
    public bool FrameStats { get; private set; }

    /// <summary>Computer-driven cars to race against, for every race of the run (the game checks it against its grids).</summary>
    public int? Opponents { get; private set; }

    /// <summary>The difficulty of every race of the run ("relaxed", "normal" or "hard"), over the player's setting.</summary>
    public string? Difficulty { get; private set; }

    /// <summary>The seed (or code) of the generated track to race or export, as given; the game reads it.</summary>
    public string? TrackSeed { get; private set; }

    /// <summary>A file to write a generated track's scene data to, instead of running.</summary>
    public string? ExportTrack { get; private set; }

    /// <summary>"stdio" when an outside program drives the player's car over standard input and output.</summary>
    public string? Control { get; private set; }

    /// <summary>Seconds the game waits for each of the outside driver's lines before it gives up.</summary>
    public double ControlTimeout { get; private set; } = DefaultControlTimeout;

    /// <summary>Seconds <see cref="ControlTimeout"/> is unless --control-timeout says otherwise.</summary>
    public const double DefaultControlTimeout = 10;

    /// <summary>The words --difficulty takes.</summary>
    public static readonly string[] Difficulties = ["relaxed", "normal", "hard"];

    public const string Usage = """
        Usage: LastDrop [options]
          --headless           run without a window, stepping frames as fast as possible
          --data-dir DIR       keep all the player's files (saved state, settings, log) in DIR (created if missing)
          --scene NAME|N       start in this scene of the scene list (default: the main menu)
          --input FILE         replay a scripted input file
          --autopilot          the computer drives the player's car
          --autopilot-pace P   with --autopilot: drive at share P (0.3 to 1) of its pace, like a person
          --autopilot-pickups line|seek
                               with --autopilot: take only the pickups on its line, or steer for them (default)
          --trace              write engine events to standard output as JSON lines
          --seconds S          stop after S seconds of game time (headless default: 600)
          --seed N             seed the random generator for a reproducible run
          --screenshot FILE    (window) save a PNG of the last frame before exit
          --replay FILE        play a race recording back (it fixes the scene, seed and input)
          --frame-stats        at exit, print one JSON line of frame times and drawing counts
          --opponents N        race against N computer-driven cars (1 to one less than the track's grid)
          --difficulty relaxed|normal|hard
                               the opponents' pace and which pickups the track shows (default: the setting)
          --track-seed N       with --scene GENERATED or --export-track: the generated track of seed N
                               (0 to 4294967295, or its 7-letter code; default: the track of the day)
          --export-track FILE  write the generated track's scene data to FILE (a track of your own to start from) and end
          --control stdio      an outside program drives the player's car: one JSON line each way per
                               physics step on standard output and input (see docs/control.md)
          --control-timeout S  with --control: give up, with exit code 2, when a line takes over S seconds (default 10)
          --help               show this help
          --version            print the version
        Every option that takes a value also takes it as --option=value.
        """;

    /// <summary>What the exit code of a run means, for --help.</summary>
    public const string ExitCodes = """
        Exit codes:
          0  normal end
          1  the game could not run (bad scene data, a failure at start-up); the reason is on standard error and in the log
          2  bad command-line arguments or a malformed input file, with the reason on standard error;
             with --control stdio also a missing, late or malformed line from the driver
        """;

    /// <summary>Parses the arguments; on failure returns null and a one-line reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];

            // --option=value is the same as --option value; the value after '=' is taken as it
            // stands, even when it starts with "--".
            string? inline = null;
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=', StringComparison.Ordinal) : -1;
            if (eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }

            bool valueTaken = false;
            string? Next()
            {
                valueTaken = true;
                if (inline is not null)
                {
                    // An empty value is no value: "" as a folder or file would mean the current folder.
                    return inline.Length == 0 ? null : inline;
                }

                if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            // Given twice, one of the two would be dropped without a word.
            if (!seen.Add(a == "-h" ? "--help" : a))
            {
                error = $"{a} is given more than once";
                return null;
            }

            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--trace": o.Trace = true; break;
                case "--frame-stats": o.FrameStats = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--data-dir":
                    o.DataDir = Next() ?? Fail(ref error, "--data-dir needs a directory");
                    break;
                case "--scene":
                    o.Scene = Next() ?? Fail(ref error, "--scene needs a scene name or index");
                    break;
                case "--input":
                    o.InputFile = Next() ?? Fail(ref error, "--input needs a file");
                    break;
                case "--replay":
                    o.Replay = Next() ?? Fail(ref error, "--replay needs a recording file");
                    break;
                case "--screenshot":
                    o.Screenshot = Next() ?? Fail(ref error, "--screenshot needs a file");
                    break;
                case "--seconds":
                    {
                        string? v = Next();
                        if (v is not null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= MaxSeconds)
                        {
                            o.Seconds = s;
                        }
                        else
                        {
                            Fail(ref error, v is null ? "--seconds needs a number of seconds" : $"--seconds needs a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not '{v}'");
                        }

                        break;
                    }

                case "--seed":
                    {
                        string? v = Next();
                        if (v is not null && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        {
                            o.Seed = seed;
                        }
                        else
                        {
                            Fail(ref error, v is null ? "--seed needs a 32-bit integer" : $"--seed needs a 32-bit integer, not '{v}'");
                        }

                        break;
                    }

                case "--autopilot-pace":
                    {
                        string? v = Next();
                        if (v is not null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float pace) && pace >= 0.3f && pace <= 1f)
                        {
                            o.AutopilotPace = pace;
                        }
                        else
                        {
                            Fail(ref error, v is null ? "--autopilot-pace needs a share of the pace from 0.3 to 1" : $"--autopilot-pace needs a share of the pace from 0.3 to 1, not '{v}'");
                        }

                        break;
                    }

                case "--opponents":
                    {
                        string? v = Next();
                        if (v is not null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
                        {
                            o.Opponents = n;
                        }
                        else
                        {
                            Fail(ref error, v is null ? "--opponents needs a number of cars" : $"--opponents needs a whole number of cars from 1, not '{v}'");
                        }

                        break;
                    }

                case "--difficulty":
                    {
                        string? v = Next();
                        if (v is not null && Array.IndexOf(Difficulties, v) >= 0)
                        {
                            o.Difficulty = v;
                        }
                        else
                        {
                            Fail(ref error, v is null ? "--difficulty needs 'relaxed', 'normal' or 'hard'" : $"--difficulty needs 'relaxed', 'normal' or 'hard', not '{v}'");
                        }

                        break;
                    }

                case "--track-seed":
                    o.TrackSeed = Next() ?? Fail(ref error, "--track-seed needs a seed or a track code");
                    break;
                case "--export-track":
                    o.ExportTrack = Next() ?? Fail(ref error, "--export-track needs a file");
                    break;
                case "--control":
                    {
                        string? v = Next();
                        if (v == "stdio")
                        {
                            o.Control = v;
                        }
                        else
                        {
                            Fail(ref error, v is null ? "--control needs 'stdio'" : $"--control needs 'stdio', not '{v}'");
                        }

                        break;
                    }

                case "--control-timeout":
                    {
                        string? v = Next();
                        if (v is not null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0.01 && s <= 3600)
                        {
                            o.ControlTimeout = s;
                        }
                        else
                        {
                            Fail(ref error, v is null ? "--control-timeout needs a number of seconds" : $"--control-timeout needs a number of seconds from 0.01 to 3600, not '{v}'");
                        }

                        break;
                    }

                case "--autopilot-pickups":
                    {
                        string? v = Next();
                        if (v is "line" or "seek")
                        {
                            o.AutopilotSeeksPickups = v == "seek";
                        }
                        else
                        {
                            Fail(ref error, v is null ? "--autopilot-pickups needs 'line' or 'seek'" : $"--autopilot-pickups needs 'line' or 'seek', not '{v}'");
                        }

                        break;
                    }

                default:
                    Fail(ref error, $"unknown option '{a}'");
                    break;
            }

            if (inline is not null && !valueTaken)
            {
                Fail(ref error, $"{a} takes no value, but was given '{inline}'");
            }

            if (error is not null)
            {
                return null;
            }
        }

        // Headless runs draw nothing, so there would be no picture: refusing beats a run that
        // looks as if it saved one.
        if (o.Headless && o.Screenshot is not null)
        {
            error = "--screenshot needs the window: it cannot be combined with --headless";
            return null;
        }

        if (o.Replay is not null && (o.Scene is not null || o.Seed is not null || o.InputFile is not null || o.Autopilot || o.Opponents is not null || o.Difficulty is not null))
        {
            error = "--replay fixes the scene, the seed, the field, the difficulty and the input: it cannot be combined with --scene, --seed, --opponents, --difficulty, --input or --autopilot";
            return null;
        }

        if (o.TrackSeed is not null && o.Replay is not null)
        {
            error = "--replay fixes the track: it cannot be combined with --track-seed";
            return null;
        }

        if (o.ExportTrack is not null && (o.Scene is not null || o.Replay is not null || o.Control is not null))
        {
            error = "--export-track writes a file and ends: it cannot be combined with --scene, --replay or --control";
            return null;
        }

        if (o.Control is not null && (o.Autopilot || o.Replay is not null))
        {
            error = o.Autopilot
                ? "--control stdio hands the player's car to an outside program: it cannot be combined with --autopilot"
                : "--control stdio drives a race, --replay plays one back: they cannot be combined";
            return null;
        }

        if (o.Control is null && seen.Contains("--control-timeout"))
        {
            error = "--control-timeout needs --control stdio";
            return null;
        }

        return o;
    }

    /// <summary>
    /// Why the --screenshot file cannot be written where it is asked for (its folder must exist:
    /// the game makes no folders for it), or null when it can be tried.
    /// </summary>
    public string? ScreenshotProblem()
    {
        if (Screenshot is null)
        {
            return null;
        }

        string? folder;
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(Screenshot));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot: '{Runtime.TextClip.To(Screenshot, 120)}' is not a usable file path";
        }

        return folder is null || Directory.Exists(folder) ? null : $"--screenshot: the folder {Runtime.TextClip.To(folder, 200)} does not exist";
    }

    private static string? Fail(ref string? error, string message)
    {
        // Arguments are outside text: quoted back escaped, so they cannot drive the terminal.
        error ??= Runtime.TextClip.To(message, 400);
        return null;
    }
}
