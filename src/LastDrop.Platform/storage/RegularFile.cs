using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace LastDrop.Platform.Storage;

/// <summary>
/// The system calls behind the careful file handling: opening without ever blocking in the open
/// itself (a FIFO left where a file belongs would otherwise hang the game), the advisory locks
/// other copies of the game take, and flushing a folder's entries to disk.
/// </summary>
internal static partial class RegularFile
{
    private const int OpenReadOnly = 0;
    private const int LockShared = 1;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int NoSuchFile = 2;
    private const int NoDevice = 6;
    private const int NotADirectory = 20;
    private const int AccessDenied = 13;
    private const int NotPermitted = 1;
    private const int WouldBlockLinux = 11;
    private const int WouldBlockMac = 35;
    private const int TooManyLinksLinux = 40;
    private const int TooManyLinksMac = 62;

    /// <summary>True where FIFOs and device nodes can stand at a file's path and these calls serve.</summary>
    public static bool IsUnix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Opens <paramref name="path"/> for reading without blocking, with a shared lock (a writer's
    /// exclusive one makes it <see cref="ReadFailure.Locked"/>). Throws <see cref="DataFileException"/>
    /// for every reason it cannot; the stream may still be a device, which the caller tells by reading.
    /// </summary>
    public static FileStream OpenRead(string path, string what)
    {
        if (Directory.Exists(path))
        {
            throw new DataFileException(path, ReadFailure.Folder, what);
        }

        if (!IsUnix)
        {
            try
            {
                // No FIFOs or device nodes stand in for files here; sharing rules give the lock.
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            }
            catch (FileNotFoundException)
            {
                throw new DataFileException(path, ReadFailure.Missing, what);
            }
            catch (DirectoryNotFoundException)
            {
                throw new DataFileException(path, ReadFailure.Missing, what);
            }
            catch (UnauthorizedAccessException)
            {
                throw new DataFileException(path, ReadFailure.NoPermission, what);
            }
            catch (IOException e)
            {
                // A sharing violation is another program holding the file.
                throw new DataFileException(path, (e.HResult & 0xFFFF) == 32 ? ReadFailure.Locked : ReadFailure.Unreadable, what, e.Message);
            }
        }

        int fd = Open(path, OpenReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                NoSuchFile or NotADirectory => new DataFileException(path, ReadFailure.Missing, what),
                AccessDenied or NotPermitted => new DataFileException(path, ReadFailure.NoPermission, what),
                // A socket, or a device with nothing behind it.
                NoDevice => new DataFileException(path, ReadFailure.NotRegular, what),
                TooManyLinksLinux when OperatingSystem.IsLinux() => new DataFileException(path, ReadFailure.Unreadable, what, "its links lead round in a loop"),
                TooManyLinksMac when OperatingSystem.IsMacOS() => new DataFileException(path, ReadFailure.Unreadable, what, "its links lead round in a loop"),
                _ => new DataFileException(path, ReadFailure.Unreadable, what, $"error {errno} opening it"),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // Told by the file's own type, before any lock: a device another program holds locked is
        // still a device, and must never be taken for a regular file and written over.
        if (IsRegular(fd) == false)
        {
            handle.Dispose();
            throw new DataFileException(path, ReadFailure.NotRegular, what);
        }

        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle.Dispose();
            throw new DataFileException(path, ReadFailure.Unreadable, what, e.Message);
        }

        // Pipes, sockets and terminals cannot seek; regular files can.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new DataFileException(path, ReadFailure.NotRegular, what);
        }

        if (Lock(fd, LockShared | LockNoWait) != 0)
        {
            stream.Dispose();
            throw new DataFileException(path, ReadFailure.Locked, what);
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
            if (!IsUnix)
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

    /// <summary>Opens a folder to lock it; null when it cannot be opened (the caller goes on unlocked).</summary>
    public static SafeFileHandle? OpenFolder(string folder)
    {
        int fd = Open(folder, OpenReadOnly | CloseOnExec);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Takes an exclusive lock on an open folder or file without waiting: true when taken; false
    /// with <paramref name="busy"/> when another holds it, or without it when the file system
    /// offers no locks (the caller goes on unlocked).
    /// </summary>
    public static bool TryLockExclusive(SafeFileHandle handle, out bool busy)
    {
        bool taken = Lock((int)handle.DangerousGetHandle(), LockExclusive | LockNoWait) == 0;
        int errno = taken ? 0 : Marshal.GetLastPInvokeError();
        busy = !taken && errno == (OperatingSystem.IsMacOS() ? WouldBlockMac : WouldBlockLinux);
        return taken;
    }

    /// <summary>Flushes a folder's entries to disk, so a rename in it survives a power cut; best effort.</summary>
    public static void FlushFolder(string folder)
    {
        if (!IsUnix)
        {
            return;
        }

        int fd = Open(folder, OpenReadOnly | CloseOnExec);
        if (fd >= 0)
        {
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            _ = FileSync(fd);
        }
    }

    private static int NonBlocking => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    // Linux numbers O_NOFOLLOW differently on Arm than on x86; the other flags agree.
    private static int NoFollow => OperatingSystem.IsMacOS() ? 0x100
        : RuntimeInformation.OSArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    private static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    /// <summary>
    /// Whether an open file is a regular one, from its type in <c>fstat</c>; null where this
    /// system's layout of the answer is not known here (the caller then goes by how the file reads).
    /// </summary>
    private static unsafe bool? IsRegular(int fd)
    {
        int modeAt = ModeOffset;
        if (modeAt < 0)
        {
            return null;
        }

        // Larger than struct stat on every system served.
        byte* buffer = stackalloc byte[256];
        try
        {
            int result = OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.X64
                ? FileStatusMacX64(fd, buffer)
                : FileStatus(fd, buffer);
            if (result != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than glibc 2.33 exports no plain fstat.
            return null;
        }

        int mode = OperatingSystem.IsMacOS() ? *(ushort*)(buffer + modeAt) : *(int*)(buffer + modeAt);
        return (mode & TypeMask) == TypeRegular;
    }

    // Where st_mode sits in struct stat: after st_dev, st_ino and st_nlink on Linux x86-64, after
    // st_dev and st_ino on Linux Arm64, after a 32-bit st_dev on macOS.
    private static int ModeOffset =>
        OperatingSystem.IsMacOS() ? 4
        : !OperatingSystem.IsLinux() ? -1
        : RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };

    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int FileStatus(int fd, byte* status);

    // Intel macOS keeps the 32-bit inode layout under the plain name.
    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static unsafe partial int FileStatusMacX64(int fd, byte* status);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Lock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int fd);
}
