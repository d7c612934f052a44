using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace LastDrop.Platform.Storage;

/// <summary>
/// The lock copies of the game take on a folder of theirs while they read a file of it again
/// and write it back, so two copies never both write what each read before the other's write.
/// Held for a few milliseconds at a time. Taking it again on the same thread while it is held
/// (a store's write inside a merge of best times) is allowed and changes nothing.
/// </summary>
/// <remarks>
/// On Linux and macOS an advisory lock on the folder itself, so no file is added; elsewhere a
/// lock file, <c>.lock</c>, that lives only while it is held. A lock the system takes back
/// when its process dies, so a copy killed mid-write leaves nothing locked.
/// </remarks>
public sealed class FolderLock : IDisposable
{
    /// <summary>How long a copy waits for another before it writes without the lock (and says so).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    // Held on this thread, by folder: a nested take shares the outer one.
    [ThreadStatic]
    private static Dictionary<string, FolderLock>? _held;

    private readonly string _folder;
    private IDisposable? _handle;
    private int _depth = 1;

    private FolderLock(string folder, IDisposable? handle)
    {
        _folder = folder;
        _handle = handle;
    }

    /// <summary>True when the lock is held; false when it could not be had (the folder cannot be opened, or another copy kept it past <see cref="Patience"/>).</summary>
    public bool Held => _handle is not null;

    /// <summary>True when another copy held the lock for longer than <see cref="Patience"/>.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>Takes the lock on <paramref name="folder"/>, waiting up to <see cref="Patience"/> for another copy to let it go.</summary>
    public static FolderLock Take(string folder) => Take(folder, Patience);

    /// <summary>Takes the lock on <paramref name="folder"/>, waiting up to <paramref name="patience"/>.</summary>
    public static FolderLock Take(string folder, TimeSpan patience)
    {
        string key = Path.GetFullPath(folder);
        _held ??= new Dictionary<string, FolderLock>(StringComparer.Ordinal);
        if (_held.TryGetValue(key, out FolderLock? outer))
        {
            outer._depth++;
            return outer;
        }

        var taken = new FolderLock(key, null);
        var clock = Stopwatch.StartNew();
        for (int wait = 1; ; wait = Math.Min(wait * 2, 25))
        {
            IDisposable? handle = TryOnce(key, out bool busy);
            if (handle is not null || !busy)
            {
                taken._handle = handle;
                break;
            }

            if (clock.Elapsed > patience)
            {
                taken.TimedOut = true;
                break;
            }

            Thread.Sleep(wait);
        }

        _held[key] = taken;
        return taken;
    }

    public void Dispose()
    {
        if (--_depth > 0)
        {
            return;
        }

        _held?.Remove(_folder);
        _handle?.Dispose();
        _handle = null;
    }

    // The lock now, or null: another copy holds it (busy), or the folder cannot be opened at all.
    private static IDisposable? TryOnce(string folder, out bool busy)
    {
        busy = false;
        try
        {
            if (RegularFile.IsUnix)
            {
                SafeFileHandle? handle = RegularFile.OpenFolder(folder);
                if (handle is null)
                {
                    return null;
                }

                if (RegularFile.TryLockExclusive(handle, out busy))
                {
                    return handle;
                }

                handle.Dispose();
                return null;
            }

            return new FileStream(Path.Combine(folder, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException) when (!RegularFile.IsUnix && Directory.Exists(folder))
        {
            // Another copy has the lock file open.
            busy = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
