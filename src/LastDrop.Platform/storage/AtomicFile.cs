using System.Globalization;

namespace LastDrop.Platform.Storage;

/// <summary>Writes a whole file so that a crash at any point leaves either the old file or the new one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a uniquely named temporary file created exclusively in
    /// the same folder (never following a link), flushes it to disk and renames it over
    /// <paramref name="path"/>. Throws the file system's exception when it cannot; the temporary
    /// file is removed then.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Put(path, bytes, overwrite: true);

    /// <summary>
    /// As <see cref="Write"/>, but never replaces anything: returns false, leaving no file
    /// behind, when <paramref name="path"/> is taken.
    /// </summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes) => Put(path, bytes, overwrite: false);

    private static bool Put(string path, ReadOnlySpan<byte> bytes, bool overwrite)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = "";
        try
        {
            using (var stream = CreateTemp(path, out temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            try
            {
                File.Move(temp, path, overwrite);
            }
            catch (IOException) when (!overwrite && (File.Exists(path) || Directory.Exists(path)))
            {
                File.Delete(temp);
                return false;
            }

            return true;
        }
        catch
        {
            try
            {
                if (temp.Length > 0)
                {
                    File.Delete(temp);
                }
            }
            catch (IOException)
            {
                // Nothing more to do; the next write uses another name.
            }
            catch (UnauthorizedAccessException)
            {
            }

            throw;
        }
    }

    /// <summary>
    /// A fresh temporary file beside <paramref name="path"/> (<c>NAME.tmp-&lt;random&gt;</c>),
    /// created exclusively: a name already taken, whatever it is (a link, a folder, another run's
    /// file), is never opened or followed; another name is drawn.
    /// </summary>
    public static FileStream CreateTemp(string path, out string tempPath)
    {
        for (int attempt = 0; ; attempt++)
        {
            // Any fresh name will do (it is created exclusively); the system's secure generator
            // loaded the crypto library at a race's start for it, some 10 ms.
            tempPath = $"{path}.tmp-{Random.Shared.NextInt64(1L << 48):x12}";
            try
            {
                return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 8 && (File.Exists(tempPath) || Directory.Exists(tempPath) || new FileInfo(tempPath).LinkTarget is not null))
            {
                // Taken; draw another name.
            }
        }
    }

    /// <summary>
    /// Moves a file that cannot be used aside to <c>NAME.corrupt-&lt;UTC timestamp&gt;</c> (with a
    /// number after it when that name is taken), never over another file; returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        string stem = path + ".corrupt-" + utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; ; n++)
        {
            if (!File.Exists(target) && !Directory.Exists(target))
            {
                try
                {
                    File.Move(path, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (File.Exists(target) && File.Exists(path))
                {
                    // Someone took the name meanwhile; try the next one.
                }
            }

            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
