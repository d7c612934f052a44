using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Storage;

/// <summary>
/// A persisted key-value store: integers and strings under exact, case-sensitive keys, kept in
/// one JSON file of the data directory (<c>progress.json</c> for the player's progress; the
/// same rules serve the other small files kept there, such as best times and settings).
/// </summary>
/// <remarks>
/// Every set is written through at once (temporary file in the same folder, flushed to disk,
/// renamed over the old file), so a crash leaves either the old or the new file whole.
/// Nothing in the file is ever dropped: values of an unexpected type and keys this run never
/// touches are written back as they were read, and a file that cannot be used is moved aside
/// rather than overwritten. Store failures are logged and never thrown into game code.
/// Used from the main thread only.
/// </remarks>
public sealed class ProgressStore
{
    /// <summary>Name of the progress file inside the data directory.</summary>
    public const string FileName = "progress.json";

    /// <summary>Files larger than this are not read; they are treated as damaged.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private const string TimestampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people too; keep non-ASCII scene names legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly OrderedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly string _tempPath;

    // Memory holds values the file does not.
    private bool _pending;

    // An error has been logged for the current run of failures; the next success ends it.
    private bool _failureLogged;

    // A damaged file is still in place (moving it aside failed); it must not be written over.
    private bool _mustMoveAside;
    private string _moveAsideReason = "";

    private ProgressStore(string directory, string fileName, Log log, Func<DateTime> utcNow)
    {
        DirectoryPath = directory;
        FilePath = Path.Combine(directory, fileName);
        _tempPath = FilePath + ".tmp";
        _log = log;
        _utcNow = utcNow;
    }

    /// <summary>Raised after every set, with the key and the value set (for the trace).</summary>
    public event Action<string, StoreValue>? ValueSet;

    /// <summary>Full path of the data directory.</summary>
    public string DirectoryPath { get; }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>True while a value set in this run has not reached the file (a write failed).</summary>
    public bool HasPendingWrite => _pending;

    /// <summary>
    /// Opens the store in <paramref name="directory"/>, creating the directory if missing and
    /// reading <c>progress.json</c> if present. Never throws for file-system trouble: a damaged
    /// file is moved aside to <c>progress.json.corrupt-&lt;UTC timestamp&gt;</c> with a warning,
    /// other failures are logged as errors, and the store then starts empty.
    /// </summary>
    /// <param name="directory">The data directory.</param>
    /// <param name="log">Where warnings and errors about the store go.</param>
    public static ProgressStore Open(string directory, Log log) => Open(directory, log, FileName, static () => DateTime.UtcNow);

    /// <summary>
    /// Opens a store kept in another file of the data directory (<paramref name="fileName"/>, a
    /// plain file name such as <c>records.json</c>), under the same rules as the progress file.
    /// </summary>
    public static ProgressStore Open(string directory, Log log, string fileName) => Open(directory, log, fileName, static () => DateTime.UtcNow);

    /// <summary>Opens the progress store with a given clock for the names of moved-aside files.</summary>
    internal static ProgressStore Open(string directory, Log log, Func<DateTime> utcNow) => Open(directory, log, FileName, utcNow);

    /// <summary>Opens a store with a given file name and clock for the names of moved-aside files.</summary>
    internal static ProgressStore Open(string directory, Log log, string fileName, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        // The name is ours, never outside input: it must stay a file of the data directory.
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }

        var store = new ProgressStore(Path.GetFullPath(directory), fileName, log, utcNow);
        store.Load();
        return store;
    }

    /// <summary>The per-user data directory of the system this runs on, from its environment.</summary>
    /// <exception cref="IOException">No home folder is known to put it in.</exception>
    public static string DefaultDirectory()
    {
        DesktopSystem system = OperatingSystem.IsWindows() ? DesktopSystem.Windows
            : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
            : DesktopSystem.Linux;
        return DefaultDirectory(system, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>
    /// The per-user data directory by each desktop's convention: <c>$XDG_CONFIG_HOME/lastdrop</c>,
    /// else <c>~/.config/lastdrop</c>, on Linux; <c>%APPDATA%\LastDrop</c> on Windows;
    /// <c>~/Library/Application Support/LastDrop</c> on macOS. Paths are spelt for
    /// <paramref name="system"/>, whichever system computes them.
    /// </summary>
    /// <param name="system">Whose convention to follow.</param>
    /// <param name="environment">Looks up an environment variable; null when it is not set.</param>
    /// <param name="home">The user's home folder.</param>
    /// <exception cref="IOException">Neither the environment nor <paramref name="home"/> gives an absolute folder.</exception>
    public static string DefaultDirectory(DesktopSystem system, Func<string, string?> environment, string? home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        bool windows = system == DesktopSystem.Windows;
        char slash = windows ? '\\' : '/';

        // Relative values are ignored: they would put the player's files wherever the game was
        // started from (and XDG's rules say relative values are invalid).
        bool Absolute(string? path) => !string.IsNullOrEmpty(path) && (windows
            ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path[0] == '/');
        string Join(string root, params string[] names) => string.Join(slash, [root.TrimEnd('/', slash), .. names]);
        string Home() => Absolute(home) ? home! : throw new IOException("no home folder is known to keep progress in; give one with --data-dir");

        switch (system)
        {
            case DesktopSystem.Windows:
                string? appData = environment("APPDATA");
                return Absolute(appData) ? Join(appData!, "LastDrop") : Join(Home(), "AppData", "Roaming", "LastDrop");
            case DesktopSystem.MacOS:
                return Join(Home(), "Library", "Application Support", "LastDrop");
            default:
                string? xdg = environment("XDG_CONFIG_HOME");
                return Absolute(xdg) ? Join(xdg!, "lastdrop") : Join(Home(), ".config", "lastdrop");
        }
    }

    /// <summary>The integer under <paramref name="key"/>; 0 when absent or when the key holds anything else.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out Entry e) && e.Kind == EntryKind.Int ? e.Int : 0;
    }

    /// <summary>The string under <paramref name="key"/>; "" when absent or when the key holds anything else.</summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out Entry e) && e.Kind == EntryKind.String ? e.Text : "";
    }

    /// <summary>True when the file or this run holds a value of any type under <paramref name="key"/>.</summary>
    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>, telling an absent or other-typed key apart from a stored 0.</summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = _entries.TryGetValue(key, out Entry e) && e.Kind == EntryKind.Int;
        value = found ? e.Int : 0;
        return found;
    }

    /// <summary>The string under <paramref name="key"/>, telling an absent or other-typed key apart from a stored "".</summary>
    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = _entries.TryGetValue(key, out Entry e) && e.Kind == EntryKind.String;
        value = found ? e.Text : "";
        return found;
    }

    /// <summary>Sets an integer and writes the store through to disk at once.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = new Entry(EntryKind.Int, value, "");
        Save();
        ValueSet?.Invoke(key, StoreValue.FromInt(value));
    }

    /// <summary>Sets a string (null is stored as "") and writes the store through to disk at once.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        _entries[key] = new Entry(EntryKind.String, 0, value);
        Save();
        ValueSet?.Invoke(key, StoreValue.FromString(value));
    }

    /// <summary>
    /// Retries a write that failed earlier in the run; does nothing when the file is up to date.
    /// Hosts call it at exit.
    /// </summary>
    public void Flush()
    {
        if (_pending)
        {
            Save();
        }
    }

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(DirectoryPath);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            _log.Error($"Progress store: cannot create the data directory {DirectoryPath} ({Describe(e)}). Progress starts empty; saving will be tried at every change.");
            _failureLogged = true;
            return;
        }

        if (Directory.Exists(FilePath))
        {
            _log.Error($"Progress store: {FilePath} is a directory, not a file. Progress starts empty; saving will be tried at every change.");
            _failureLogged = true;
            return;
        }

        if (!File.Exists(FilePath))
        {
            return;
        }

        string? reason;
        try
        {
            reason = ReadFile();
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            reason = $"it cannot be read ({Describe(e)})";
        }

        if (reason != null)
        {
            _entries.Clear();
            _moveAsideReason = reason;
            _mustMoveAside = true;
            try
            {
                string target = MoveAside();
                _log.Warning($"Progress store: {FilePath} cannot be used: {reason}. It was moved aside to {target}; progress starts empty.");
            }
            catch (Exception e) when (IsFileSystemFailure(e))
            {
                _log.Warning($"Progress store: {FilePath} cannot be used: {reason}. It could not be moved aside ({Describe(e)}) and will not be written over; progress starts empty.");
            }
        }
    }

    // Fills the entries from the file; returns why the file cannot be used, or null.
    private string? ReadFile()
    {
        byte[] bytes;
        using (var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            long length = stream.Length;
            if (length > MaxFileBytes)
            {
                return $"it is larger than 1 MiB ({length} bytes)";
            }

            bytes = new byte[length];
            stream.ReadExactly(bytes);
        }

        ReadOnlyMemory<byte> json = bytes;
        // Editors on some systems add a byte order mark; the JSON reader does not accept one.
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        if (!Utf8.IsValid(json.Span))
        {
            return "it is not valid UTF-8";
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return $"its top level is {DescribeKind(root.ValueKind)}, not a JSON object";
            }

            foreach (JsonProperty property in root.EnumerateObject())
            {
                _entries[property.Name] = ToEntry(property.Value);
            }
        }
        catch (JsonException e)
        {
            return $"it is not well-formed JSON ({Describe(e)})";
        }
        catch (InvalidOperationException)
        {
            // Escapes such as a lone \ud800 are valid JSON but not valid text.
            return "it holds a key or string that is not valid Unicode text";
        }

        return null;
    }

    private static Entry ToEntry(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetInt32(out int number):
                return new Entry(EntryKind.Int, number, "");
            case JsonValueKind.String:
                return new Entry(EntryKind.String, 0, value.GetString()!);
            default:
                // Fractions, out-of-range numbers, booleans, arrays...: not ours to read, but kept.
                return new Entry(EntryKind.Raw, 0, value.GetRawText());
        }
    }

    private static string DescribeKind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "empty",
    };

    // Renames the damaged file to a free progress.json.corrupt-<timestamp> name; returns that name.
    private string MoveAside()
    {
        string stem = FilePath + ".corrupt-" + _utcNow().ToUniversalTime().ToString(TimestampFormat, CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; ; n++)
        {
            if (!File.Exists(target) && !Directory.Exists(target))
            {
                try
                {
                    File.Move(FilePath, target, overwrite: false);
                    _mustMoveAside = false;
                    return target;
                }
                catch (IOException) when (File.Exists(target) && File.Exists(FilePath))
                {
                    // Someone took the name meanwhile; try the next one.
                }
            }

            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(DirectoryPath);
            if (_mustMoveAside)
            {
                if (File.Exists(FilePath))
                {
                    string target = MoveAside();
                    _log.Warning($"Progress store: moved the unusable {FilePath} ({_moveAsideReason}) aside to {target}.");
                }
                else
                {
                    _mustMoveAside = false;
                }
            }

            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(_tempPath, FilePath, overwrite: true);
            _pending = false;
            if (_failureLogged)
            {
                _failureLogged = false;
                _log.Info($"Progress store: saved {FilePath}.");
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            _pending = true;
            TryDeleteTemp();
            if (!_failureLogged)
            {
                _failureLogged = true;
                _log.Error($"Progress store: cannot save {FilePath} ({Describe(e)}). Progress is kept for this run; saving will be tried again.");
            }
        }
    }

    private void WriteJson(Stream stream)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, Entry> pair in _entries)
            {
                writer.WritePropertyName(pair.Key);
                Entry e = pair.Value;
                switch (e.Kind)
                {
                    case EntryKind.Int:
                        writer.WriteNumberValue(e.Int);
                        break;
                    case EntryKind.String:
                        writer.WriteStringValue(e.Text);
                        break;
                    default:
                        // Came from a parsed document, so it is already valid JSON.
                        writer.WriteRawValue(e.Text, skipInputValidation: true);
                        break;
                }
            }

            writer.WriteEndObject();
        }

        stream.Write(buffer.WrittenSpan);
        stream.WriteByte((byte)'\n');
    }

    private void TryDeleteTemp()
    {
        try
        {
            File.Delete(_tempPath);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // A stray temporary file is harmless: it is never read, and the next write replaces it.
        }
    }

    private static string Describe(Exception e) => e.Message.TrimEnd('.', ' ');

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private enum EntryKind
    {
        Int,
        String,
        Raw,
    }

    // Text is the string for String entries and the original JSON for Raw ones.
    private readonly record struct Entry(EntryKind Kind, int Int, string Text);
}
