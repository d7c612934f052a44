namespace LastDrop.Platform.Storage;

/// <summary>
/// Where the game keeps the player's files: saved state (progress, best times, replays, ghosts),
/// settings, and its log. On Linux these are three folders by the XDG base-directory rules;
/// Windows and macOS keep saved state and settings together, and the log where each system
/// keeps logs. <c>--data-dir</c> puts all three in one folder.
/// </summary>
/// <param name="Data">Saved state: progress.json, records.json, replays/, ghosts/ and the like.</param>
/// <param name="Config">settings.json.</param>
/// <param name="Logs">The log files.</param>
public sealed record GameFolders(string Data, string Config, string Logs)
{
    /// <summary>
    /// The folder the first releases kept everything in, when it is not <see cref="Data"/>: its
    /// saved state is moved into <see cref="Data"/> once (see <see cref="FolderMove"/>). Null
    /// where nothing moved (Windows, macOS, --data-dir).
    /// </summary>
    public string? Previous { get; init; }

    /// <summary>All of the player's files in one folder, as --data-dir asks.</summary>
    public static GameFolders InOne(string folder)
    {
        string full = Path.GetFullPath(folder);
        return new GameFolders(full, full, full);
    }

    /// <summary>The desktop system this runs on.</summary>
    public static DesktopSystem ThisSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>The folders of this system and user, from the environment.</summary>
    /// <exception cref="IOException">No folder for saved state is known; the message names the variables tried.</exception>
    public static GameFolders OfThisUser()
    {
        // Not verified by the runtime (which would turn a missing home into ""), so the error can name it.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Of(ThisSystem, Environment.GetEnvironmentVariable, home, Directory.Exists);
    }

    /// <summary>
    /// The folders by each desktop's convention, spelt for <paramref name="system"/> whichever
    /// system works them out:
    /// Linux: <c>$XDG_DATA_HOME/lastdrop</c> (else <c>~/.local/share/lastdrop</c>), settings in
    /// <c>$XDG_CONFIG_HOME/lastdrop</c> (else <c>~/.config/lastdrop</c>), the log in
    /// <c>$XDG_STATE_HOME/lastdrop</c> (else <c>~/.local/state/lastdrop</c>).
    /// Windows: <c>%APPDATA%\LastDrop</c>, the log in <c>%LOCALAPPDATA%\LastDrop</c>.
    /// macOS: <c>~/Library/Application Support/LastDrop</c>, the log in <c>~/Library/Logs/LastDrop</c>.
    /// Variables that are not absolute paths are ignored. Settings or the log with no folder of
    /// their own go with the saved state.
    /// </summary>
    /// <param name="system">Whose convention to follow.</param>
    /// <param name="environment">Looks up an environment variable; null when it is not set.</param>
    /// <param name="home">The user's home folder, or null when none is known.</param>
    /// <param name="isFolder">Whether a folder exists; the home folder is used only when it does (a home is never made).</param>
    /// <exception cref="IOException">No folder for saved state is known; the message names the variables tried.</exception>
    public static GameFolders Of(DesktopSystem system, Func<string, string?> environment, string? home, Func<string, bool> isFolder)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(isFolder);
        bool windows = system == DesktopSystem.Windows;
        char slash = windows ? '\\' : '/';
        string homeVariable = windows ? "USERPROFILE" : "HOME";

        // Relative values would put the player's files wherever the game was started from (and
        // XDG's rules say relative values are invalid).
        bool Absolute(string? path) => !string.IsNullOrEmpty(path) && (windows
            ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path[0] == '/');
        string Join(string root, params string[] names) => string.Join(slash, [root.TrimEnd('/', slash), .. names]);
        string? usableHome = Absolute(home) && isFolder(home!) ? home : null;

        // The folder under the variable, else under the home folder, else null.
        string? Find(string variable, string name, params string[] underHome)
        {
            string? value = environment(variable);
            if (Absolute(value))
            {
                return Join(value!, name);
            }

            return usableHome is null ? null : Join(usableHome, [.. underHome, name]);
        }

        string? data, config, logs;
        string[] tried;
        switch (system)
        {
            case DesktopSystem.Windows:
                data = Find("APPDATA", "LastDrop", "AppData", "Roaming");
                config = data;
                logs = Find("LOCALAPPDATA", "LastDrop", "AppData", "Local");
                tried = ["APPDATA"];
                break;
            case DesktopSystem.MacOS:
                data = usableHome is null ? null : Join(usableHome, "Library", "Application Support", "LastDrop");
                config = data;
                logs = usableHome is null ? null : Join(usableHome, "Library", "Logs", "LastDrop");
                tried = [];
                break;
            default:
                data = Find("XDG_DATA_HOME", "lastdrop", ".local", "share");
                config = Find("XDG_CONFIG_HOME", "lastdrop", ".config");
                logs = Find("XDG_STATE_HOME", "lastdrop", ".local", "state");
                tried = ["XDG_DATA_HOME"];
                break;
        }

        if (data is null)
        {
            throw new IOException(NoFolder(tried, homeVariable, home, environment));
        }

        return new GameFolders(data, config ?? data, logs ?? data)
        {
            Previous = config is not null && config != data ? config : null,
        };
    }

    // Names each variable tried and what was wrong with it.
    private static string NoFolder(string[] tried, string homeVariable, string? home, Func<string, string?> environment)
    {
        var why = new List<string>();
        foreach (string variable in tried)
        {
            string? value = environment(variable);
            why.Add(string.IsNullOrEmpty(value) ? $"{variable} is not set" : $"{variable} ('{TextClip.To(value, 120)}') is not an absolute path");
        }

        why.Add(string.IsNullOrEmpty(home) ? $"{homeVariable} is not set"
            : $"the home folder {homeVariable} ('{TextClip.To(home, 120)}') is not an existing absolute folder");
        return $"no folder is known to keep the player's files in: {string.Join(", and ", why)}; give one with --data-dir DIR";
    }
}
