using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Storage;

/// <summary>How a file's log lines name it and what it holds ("Progress store", "progress starts empty").</summary>
internal sealed record FileWords(string Subject, string StartsEmpty, string Kept)
{
    /// <summary>The words for a file of no particular kind: it is named by its file name.</summary>
    public static FileWords For(string fileName) => new($"Store {fileName}", "its values start empty", "its values are kept");
}

/// <summary>
/// One small JSON file of the data directory, kept durable: integers and strings under exact,
/// case-sensitive keys, each set written through to disk at once. Behind the progress store,
/// and the records, settings and stats files.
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
/// right now is left alone. A link is written through, never replaced. File-system failures are
/// logged and never thrown. Used from the main thread only.
/// </remarks>
public sealed class DurableJsonFile
{
    /// <summary>
    /// Largest file read, and so also the largest written: anything the file holds it can read
    /// back. Larger files were not written by the game and are treated as damaged.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    // Waits between the attempts to read a file that is busy or not readable right now: another
    // copy's write, or a backup tool's copy, holds it for moments.
    private static readonly TimeSpan[] ReadRetryDelays =
        [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(300)];

    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly Action<TimeSpan> _wait;
    private readonly FileWords _words;
    private readonly StoreMerge _merge = new();

    private OrderedDictionary<string, StoreEntry> _entries = new(StringComparer.Ordinal);

    // Keys set since the last write that reached the file: in a merge, these are this run's to decide.
    private readonly HashSet<string> _setSinceWrite = new(StringComparer.Ordinal);

    // No file at all: values live in memory and sets are never written (a playback's copy).
    private readonly bool _inMemory;

    // Opened for a run that writes nothing (a recording played back): read, never written, moved or swept.
    private readonly bool _readOnly;

    // Memory holds values the file does not.
    private bool _pending;

    // The last write failed; the next success says so.
    private bool _failing;

    // The file could not be read at start (locked, no permission, not a regular file): this run
    // keeps its values in memory and never writes over what it could not read.
    private string? _unreadable;

    private DurableJsonFile(string directory, string fileName, Log log, Func<DateTime> utcNow, FileWords words, bool inMemory, bool readOnly, Action<TimeSpan>? wait = null)
    {
        _wait = wait ?? Thread.Sleep;
        DirectoryPath = directory;
        FilePath = directory.Length == 0 ? fileName : Path.Combine(directory, fileName);
        _log = log;
        _utcNow = utcNow;
        _words = words;
        _inMemory = inMemory;
        _readOnly = readOnly;
    }

    /// <summary>Full path of the data directory ("" for a file kept in memory only).</summary>
    public string DirectoryPath { get; }

    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>True while a value set in this run has not reached the file (a write failed, or the file is left alone).</summary>
    public bool HasPendingWrite => _pending;

    /// <summary>True when the values are kept in memory only: no file at all, a run that writes nothing, or a file that could not be read at start.</summary>
    public bool IsMemoryOnly => _inMemory || _readOnly || _unreadable is not null;

    /// <summary>True for values made in memory with no file behind them (see <see cref="InMemory"/>).</summary>
    public bool IsInMemory => _inMemory;

    /// <summary>True for a file opened by <see cref="OpenReadOnly"/>: it is never written.</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>How a merge decides keys this run set and no rule was given for (<see cref="StoreMergeRule.ThisRun"/> unless told).</summary>
    public StoreMergeRule MergeRule
    {
        get => _merge.Default;
        set => _merge.Default = value;
    }

    /// <summary>
    /// Opens <paramref name="fileName"/> (a plain file name such as <c>records.json</c>) in
    /// <paramref name="directory"/>, creating the directory if missing and reading the file if
    /// present. Never throws for file-system trouble: a damaged file is moved aside to
    /// <c>NAME.corrupt-&lt;UTC timestamp&gt;</c> with a warning; a file that cannot be read right
    /// now is tried again, then left alone while the run keeps its values in memory; other
    /// failures are logged as errors, and the values then start empty.
    /// </summary>
    public static DurableJsonFile Open(string directory, Log log, string fileName) =>
        Open(directory, log, fileName, static () => DateTime.UtcNow);

    /// <summary>
    /// Opens a file with a given clock for the names of moved-aside files, the words its log
    /// lines use, and what waits before another attempt to read a busy file.
    /// </summary>
    internal static DurableJsonFile Open(string directory, Log log, string fileName, Func<DateTime> utcNow, FileWords? words = null, bool readOnly = false, Action<TimeSpan>? waitBeforeRetry = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        // The name is ours, never outside input: it must stay a file of the data directory.
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }

        var file = new DurableJsonFile(Path.GetFullPath(directory), fileName, log, utcNow, words ?? FileWords.For(fileName), inMemory: false, readOnly, waitBeforeRetry);
        file.Load();
        return file;
    }

    /// <summary>
    /// Opens a file for a run that must write nothing at all (a recording played back): it is
    /// read as <see cref="Open(string, Log, string)"/> reads it, but nothing is created, moved
    /// aside, swept or written, and every set stays in memory.
    /// </summary>
    public static DurableJsonFile OpenReadOnly(string directory, Log log, string fileName) =>
        Open(directory, log, fileName, static () => DateTime.UtcNow, readOnly: true);

    /// <summary>Values that start as <paramref name="values"/> and live in memory only: no file is ever touched.</summary>
    public static DurableJsonFile InMemory(IEnumerable<KeyValuePair<string, StoreValue>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var file = new DurableJsonFile("", "(in memory)", new Log(), static () => DateTime.UtcNow, FileWords.For("(in memory)"), inMemory: true, readOnly: false);
        foreach (var (key, value) in values)
        {
            file._entries[key] = StoreEntry.Of(value);
        }

        return file;
    }

    /// <summary>True when the file or this run holds a value of any type under <paramref name="key"/>.</summary>
    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; false (and 0) when it is absent or holds another type.</summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = _entries.TryGetValue(key, out StoreEntry? e) && e.Kind == EntryKind.Int;
        value = found ? e!.Int : 0;
        return found;
    }

    /// <summary>The string under <paramref name="key"/>; false (and "") when it is absent or holds another type.</summary>
    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = _entries.TryGetValue(key, out StoreEntry? e) && e.Kind == EntryKind.String;
        value = found ? e!.Text : "";
        return found;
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
    /// Sets an integer and writes the file through at once. Under the key's merge rule the value
    /// read back afterwards may be another copy's (a higher counter, a lower time).
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Replace(key, new StoreEntry(EntryKind.Int, value, ""));
        Save();
    }

    /// <summary>
    /// Sets several integers and writes the file through once for all of them, so a crash leaves
    /// either none of them or all (a record of a whole race, say).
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
    }

    /// <summary>Sets a string (null is stored as "") and writes the file through at once.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Replace(key, new StoreEntry(EntryKind.String, 0, value ?? ""));
        Save();
    }

    /// <summary>How a merge decides <paramref name="key"/> when this run set it and the file holds another copy's value.</summary>
    public void SetMergeRule(string key, StoreMergeRule rule)
    {
        ArgumentNullException.ThrowIfNull(key);
        _merge.Set(key, rule);
    }

    /// <summary>
    /// Runs <paramref name="work"/> while this copy of the game alone may write the file's
    /// folder, after reading the file again, so <paramref name="work"/> decides on what every
    /// copy has written so far and writes (sets, and files of its own in the folder) before any
    /// other copy can. Values that are never written just run it.
    /// </summary>
    public T Exclusive<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (IsMemoryOnly)
        {
            return work();
        }

        using FolderLock held = TakeLock();
        StoreRead disk = StoreFile.Read(FilePath, MaxFileBytes);
        if (disk.Status == StoreReadStatus.Read)
        {
            _entries = _merge.Merge(disk.Entries, _entries, _setSinceWrite);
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

    /// <summary>The value under <paramref name="key"/> of whatever type, for a reader that explains a value of the wrong type.</summary>
    internal bool TryGetEntry(string key, out StoreEntry entry)
    {
        bool found = _entries.TryGetValue(key, out StoreEntry? e);
        entry = e!;
        return found;
    }

    private void Replace(string key, StoreEntry entry)
    {
        _entries[key] = entry;
        _setSinceWrite.Add(key);
    }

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
                _log.Error($"{_words.Subject}: cannot create the data directory {DirectoryPath} ({Describe(e)}). {Capital(_words.StartsEmpty)}; saving will be tried at every change.");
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
                _log.Error($"{_words.Subject}: {FilePath} is a directory, not a file. {Capital(_words.StartsEmpty)}; saving will be tried at every change.");
                _failing = true;
                return;
            case StoreReadStatus.Unreadable:
                _unreadable = read.Reason;
                _log.Warning($"{_words.Subject}: {FilePath} cannot be read right now: {_unreadable}. It is left as it is and not written over; {_words.Kept} in memory only for this run.");
                return;
            case StoreReadStatus.Damaged when _readOnly:
                _log.Warning($"{_words.Subject}: {FilePath} cannot be used: {read.Reason}. It is left as it is (this run writes nothing); {_words.StartsEmpty}.");
                return;
            case StoreReadStatus.Damaged:
                try
                {
                    string target = AtomicFile.MoveAside(FilePath, _utcNow());
                    _log.Warning($"{_words.Subject}: {FilePath} cannot be used: {read.Reason}. It was moved aside to {target}; {_words.StartsEmpty}.");
                }
                catch (Exception e) when (IsFileSystemFailure(e))
                {
                    _log.Warning($"{_words.Subject}: {FilePath} cannot be used: {read.Reason}. It could not be moved aside ({Describe(e)}) and will not be written over; {_words.StartsEmpty}.");
                }

                return;
        }

        foreach (string key in read.Duplicates)
        {
            _log.Warning($"{_words.Subject}: '{TextClip.To(key, StoreEntry.QuotedLength)}' appears more than once in {FilePath}; the last value is used"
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

            _wait(ReadRetryDelays[attempt]);
        }
    }

    private FolderLock TakeLock()
    {
        FolderLock held = FolderLock.Take(DirectoryPath);
        if (held.TimedOut)
        {
            _log.Warning($"{_words.Subject}: another program has held the lock on {DirectoryPath} for over {FolderLock.Patience.TotalSeconds:0} s; writing {FilePath} without waiting longer.");
        }

        return held;
    }

    private void Save()
    {
        if (_inMemory)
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
            _log.Warning($"{_words.Subject}: not saved to {FilePath}, which could not be read at start ({_unreadable}); the value is kept for this run only.");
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
                    _log.Warning($"{_words.Subject}: moved the unusable {FilePath} ({disk.Reason}) aside to {target}.");
                    break;
            }

            if (disk.Status == StoreReadStatus.Read && WouldDrop(disk) is { } reason)
            {
                string copy = AtomicFile.KeepCopy(FilePath, _utcNow());
                _log.Warning($"{_words.Subject}: kept a copy of {FilePath} at {copy} before writing over it ({reason}).");
            }

            OrderedDictionary<string, StoreEntry> merged = disk.Status == StoreReadStatus.Read ? _merge.Merge(disk.Entries, _entries, _setSinceWrite) : _entries;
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
                _log.Info($"{_words.Subject}: saved {FilePath}.");
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            _pending = true;
            _failing = true;
            _log.Error($"{_words.Subject}: cannot save {FilePath} ({Describe(e)}). {Capital(_words.Kept)} for this run; saving will be tried again.");
        }
    }

    // Why writing this run's values over the file would drop something it holds, or null.
    private string? WouldDrop(StoreRead disk)
    {
        if (disk.Duplicates.Count > 0)
        {
            return $"'{TextClip.To(disk.Duplicates[0], StoreEntry.QuotedLength)}' appears more than once";
        }

        foreach (string key in _setSinceWrite)
        {
            if (disk.Entries.TryGetValue(key, out StoreEntry? old) && _entries.TryGetValue(key, out StoreEntry? mine) && old.Kind != mine.Kind)
            {
                return $"'{TextClip.To(key, StoreEntry.QuotedLength)}' held {old.Describe()}";
            }
        }

        return null;
    }

    // Removes temporary files that a run killed mid-write left behind, here and where a link of
    // this file leads, and the single name older versions wrote through.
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
