namespace LastDrop.Platform.Hosting;

/// <summary>Reads an option's value from its text; false when the text is not one the option takes.</summary>
public delegate bool ValueParser<T>(string text, out T value);

/// <summary>
/// One option of the command line: how it is written, what it takes and what <c>--help</c> says
/// of it. The platform declares its own (<see cref="PlatformOptions"/>); a game adds its own to
/// its <see cref="CommandLine"/>, which parses, checks and documents them all alike.
/// </summary>
public abstract class CommandLineOption
{
    private protected CommandLineOption(string name, string? valueName, string help)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length < 3 || name.Contains('='))
        {
            throw new ArgumentException($"An option is written --name, not '{name}'.", nameof(name));
        }

        Name = name;
        ValueName = valueName;
        Help = help;
    }

    /// <summary>"--seed".</summary>
    public string Name { get; }

    /// <summary>What the value is called in the usage ("N", "FILE"); null for an option that takes none.</summary>
    public string? ValueName { get; }

    /// <summary>What <c>--help</c> says it does; a line break starts another line of help.</summary>
    public string Help { get; }

    /// <summary>
    /// What a played-back recording fixes that this option would change ("the seed"), so that
    /// the two are refused together; null when a recording leaves the option alone.
    /// </summary>
    public string? FixedByReplay { get; init; }

    internal bool TakesValue => ValueName is not null;

    /// <summary>The value for <paramref name="text"/>, or the reason it is not one.</summary>
    internal abstract bool TryParse(string? text, out object? value, out string error);

    public override string ToString() => Name;
}

/// <summary>An option that takes no value: given or not.</summary>
public sealed class FlagOption(string name, string help) : CommandLineOption(name, null, help)
{
    internal override bool TryParse(string? text, out object? value, out string error)
    {
        value = true;
        error = "";
        return true;
    }
}

/// <summary>
/// An option that takes a value, read by <paramref name="parse"/>. A missing value is refused as
/// "--name needs <paramref name="needs"/>", a bad one as "--name needs <paramref name="needsExactly"/>, not 'text'".
/// </summary>
public sealed class ValueOption<T>(string name, string valueName, string help, ValueParser<T> parse, string needs, string? needsExactly = null)
    : CommandLineOption(name, valueName, help)
{
    internal override bool TryParse(string? text, out object? value, out string error)
    {
        value = null;
        if (text is null)
        {
            error = $"{Name} needs {needs}";
            return false;
        }

        if (!parse(text, out T parsed))
        {
            error = $"{Name} needs {needsExactly ?? needs}, not '{text}'";
            return false;
        }

        value = parsed;
        error = "";
        return true;
    }
}
