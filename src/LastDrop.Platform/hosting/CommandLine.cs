using System.Text;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// A game's command line: the platform's options (<see cref="PlatformOptions"/>) with the ones
/// the game adds, the rules that tie options together, and what the exit codes mean. It parses
/// the arguments, refuses bad ones with a one-line reason and writes <c>--help</c> from the same
/// declarations, so an option is declared once.
/// </summary>
public sealed class CommandLine
{
    private const int HelpColumn = 23;

    private readonly List<CommandLineOption> _game = new();
    private readonly List<Func<GameOptions, string?>> _rules = new();
    private readonly List<string> _exitNotes = new();

    /// <param name="program">The program's name, as the usage line shows it.</param>
    public CommandLine(string program) => Program = program;

    public string Program { get; }

    /// <summary>Every option, in the order --help lists them.</summary>
    public IEnumerable<CommandLineOption> Options => PlatformOptions.First.Concat(_game).Concat(PlatformOptions.Last);

    /// <summary>Adds a game's option; its name must be new.</summary>
    public CommandLine Add(CommandLineOption option)
    {
        if (Options.Any(o => o.Name == option.Name))
        {
            throw new InvalidOperationException($"{option.Name} is declared twice.");
        }

        _game.Add(option);
        return this;
    }

    /// <summary>Adds a check across options, run once every argument is read: the reason the arguments cannot go together, or null.</summary>
    public CommandLine Rule(Func<GameOptions, string?> rule)
    {
        _rules.Add(rule);
        return this;
    }

    /// <summary>Adds a line to what --help says of exit code 2 (bad arguments and the like).</summary>
    public CommandLine ExitCodeTwoAlso(string note)
    {
        _exitNotes.Add(note);
        return this;
    }

    /// <summary>The options and what they do, as --help prints them.</summary>
    public string Usage
    {
        get
        {
            var text = new StringBuilder($"Usage: {Program} [options]\n");
            foreach (var option in Options)
            {
                string head = option.TakesValue ? $"  {option.Name} {option.ValueName}" : $"  {option.Name}";
                var lines = option.Help.Split('\n');
                if (head.Length + 1 > HelpColumn)
                {
                    text.Append(head).Append('\n');
                    head = "";
                }

                text.Append(head.PadRight(HelpColumn)).Append(lines[0]).Append('\n');
                foreach (var line in lines.Skip(1))
                {
                    text.Append(new string(' ', HelpColumn)).Append(line).Append('\n');
                }
            }

            return text.Append("Every option that takes a value also takes it as --option=value.").ToString();
        }
    }

    /// <summary>What the exit code of a run means, for --help.</summary>
    public string ExitCodes
    {
        get
        {
            var text = new StringBuilder("""
                Exit codes:
                  0  normal end
                  1  the game could not run (bad scene data, a failure at start-up); the reason is on standard error and in the log
                  2  bad command-line arguments or a malformed input file, with the reason on standard error
                """);
            foreach (var note in _exitNotes)
            {
                text.Append(";\n     ").Append(note);
            }

            return text.ToString();
        }
    }

    /// <summary>Parses the arguments; on failure returns null and a one-line reason.</summary>
    public GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var byName = Options.ToDictionary(o => o.Name, StringComparer.Ordinal);
        var given = new Dictionary<CommandLineOption, object?>();
        error = null;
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

            if (a == "-h")
            {
                a = PlatformOptions.Help.Name;
            }

            if (!byName.TryGetValue(a, out var option))
            {
                error = Reason($"unknown option '{a}'");
                return null;
            }

            // Given twice, one of the two would be dropped without a word.
            if (given.ContainsKey(option))
            {
                error = Reason($"{a} is given more than once");
                return null;
            }

            string? text = null;
            if (option.TakesValue)
            {
                if (inline is not null)
                {
                    // An empty value is no value: "" as a folder or file would mean the current folder.
                    text = inline.Length == 0 ? null : inline;
                }
                else if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    text = args[++i];
                }
            }
            else if (inline is not null)
            {
                error = Reason($"{a} takes no value, but was given '{inline}'");
                return null;
            }

            if (!option.TryParse(text, out object? value, out string problem))
            {
                error = Reason(problem);
                return null;
            }

            given[option] = value;
        }

        var parsed = new GameOptions(given);
        error = Check(parsed);
        return error is null ? parsed : null;
    }

    private string? Check(GameOptions o)
    {
        // Headless runs draw nothing, so there would be no picture: refusing beats a run that
        // looks as if it saved one.
        if (o.Headless && o.Screenshot is not null)
        {
            return "--screenshot needs the window: it cannot be combined with --headless";
        }

        if (o.Replay is not null)
        {
            var fixing = Options.Where(x => x.FixedByReplay is not null).ToList();
            if (fixing.Any(o.Has))
            {
                var what = fixing.Select(x => x.FixedByReplay!).Distinct().ToList();
                return $"--replay fixes {Join(what, "and")}: it cannot be combined with {Join(fixing.Select(x => x.Name).ToList(), "or")}";
            }
        }

        foreach (var rule in _rules)
        {
            if (rule(o) is { } reason)
            {
                return Reason(reason);
            }
        }

        return null;
    }

    private static string Join(IReadOnlyList<string> items, string last) =>
        items.Count == 1 ? items[0] : string.Join(", ", items.Take(items.Count - 1)) + $" {last} " + items[^1];

    // Arguments are outside text: quoted back escaped, so they cannot drive the terminal.
    private static string Reason(string message) => TextClip.To(message, 400);
}
