using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace LastDrop.Platform.Storage;

/// <summary>
/// Opens files of the data directory the careful way: only regular files, never blocking in the
/// open itself (a FIFO left where a file belongs would otherwise hang the game), and with the
/// same advisory locks other copies of the game take, so a file being written is seen as busy.
/// </summary>
internal static partial class RegularFile
{
    private const int OpenReadOnly = 0;
    private const int LockShared = 1;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;
    private const int AccessDenied = 13;
    private const int NotPermitted = 1;

    /// <summary>
    /// Opens <paramref name="path"/> for reading. Returns null with <paramref name="problem"/> set
    /// when it is not a regular file; throws <see cref="FileNotFoundException"/> when it is absent,
    /// and other I/O exceptions when it cannot be read right now (locked, no permission).
    /// </summary>
    public static FileStream? OpenRead(string path, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            // No FIFOs or device nodes stand in for files here; sharing rules give the lock.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        int fd = Open(path, OpenReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                NoSuchFile => new FileNotFoundException($"{path} does not exist", path),
                NotADirectory => new DirectoryNotFoundException($"a folder on the way to {path} is not a folder"),
                AccessDenied or NotPermitted => new UnauthorizedAccessException($"no permission to read {path}"),
                _ => new IOException($"cannot open {path} (error {errno})"),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        // Pipes, sockets and terminals cannot seek; regular files can.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            problem = "it is not a regular file";
            return null;
        }

        if (Lock(fd, LockShared | LockNoWait) != 0)
        {
            stream.Dispose();
            throw new IOException($"{path} is locked by another program");
        }

        return stream;
    }

    /// <summary>
    /// Deletes a temporary file another run left behind, unless a writer still holds it open
    /// (writers lock their temporary file for as long as they write it). Links, pipes and
    /// anything but regular files are left alone. Returns true when it was deleted.
    /// </summary>
    public static bool TryDeleteAbandoned(string path)
    {
        try
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            {
                if (new FileInfo(path).LinkTarget is not null)
                {
                    return false;
                }

                using var held = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.DeleteOnClose);
                return true;
            }

            int fd = Open(path, OpenReadOnly | NonBlocking | CloseOnExec | NoFollow);
            if (fd < 0)
            {
                return false;
            }

            using var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
            if (!stream.CanSeek || Lock(fd, LockExclusive | LockNoWait) != 0)
            {
                return false;
            }

            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int NonBlocking => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    private static int NoFollow => OperatingSystem.IsMacOS() ? 0x100 : 0x20000;

    private static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Lock(int fd, int operation);
}
