using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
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
/// Every set is written through at once (a uniquely named temporary file created exclusively in
/// the same folder, flushed to disk, renamed over the old file), so a crash leaves either the
/// old or the new file whole. Nothing in the file is ever dropped: values of an unexpected type
/// and keys this run never touches are written back as they were read, a copy of the file is
/// kept aside before a value of another type is replaced, a file that cannot be parsed is moved
/// aside rather than overwritten, and a file that cannot be read right now is left alone.
/// Store failures are logged and never thrown into game code. Used from the main thread only.
/// </remarks>
public sealed class ProgressStore
{
    /// <summary>Name of the progress file inside the data directory.</summary>
    public const string FileName = "progress.json";

    /// <summary>
    /// Largest file read, and so also the largest written: anything the store writes it can read
    /// back. Larger files were not written by the game and are treated as damaged.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    // Temporary files left by a run that died are removed once they are this old and unlocked.
    private static readonly TimeSpan AbandonedTempAge = TimeSpan.FromSeconds(2);

    private const string TimestampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    // Longest stretch of outside text (values, parser messages) quoted in a log line.
    private const int QuotedLength = 60;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people too; keep non-ASCII scene names legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly OrderedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;

    // How log lines name this store, and what it holds ("progress" for the progress file).
    private readonly string _subject;
    private readonly string _startsEmpty;
    private readonly string _kept;

    // Memory holds values the file does not.
    private bool _pending;

    // A copy kept in memory only: sets are reported but never written (a playback's store).
    private bool _memoryOnly;

    // The last write failed; the next success says so.
    private bool _failing;

    // A damaged file is still in place (moving it aside failed); it must not be written over.
    private bool _mustMoveAside;
    private string _moveAsideReason = "";

    // The file could not be read at start (locked, no permission, not a regular file): this run
    // keeps its values in memory and never writes over what it could not read.
    private string? _unreadable;

    // Why the next write would drop something the file holds (a duplicate key, a value of
    // another type); a copy of the file is kept aside first. Null when nothing would be lost.
    private string? _copyReason;

    private ProgressStore(string directory, string fileName, Log log, Func<DateTime> utcNow)
    {
        DirectoryPath = directory;
        FilePath = Path.Combine(directory, fileName);
        _log = log;
        _utcNow = utcNow;
        bool progress = fileName == FileName;
        _subject = progress ? "Progress store" : $"Store {fileName}";
        _startsEmpty = progress ? "progress starts empty" : "its values start empty";
        _kept = progress ? "progress is kept" : "its values are kept";
    }

    /// <summary>Delays between the attempts to read a file that is busy or not readable right now.</summary>
    internal static TimeSpan[] ReadRetryDelays { get; set; } =
        [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(300)];

    /// <summary>Raised after every set, with the key and the value set (for the trace).</summary>
    public event Action<string, StoreValue>? ValueSet;

    /// <summary>Full path of the data directory.</summary>
    public string DirectoryPath { get; }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>True while a value set in this run has not reached the file (a write failed, or the file is left alone).</summary>
    public bool HasPendingWrite => _pending;

    /// <summary>True when this store keeps its values in memory only: a playback's copy, or a file that could not be read at start.</summary>
    public bool IsMemoryOnly => _memoryOnly || _unreadable is not null;

    /// <summary>
    /// Opens the store in <paramref name="directory"/>, creating the directory if missing and
    /// reading <c>progress.json</c> if present. Never throws for file-system trouble: a damaged
    /// file is moved aside to <c>progress.json.corrupt-&lt;UTC timestamp&gt;</c> with a warning;
    /// a file that cannot be read right now is tried again, then left alone while the run keeps
    /// its values in memory; other failures are logged as errors, and the store then starts empty.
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

    /// <summary>
    /// The integer under <paramref name="key"/>; 0 when absent or when the key holds anything
    /// else (logged once per key as a warning, since the value in the file is then not used).
    /// </summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.TryGetValue(key, out Entry? e))
        {
            return 0;
        }

        if (e.Kind == EntryKind.Int)
        {
            return e.Int;
        }

        WarnOtherType(key, e, "a whole number", "0");
        return 0;
    }

    /// <summary>
    /// The string under <paramref name="key"/>; "" when absent or when the key holds anything
    /// else (logged once per key as a warning).
    /// </summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.TryGetValue(key, out Entry? e))
        {
            return "";
        }

        if (e.Kind == EntryKind.String)
        {
            return e.Text;
        }

        WarnOtherType(key, e, "a string", "\"\"");
        return "";
    }

    /// <summary>The integer and string values held now, in file order (values of other types are left out).</summary>
    public IReadOnlyList<KeyValuePair<string, StoreValue>> Snapshot()
    {
        var values = new List<KeyValuePair<string, StoreValue>>(_entries.Count);
        foreach (var (key, e) in _entries)
        {
            if (e.Kind == EntryKind.Int)
            {
                values.Add(new(key, StoreValue.FromInt(e.Int)));
            }
            else if (e.Kind == EntryKind.String)
            {
                values.Add(new(key, StoreValue.FromString(e.Text)));
            }
        }

        return values;
    }

    /// <summary>
    /// A store that starts with <paramref name="values"/> and keeps every set in memory only: it
    /// never touches a file. Watching a recorded race through it leaves the player's progress alone.
    /// </summary>
    public static ProgressStore InMemory(IEnumerable<KeyValuePair<string, StoreValue>> values, Log log)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(log);
        var store = new ProgressStore("", "(in memory)", log, static () => DateTime.UtcNow) { _memoryOnly = true };
        foreach (var (key, value) in values)
        {
            store._entries[key] = value.Kind == StoreValueKind.Int
                ? new Entry(EntryKind.Int, value.IntValue, "")
                : new Entry(EntryKind.String, 0, value.StringValue);
        }

        return store;
    }

    /// <summary>True when the file or this run holds a value of any type under <paramref name="key"/>.</summary>
    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>
    /// The integer under <paramref name="key"/>, telling an absent or other-typed key apart from a
    /// stored 0. Callers that can tell absent from other-typed (with <see cref="Has"/>) report it themselves.
    /// </summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = _entries.TryGetValue(key, out Entry? e) && e.Kind == EntryKind.Int;
        value = found ? e!.Int : 0;
        return found;
    }

    /// <summary>The string under <paramref name="key"/>, telling an absent or other-typed key apart from a stored "".</summary>
    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = _entries.TryGetValue(key, out Entry? e) && e.Kind == EntryKind.String;
        value = found ? e!.Text : "";
        return found;
    }

    /// <summary>Sets an integer and writes the store through to disk at once.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Replace(key, new Entry(EntryKind.Int, value, ""));
        Save();
        ValueSet?.Invoke(key, StoreValue.FromInt(value));
    }

    /// <summary>
    /// Sets several integers and writes the store through to disk once for all of them, so a
    /// crash leaves either none of them or all (a record of a whole race, say).
    /// </summary>
    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        for (int i = 0; i < values.Count; i++)
        {
            ArgumentNullException.ThrowIfNull(values[i].Key, nameof(values));
        }

        for (int i = 0; i < values.Count; i++)
        {
            Replace(values[i].Key, new Entry(EntryKind.Int, values[i].Value, ""));
        }

        Save();
        for (int i = 0; i < values.Count; i++)
        {
            ValueSet?.Invoke(values[i].Key, StoreValue.FromInt(values[i].Value));
        }
    }

    /// <summary>Sets a string (null is stored as "") and writes the store through to disk at once.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        Replace(key, new Entry(EntryKind.String, 0, value));
        Save();
        ValueSet?.Invoke(key, StoreValue.FromString(value));
    }

    /// <summary>
    /// Retries a write that failed earlier in the run; does nothing when the file is up to date
    /// or is being left alone. Hosts call it at exit.
    /// </summary>
    public void Flush()
    {
        if (_pending && _unreadable is null)
        {
            Save();
        }
    }

    private void Replace(string key, Entry entry)
    {
        if (_entries.TryGetValue(key, out Entry? old) && old.Kind != entry.Kind)
        {
            // The file's own value goes with this write: keep the whole file aside first.
            _copyReason ??= $"'{TextClip.To(key, QuotedLength)}' held {DescribeEntry(old)}";
        }

        _entries[key] = entry;
    }

    private void WarnOtherType(string key, Entry e, string wanted, string readAs)
    {
        if (_warnedKeys.Add(key))
        {
            _log.Warning($"{_subject}: '{TextClip.To(key, QuotedLength)}' in {FilePath} holds {DescribeEntry(e)}, not {wanted}; it reads as {readAs}. A copy of the file is kept aside before it is replaced.");
        }
    }

    private static string DescribeEntry(Entry e) => e.Kind switch
    {
        EntryKind.Int => $"the number {e.Int.ToString(CultureInfo.InvariantCulture)}",
        EntryKind.String => $"the string \"{TextClip.To(e.Text, QuotedLength)}\"",
        _ => $"the value {TextClip.To(e.Text, QuotedLength)}",
    };

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(DirectoryPath);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            _log.Error($"{_subject}: cannot create the data directory {DirectoryPath} ({Describe(e)}). {Capital(_startsEmpty)}; saving will be tried at every change.");
            _failing = true;
            return;
        }

        RemoveAbandonedTemps();
        if (Directory.Exists(FilePath))
        {
            _log.Error($"{_subject}: {FilePath} is a directory, not a file. {Capital(_startsEmpty)}; saving will be tried at every change.");
            _failing = true;
            return;
        }

        string? reason;
        try
        {
            reason = ReadWithRetries();
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }

        if (_unreadable is not null)
        {
            _entries.Clear();
            _log.Warning($"{_subject}: {FilePath} cannot be read right now: {_unreadable}. It is left as it is and not written over; {_kept} in memory only for this run.");
            return;
        }

        if (reason != null)
        {
            _entries.Clear();
            _copyReason = null;
            _moveAsideReason = reason;
            _mustMoveAside = true;
            try
            {
                string target = MoveAside();
                _log.Warning($"{_subject}: {FilePath} cannot be used: {reason}. It was moved aside to {target}; {_startsEmpty}.");
            }
            catch (Exception e) when (IsFileSystemFailure(e))
            {
                _log.Warning($"{_subject}: {FilePath} cannot be used: {reason}. It could not be moved aside ({Describe(e)}) and will not be written over; {_startsEmpty}.");
            }
        }
    }

    private static string Capital(string text) => char.ToUpperInvariant(text[0]) + text[1..];

    // Reads the file, trying again while it is busy or unreadable; returns why its contents cannot
    // be used (damage), or null. Sets _unreadable when every attempt failed to read it at all.
    private string? ReadWithRetries()
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return ReadFile();
            }
            catch (Exception e) when (IsFileSystemFailure(e) && e is not FileNotFoundException and not DirectoryNotFoundException)
            {
                if (attempt >= ReadRetryDelays.Length)
                {
                    _unreadable = Describe(e);
                    return null;
                }

                Thread.Sleep(ReadRetryDelays[attempt]);
            }
        }
    }

    // Fills the entries from the file; returns why the file cannot be used, or null.
    private string? ReadFile()
    {
        byte[] bytes;
        FileStream? stream = RegularFile.OpenRead(FilePath, out string? problem);
        if (stream is null)
        {
            // A pipe or device where the file belongs: not ours to move or replace.
            throw new IOException(problem);
        }

        using (stream)
        {
            long length = stream.Length;
            if (length > MaxFileBytes)
            {
                return $"it is larger than {MaxFileBytes / (1024 * 1024)} MiB ({length} bytes), more than the store ever writes";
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
                if (_entries.ContainsKey(property.Name))
                {
                    // Only one value per key can be kept; the file keeps them all until the first write.
                    _copyReason ??= $"'{TextClip.To(property.Name, QuotedLength)}' appears more than once";
                    _log.Warning($"{_subject}: '{TextClip.To(property.Name, QuotedLength)}' appears more than once in {FilePath}; the last value is used, and a copy of the file is kept aside before it is next written.");
                }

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
            case JsonValueKind.Number when value.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue:
                // 7.0 or 7e0 is the whole number 7, as other tools write it.
                return new Entry(EntryKind.Int, (int)d, "");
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

    private string Stamp() => _utcNow().ToUniversalTime().ToString(TimestampFormat, CultureInfo.InvariantCulture);

    // Renames the damaged file to a free progress.json.corrupt-<timestamp> name; returns that name.
    private string MoveAside()
    {
        string target = AtomicFile.MoveAside(FilePath, _utcNow());
        _mustMoveAside = false;
        return target;
    }

    // Copies the file to a free progress.json.kept-<timestamp> name before a write drops part of it.
    private string KeepCopy()
    {
        string stem = FilePath + ".kept-" + Stamp();
        string target = stem;
        for (int n = 1; ; n++)
        {
            if (!File.Exists(target) && !Directory.Exists(target))
            {
                try
                {
                    File.Copy(FilePath, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (File.Exists(target))
                {
                    // Someone took the name meanwhile; try the next one.
                }
            }

            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Save()
    {
        if (_memoryOnly)
        {
            return;
        }

        if (_unreadable is not null)
        {
            _pending = true;
            _log.Warning($"{_subject}: not saved to {FilePath}, which could not be read at start ({_unreadable}); the value is kept for this run only.");
            return;
        }

        string? temp = null;
        try
        {
            Directory.CreateDirectory(DirectoryPath);
            if (_mustMoveAside)
            {
                if (File.Exists(FilePath))
                {
                    string target = MoveAside();
                    _log.Warning($"{_subject}: moved the unusable {FilePath} ({_moveAsideReason}) aside to {target}.");
                }
                else
                {
                    _mustMoveAside = false;
                }
            }

            if (_copyReason is not null)
            {
                if (File.Exists(FilePath))
                {
                    string copy = KeepCopy();
                    _log.Warning($"{_subject}: kept a copy of {FilePath} at {copy} before writing over it ({_copyReason}).");
                }

                _copyReason = null;
            }

            byte[] bytes = ToJson();
            if (bytes.Length > MaxFileBytes)
            {
                throw new IOException($"the file would be {bytes.Length} bytes, more than the {MaxFileBytes} the store reads back");
            }

            using (FileStream stream = CreateTemp(out temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            _pending = false;
            if (_failing)
            {
                _failing = false;
                _log.Info($"{_subject}: saved {FilePath}.");
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            _pending = true;
            _failing = true;
            if (temp is not null)
            {
                TryDelete(temp);
            }

            _log.Error($"{_subject}: cannot save {FilePath} ({Describe(e)}). {Capital(_kept)} for this run; saving will be tried again.");
        }
    }

    // A fresh temporary file next to the store's file, created exclusively.
    private FileStream CreateTemp(out string path) => AtomicFile.CreateTemp(FilePath, out path);

    // Removes temporary files of this store that a run killed mid-write left behind.
    private void RemoveAbandonedTemps()
    {
        try
        {
            DateTime old = DateTime.UtcNow - AbandonedTempAge;
            string prefix = Path.GetFileName(FilePath) + ".tmp";
            foreach (string path in Directory.EnumerateFiles(DirectoryPath, prefix + "*"))
            {
                string name = Path.GetFileName(path);
                bool ours = name == prefix || (name.StartsWith(prefix + "-", StringComparison.Ordinal) && name.Length == prefix.Length + 13);
                if (ours && File.GetLastWriteTimeUtc(path) < old)
                {
                    RegularFile.TryDeleteAbandoned(path);
                }
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // Leftovers are harmless: they are never read, and each write uses a fresh name.
        }
    }

    private byte[] ToJson()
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

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // A stray temporary file is harmless: it is never read, and a later open removes it.
        }
    }

    private static string Describe(Exception e) => TextClip.To(e.Message.TrimEnd('.', ' '), 200);

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private enum EntryKind
    {
        Int,
        String,
        Raw,
    }

    // Text is the string for String entries and the original JSON for Raw ones.
    private sealed record Entry(EntryKind Kind, int Int, string Text);
}
