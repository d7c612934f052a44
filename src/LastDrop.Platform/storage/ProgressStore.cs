using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Storage;

/// <summary>
/// The persisted key-value store behind the player's progress: integers and strings under
/// exact, case-sensitive keys. A key that is absent, or holds a value of the other type, reads
/// as 0 or the empty string. Kept in <c>progress.json</c> of the data directory by a
/// <see cref="DurableJsonFile"/>, which makes every set durable at once.
/// </summary>
/// <remarks>
/// A set raises an error only when it cannot be carried out at all (a null key); trouble with
/// the file is the file's to log and retry, never thrown into game code. Main thread only.
/// </remarks>
public sealed class ProgressStore
{
    /// <summary>Name of the progress file inside the data directory.</summary>
    public const string FileName = "progress.json";

    private static readonly FileWords Words = new("Progress store", "progress starts empty", "progress is kept");

    private readonly Log _log;

    // Keys already reported as holding a value of the other type: said once per key, not at every read.
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);

    private ProgressStore(DurableJsonFile file, Log log)
    {
        File = file;
        _log = log;
    }

    /// <summary>Raised after every set, with the key and the value set (for the trace).</summary>
    public event Action<string, StoreValue>? ValueSet;

    /// <summary>The file the values are kept in (its path, whether writes reach it, the retry at exit).</summary>
    public DurableJsonFile File { get; }

    /// <summary>True for a recording's copy of the progress it started from (see <see cref="InMemory"/>): sets on it are a replay's, not the player's.</summary>
    public bool IsPlaybackCopy => File.IsInMemory;

    /// <summary>
    /// Opens the store in <paramref name="directory"/>, creating the directory if missing and
    /// reading <c>progress.json</c> if present. Never throws for file-system trouble (see
    /// <see cref="DurableJsonFile.Open(string, Log, string)"/>).
    /// </summary>
    public static ProgressStore Open(string directory, Log log) => Open(directory, log, static () => DateTime.UtcNow);

    /// <summary>Opens the progress store with a given clock for the names of moved-aside files.</summary>
    internal static ProgressStore Open(string directory, Log log, Func<DateTime> utcNow) =>
        new(DurableJsonFile.Open(directory, log, FileName, utcNow, Words), log);

    /// <summary>
    /// Opens the store for a run that must write nothing at all (a recording played back):
    /// <c>progress.json</c> is read, but nothing is created, moved aside, swept or written, and
    /// every set stays in memory.
    /// </summary>
    public static ProgressStore OpenReadOnly(string directory, Log log) =>
        new(DurableJsonFile.Open(directory, log, FileName, static () => DateTime.UtcNow, Words, readOnly: true), log);

    /// <summary>
    /// A store that starts with <paramref name="values"/> and keeps every set in memory only: it
    /// never touches a file. Watching a recorded race through it leaves the player's progress alone.
    /// </summary>
    public static ProgressStore InMemory(IEnumerable<KeyValuePair<string, StoreValue>> values, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new(DurableJsonFile.InMemory(values), log);
    }

    /// <summary>
    /// The integer under <paramref name="key"/>; 0 when absent or when the key holds anything
    /// else (logged once per key as a warning, since the value in the file is then not used).
    /// </summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (File.TryGetInt(key, out int value))
        {
            return value;
        }

        WarnOtherType(key, "a whole number", "0");
        return 0;
    }

    /// <summary>
    /// The string under <paramref name="key"/>; "" when absent or when the key holds anything
    /// else (logged once per key as a warning).
    /// </summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (File.TryGetString(key, out string value))
        {
            return value;
        }

        WarnOtherType(key, "a string", "\"\"");
        return "";
    }

    /// <summary>
    /// Sets an integer; the file is written through at once. Under the key's merge rule the value
    /// read back afterwards may be another copy's (a higher counter).
    /// </summary>
    public void SetInt(string key, int value)
    {
        File.SetInt(key, value);
        ValueSet?.Invoke(key, StoreValue.FromInt(value));
    }

    /// <summary>Sets a string (null is stored as ""); the file is written through at once.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        File.SetString(key, value);
        ValueSet?.Invoke(key, StoreValue.FromString(value));
    }

    /// <summary>The integer and string values held now, in file order (values of other types are left out).</summary>
    public IReadOnlyList<KeyValuePair<string, StoreValue>> Snapshot() => File.Snapshot();

    // Says once per key that it holds a value of the other type, which then reads as the default.
    private void WarnOtherType(string key, string wanted, string readAs)
    {
        if (!File.TryGetEntry(key, out StoreEntry e) || !_warnedKeys.Add(key))
        {
            return;
        }

        string quotedKey = TextClip.To(key, StoreEntry.QuotedLength);
        // A recording's copy has no file to keep aside: what it holds came from the recording.
        _log.Warning(IsPlaybackCopy
            ? $"Replay: '{quotedKey}' in the recorded progress holds {e.Describe()}, not {wanted}; it reads as {readAs}."
            : $"{Words.Subject}: '{quotedKey}' in {File.FilePath} holds {e.Describe()}, not {wanted}; it reads as {readAs}."
                + (File.IsReadOnly ? "" : " A copy of the file is kept aside before it is replaced."));
    }
}
