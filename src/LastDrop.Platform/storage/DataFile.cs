using System.Globalization;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Storage;

/// <summary>Why a file could not be read.</summary>
public enum ReadFailure
{
    /// <summary>Nothing is there (or a folder on the way is missing).</summary>
    Missing,

    /// <summary>A folder stands where the file belongs.</summary>
    Folder,

    /// <summary>A pipe, device or socket stands where the file belongs: it is never read, moved or replaced.</summary>
    NotRegular,

    /// <summary>Larger than anything of its kind the game writes or ships.</summary>
    TooLarge,

    /// <summary>Another program holds it locked right now.</summary>
    Locked,

    /// <summary>The user may not read it.</summary>
    NoPermission,

    /// <summary>Any other trouble of the file system (it may pass).</summary>
    Unreadable,
}

/// <summary>A file that could not be read: its path, the kind of failure, and a message saying both.</summary>
public sealed class DataFileException : IOException
{
    public DataFileException(string path, ReadFailure failure, string what, string? detail = null, long size = 0, long limit = 0)
        : base($"{path}: {Describe(failure, what, detail, size, limit)}")
    {
        FilePath = path;
        Failure = failure;
        Reason = Describe(failure, what, detail, size, limit);
    }

    /// <summary>The file that could not be read.</summary>
    public string FilePath { get; }

    public ReadFailure Failure { get; }

    /// <summary>What went wrong, without the path (for messages that name the file themselves).</summary>
    public string Reason { get; }

    /// <summary>True when trying again later may succeed.</summary>
    public bool MayPass => Failure is ReadFailure.Locked or ReadFailure.NoPermission or ReadFailure.Unreadable;

    private static string Describe(ReadFailure failure, string what, string? detail, long size, long limit) => failure switch
    {
        ReadFailure.Missing => $"no such {what}",
        ReadFailure.Folder => $"it is a folder, not a {what}",
        ReadFailure.NotRegular => "it is not a regular file (a pipe, device or socket stands there)",
        ReadFailure.TooLarge => $"it is larger than {Size(limit)} ({size.ToString(CultureInfo.InvariantCulture)} bytes), more than a {what} ever is",
        ReadFailure.Locked => "it is locked by another program",
        ReadFailure.NoPermission => "there is no permission to read it",
        _ => TextClip.To(detail ?? "it cannot be read", 200),
    };

    private static string Size(long bytes) => bytes % (1024 * 1024) == 0
        ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}

/// <summary>
/// The one way the game reads a file of its own (progress, records, settings, ghosts, recordings,
/// scene data, scripts): only regular files, never blocking (a FIFO or a device where a file
/// belongs is refused, not waited on or read without end), with a size cap fitted to each kind,
/// and one clear message for each kind of failure.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// The whole of the file at <paramref name="path"/>, at most <paramref name="maxBytes"/> long.
    /// Throws <see cref="DataFileException"/> naming the file and what went wrong; <paramref name="what"/>
    /// names the kind of file in messages ("race recording", "ghost").
    /// </summary>
    public static byte[] Read(string path, long maxBytes, string what)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using FileStream stream = RegularFile.OpenRead(path, what);
        long length;
        try
        {
            length = stream.Length;
        }
        catch (IOException e)
        {
            throw new DataFileException(path, ReadFailure.Unreadable, what, e.Message);
        }

        if (length > maxBytes)
        {
            throw new DataFileException(path, ReadFailure.TooLarge, what, size: length, limit: maxBytes);
        }

        var bytes = new byte[length];
        try
        {
            stream.ReadExactly(bytes);
            // A device says it is empty and then reads for ever; a regular file ends where it says.
            Span<byte> more = stackalloc byte[1];
            if (stream.Read(more) > 0)
            {
                throw length == 0
                    ? new DataFileException(path, ReadFailure.NotRegular, what)
                    : new DataFileException(path, ReadFailure.Unreadable, what, "it grew while it was read");
            }
        }
        catch (EndOfStreamException)
        {
            throw new DataFileException(path, ReadFailure.Unreadable, what, "it shrank while it was read");
        }
        catch (Exception e) when (e is IOException and not DataFileException)
        {
            throw new DataFileException(path, ReadFailure.Unreadable, what, e.Message);
        }

        return bytes;
    }

    /// <summary>True when a pipe, socket or device stands at <paramref name="path"/> (it is never written over).</summary>
    public static bool IsPipeOrDevice(string path)
    {
        try
        {
            using FileStream stream = RegularFile.OpenRead(path, "file");
            Span<byte> one = stackalloc byte[1];
            return stream.Length == 0 && stream.Read(one) > 0;
        }
        catch (DataFileException e)
        {
            return e.Failure == ReadFailure.NotRegular;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
