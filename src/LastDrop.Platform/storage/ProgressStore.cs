using System.Globalization;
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
/// old or the new file whole. Other copies of the game may write the same file: each write
/// takes the folder's lock, reads the file again and merges (keys this run set win, by the
/// key's <see cref="StoreMergeRule"/>; every other key keeps what the file holds now), so no
/// copy writes back a stale value it read at start. Nothing in the file is ever dropped: values
/// of an unexpected type and keys this run never touches are written back as they were read, a
/// copy of the file is kept aside before a value of another type is replaced, a file that
/// cannot be parsed is moved aside rather than overwritten, and a file that cannot be read
/// right now is left alone. A link is written through, never replaced. Store failures are
/// logged and never thrown into game code. Used from the main thread only.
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

    private const string TimestampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    // Longest stretch of outside text (values, parser messages) quoted in a log line.
    private const int QuotedLength = 60;

    private OrderedDictionary<string, StoreEntry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);

    // Keys set since the last write that reached the file: in a merge, these are this run's to decide.
    private readonly HashSet<string> _setSinceWrite = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoreMergeRule> _rules = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;

    // How log lines name this store, and what it holds ("progress" for the progress file).
    private readonly string _subject;
    private readonly string _startsEmpty;
    private readonly string _kept;

    // Memory holds values the file does not.
    private bool _pending;

    // A copy kept in memory only: sets are reported but never written (a playback's store).
    private bool _playbackCopy;

    // Opened for a run that writes nothing (a recording played back): read, never written, moved or swept.
    private bool _readOnly;

    // The last write failed; the next success says so.
    private bool _failing;

    // The file could not be read at start (locked, no permission, not a regular file): this run
    // keeps its values in memory and never writes over what it could not read.
    private string? _unreadable;

    private ProgressStore(string directory, string fileName, Log log, Func<DateTime> utcNow)
    {
        DirectoryPath = directory;
        FilePath = directory.Length == 0 ? fileName : Path.Combine(directory, fileName);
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

    /// <summary>True when this store keeps its values in memory only: a playback's copy, a run that writes nothing, or a file that could not be read at start.</summary>
    public bool IsMemoryOnly => _playbackCopy || _readOnly || _unreadable is not null;

    /// <summary>True for a recording's copy of the progress it started from (see <see cref="InMemory"/>): sets on it are a replay's, not the player's.</summary>
    public bool IsPlaybackCopy => _playbackCopy;

    /// <summary>True for a store opened by <see cref="OpenReadOnly"/>: it never writes.</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>How a merge decides keys this run set and no rule was given for (<see cref="StoreMergeRule.ThisRun"/> unless told).</summary>
    public StoreMergeRule MergeRule { get; set; } = StoreMergeRule.ThisRun;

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
    /// Opens a store for a run that must write nothing at all (a recording played back): the file
    /// is read as <see cref="Open(string, Log, string)"/> reads it, but nothing is created, moved
    /// aside, swept or written, and every set stays in memory.
    /// </summary>
    public static ProgressStore OpenReadOnly(string directory, Log log, string fileName = FileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }

        var store = new ProgressStore(Path.GetFullPath(directory), fileName, log, static () => DateTime.UtcNow) { _readOnly = true };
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
        if (!_entries.TryGetValue(key, out StoreEntry? e))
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
        if (!_entries.TryGetValue(key, out StoreEntry? e))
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
        var store = new ProgressStore("", "(in memory)", log, static () => DateTime.UtcNow) { _playbackCopy = true };
        foreach (var (key, value) in values)
        {
            store._entries[key] = StoreEntry.Of(value);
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
        bool found = _entries.TryGetValue(key, out StoreEntry? e) && e.Kind == EntryKind.Int;
        value = found ? e!.Int : 0;
        return found;
    }

    /// <summary>The string under <paramref name="key"/>, telling an absent or other-typed key apart from a stored "".</summary>
    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = _entries.TryGetValue(key, out StoreEntry? e) && e.Kind == EntryKind.String;
        value = found ? e!.Text : "";
        return found;
    }

    /// <summary>
    /// Sets an integer and writes the store through to disk at once. Under the key's merge rule
    /// the value read back afterwards may be another copy's (a higher counter, a lower time).
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Replace(key, new StoreEntry(EntryKind.Int, value, ""));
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
            Replace(values[i].Key, new StoreEntry(EntryKind.Int, values[i].Value, ""));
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
        Replace(key, new StoreEntry(EntryKind.String, 0, value));
        Save();
        ValueSet?.Invoke(key, StoreValue.FromString(value));
    }

    /// <summary>How a merge decides <paramref name="key"/> when this run set it and the file holds another copy's value.</summary>
    public void SetMergeRule(string key, StoreMergeRule rule)
    {
        ArgumentNullException.ThrowIfNull(key);
        _rules[key] = rule;
    }

    /// <summary>
    /// Runs <paramref name="work"/> while this copy of the game alone may write the store's
    /// folder, after reading the file again, so <paramref name="work"/> decides on what every
    /// copy has written so far and writes (sets, and files of its own in the folder) before any
    /// other copy can. A store that never writes just runs it.
    /// </summary>
    public T Exclusive<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_playbackCopy || _readOnly || _unreadable is not null)
        {
            return work();
        }

        using FolderLock held = TakeLock();
        StoreRead disk = StoreFile.Read(FilePath, MaxFileBytes);
        if (disk.Status == StoreReadStatus.Read)
        {
            _entries = Merge(disk.Entries);
        }

        return work();
    }

    /// <summary>
    /// Retries a write that failed earlier in the run; does nothing when the file is up to date
    /// or is being left alone. Hosts call it at exit.
    /// </summary>
    public void Flush()
    {
        if (_pending && _unreadable is null && !_readOnly)
        {
            Save();
        }
    }

    private void Replace(string key, StoreEntry entry)
    {
        _entries[key] = entry;
        _setSinceWrite.Add(key);
    }

    private void WarnOtherType(string key, StoreEntry e, string wanted, string readAs)
    {
        if (!_warnedKeys.Add(key))
        {
            return;
        }

        // A recording's copy has no file to keep aside: what it holds came from the recording.
        _log.Warning(_playbackCopy
            ? $"Replay: '{TextClip.To(key, QuotedLength)}' in the recorded progress holds {DescribeEntry(e)}, not {wanted}; it reads as {readAs}."
            : $"{_subject}: '{TextClip.To(key, QuotedLength)}' in {FilePath} holds {DescribeEntry(e)}, not {wanted}; it reads as {readAs}."
                + (_readOnly ? "" : " A copy of the file is kept aside before it is replaced."));
    }

    private static string DescribeEntry(StoreEntry e) => e.Kind switch
    {
        EntryKind.Int => $"the number {e.Int.ToString(CultureInfo.InvariantCulture)}",
        EntryKind.String => $"the string \"{TextClip.To(e.Text, QuotedLength)}\"",
        _ => $"the value {TextClip.To(e.Text, QuotedLength)}",
    };

    private void Load()
    {
        if (!_readOnly)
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
        }

        StoreRead read = ReadWithRetries();
        switch (read.Status)
        {
            case StoreReadStatus.Missing:
                return;
            case StoreReadStatus.Folder:
                _log.Error($"{_subject}: {FilePath} is a directory, not a file. {Capital(_startsEmpty)}; saving will be tried at every change.");
                _failing = true;
                return;
            case StoreReadStatus.Unreadable:
                _unreadable = read.Reason;
                _log.Warning($"{_subject}: {FilePath} cannot be read right now: {_unreadable}. It is left as it is and not written over; {_kept} in memory only for this run.");
                return;
            case StoreReadStatus.Damaged when _readOnly:
                _log.Warning($"{_subject}: {FilePath} cannot be used: {read.Reason}. It is left as it is (this run writes nothing); {_startsEmpty}.");
                return;
            case StoreReadStatus.Damaged:
                try
                {
                    string target = AtomicFile.MoveAside(FilePath, _utcNow());
                    _log.Warning($"{_subject}: {FilePath} cannot be used: {read.Reason}. It was moved aside to {target}; {_startsEmpty}.");
                }
                catch (Exception e) when (IsFileSystemFailure(e))
                {
                    _log.Warning($"{_subject}: {FilePath} cannot be used: {read.Reason}. It could not be moved aside ({Describe(e)}) and will not be written over; {_startsEmpty}.");
                }

                return;
        }

        foreach (string key in read.Duplicates)
        {
            _log.Warning($"{_subject}: '{TextClip.To(key, QuotedLength)}' appears more than once in {FilePath}; the last value is used"
                + (_readOnly ? "." : ", and a copy of the file is kept aside before it is next written."));
        }

        _entries = read.Entries;
    }

    private static string Capital(string text) => char.ToUpperInvariant(text[0]) + text[1..];

    // Reads the file, trying again while it is busy or unreadable.
    private StoreRead ReadWithRetries()
    {
        for (int attempt = 0; ; attempt++)
        {
            StoreRead read = StoreFile.Read(FilePath, MaxFileBytes);
            if (read.Status != StoreReadStatus.Unreadable || !read.MayPass || attempt >= ReadRetryDelays.Length)
            {
                return read;
            }

            Thread.Sleep(ReadRetryDelays[attempt]);
        }
    }

    private string Stamp() => _utcNow().ToUniversalTime().ToString(TimestampFormat, CultureInfo.InvariantCulture);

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

    private FolderLock TakeLock()
    {
        FolderLock held = FolderLock.Take(DirectoryPath);
        if (held.TimedOut)
        {
            _log.Warning($"{_subject}: another program has held the lock on {DirectoryPath} for over {FolderLock.Patience.TotalSeconds:0} s; writing {FilePath} without waiting longer.");
        }

        return held;
    }

    private void Save()
    {
        if (_playbackCopy)
        {
            return;
        }

        if (_readOnly)
        {
            // A run that writes nothing keeps what it was given for as long as it lasts.
            _pending = true;
            return;
        }

        if (_unreadable is not null)
        {
            _pending = true;
            _log.Warning($"{_subject}: not saved to {FilePath}, which could not be read at start ({_unreadable}); the value is kept for this run only.");
            return;
        }

        try
        {
            Directory.CreateDirectory(DirectoryPath);
            using FolderLock held = TakeLock();

            // What the file holds now, other copies' writes included: the merge starts from it.
            StoreRead disk = StoreFile.Read(FilePath, MaxFileBytes);
            switch (disk.Status)
            {
                case StoreReadStatus.Folder:
                    throw new IOException($"{FilePath} is a directory, not a file");
                case StoreReadStatus.Unreadable:
                    // Never written over while it cannot be read: what it holds would be lost.
                    throw new IOException($"it cannot be read right now ({disk.Reason}), so it is not written over");
                case StoreReadStatus.Damaged:
                    string target = AtomicFile.MoveAside(FilePath, _utcNow());
                    _log.Warning($"{_subject}: moved the unusable {FilePath} ({disk.Reason}) aside to {target}.");
                    break;
            }

            if (disk.Status == StoreReadStatus.Read && WouldDrop(disk) is { } reason)
            {
                string copy = KeepCopy();
                _log.Warning($"{_subject}: kept a copy of {FilePath} at {copy} before writing over it ({reason}).");
            }

            OrderedDictionary<string, StoreEntry> merged = disk.Status == StoreReadStatus.Read ? Merge(disk.Entries) : _entries;
            byte[] bytes = StoreFile.ToJson(merged);
            if (bytes.Length > MaxFileBytes)
            {
                throw new IOException($"the file would be {bytes.Length} bytes, more than the {MaxFileBytes} the store reads back");
            }

            AtomicFile.Write(FilePath, bytes);
            _entries = merged;
            _setSinceWrite.Clear();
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
            _log.Error($"{_subject}: cannot save {FilePath} ({Describe(e)}). {Capital(_kept)} for this run; saving will be tried again.");
        }
    }

    // Why writing this run's values over the file would drop something it holds, or null.
    private string? WouldDrop(StoreRead disk)
    {
        if (disk.Duplicates.Count > 0)
        {
            return $"'{TextClip.To(disk.Duplicates[0], QuotedLength)}' appears more than once";
        }

        foreach (string key in _setSinceWrite)
        {
            if (disk.Entries.TryGetValue(key, out StoreEntry? old) && _entries.TryGetValue(key, out StoreEntry? mine) && old.Kind != mine.Kind)
            {
                return $"'{TextClip.To(key, QuotedLength)}' held {DescribeEntry(old)}";
            }
        }

        return null;
    }

    // The file's entries with this run's sets decided in: keys this run set go by their rule;
    // every other key keeps what the file holds now; keys the file lacks keep this run's value.
    private OrderedDictionary<string, StoreEntry> Merge(OrderedDictionary<string, StoreEntry> disk)
    {
        var merged = new OrderedDictionary<string, StoreEntry>(disk.Count + _setSinceWrite.Count, StringComparer.Ordinal);
        foreach (var (key, theirs) in disk)
        {
            merged[key] = _setSinceWrite.Contains(key) && _entries.TryGetValue(key, out StoreEntry? mine)
                ? Decide(key, theirs, mine)
                : theirs;
        }

        foreach (var (key, mine) in _entries)
        {
            merged.TryAdd(key, mine);
        }

        return merged;
    }

    private StoreEntry Decide(string key, StoreEntry theirs, StoreEntry mine)
    {
        StoreMergeRule rule = _rules.TryGetValue(key, out StoreMergeRule r) ? r : MergeRule;
        if (rule == StoreMergeRule.ThisRun || theirs.Kind != EntryKind.Int || mine.Kind != EntryKind.Int)
        {
            return mine;
        }

        if (rule == StoreMergeRule.Highest)
        {
            return theirs.Int > mine.Int ? theirs : mine;
        }

        // Lowest above zero: 0 or less was never a time.
        return theirs.Int > 0 && (mine.Int <= 0 || theirs.Int < mine.Int) ? theirs : mine;
    }

    // Removes temporary files that a run killed mid-write left behind, here and where a link of
    // this store's leads, and the single name older versions wrote through.
    private void RemoveAbandonedTemps()
    {
        AtomicFile.SweepTemps(DirectoryPath, null, Path.GetFileName(FilePath) + ".tmp");
        try
        {
            if (new FileInfo(FilePath).LinkTarget is not null && new FileInfo(FilePath).ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } end)
            {
                AtomicFile.SweepTemps(Path.GetDirectoryName(end.FullName)!, end.Name);
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // A link that leads nowhere has nothing to sweep beside it.
        }
    }

    private static string Describe(Exception e) => TextClip.To(e.Message.TrimEnd('.', ' '), 200);

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}

/// <summary>How a store's merge decides a key this run set when the file holds another copy's value for it.</summary>
public enum StoreMergeRule
{
    /// <summary>This run's value (the last writer wins that key; other keys are never touched).</summary>
    ThisRun,

    /// <summary>The higher whole number: a counter that only ever goes up.</summary>
    Highest,

    /// <summary>The lower whole number above zero: a best time (0 or less is no time).</summary>
    LowestPositive,
}
