namespace LastDrop.Platform.Hosting;

/// <summary>
/// The command line, parsed by a game's <see cref="CommandLine"/>: the platform's options as
/// properties, and any option by its declaration (<see cref="Has"/>, <see cref="Get{T}"/>).
/// </summary>
public sealed class GameOptions
{
    private readonly Dictionary<CommandLineOption, object?> _given;

    internal GameOptions(Dictionary<CommandLineOption, object?> given) => _given = given;

    /// <summary>The platform's own options only: what a host or test without a game of its own parses.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error) => new CommandLine("LastDrop").Parse(args, out error);

    public bool Headless => Has(PlatformOptions.Headless);

    public string? DataDir => Text(PlatformOptions.DataDir);

    /// <summary>Scene name or list index to start in.</summary>
    public string? Scene => Text(PlatformOptions.Scene);

    public string? InputFile => Text(PlatformOptions.Input);

    public bool Trace => Has(PlatformOptions.Trace);

    public double? Seconds => Has(PlatformOptions.Seconds) ? Get(PlatformOptions.Seconds, 0) : null;

    public int? Seed => Has(PlatformOptions.Seed) ? Get(PlatformOptions.Seed, 0) : null;

    public string? Screenshot => Text(PlatformOptions.Screenshot);

    public bool Help => Has(PlatformOptions.Help);

    /// <summary>A race recording to play back; it fixes the scene, the seed and the input.</summary>
    public string? Replay => Text(PlatformOptions.Replay);

    public bool Version => Has(PlatformOptions.Version);

    /// <summary>Print one JSON line of frame statistics at exit.</summary>
    public bool FrameStats => Has(PlatformOptions.FrameStats);

    /// <summary>True when the arguments give <paramref name="option"/>.</summary>
    public bool Has(CommandLineOption option) => _given.ContainsKey(option);

    /// <summary>The value given for <paramref name="option"/>, or <paramref name="absent"/> when it is not given.</summary>
    public T Get<T>(ValueOption<T> option, T absent) => _given.TryGetValue(option, out object? v) ? (T)v! : absent;

    /// <summary>The text given for <paramref name="option"/>, or null when it is not given.</summary>
    public string? Text(ValueOption<string> option) => _given.TryGetValue(option, out object? v) ? (string)v! : null;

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
            return $"--screenshot: '{TextClip.To(Screenshot, 120)}' is not a usable file path";
        }

        return folder is null || Directory.Exists(folder) ? null : $"--screenshot: the folder {TextClip.To(folder, 200)} does not exist";
    }

}
