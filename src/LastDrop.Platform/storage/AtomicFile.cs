using System.Globalization;

namespace LastDrop.Platform.Storage;

/// <summary>
/// The one way the game writes a file of its own: a whole file at a time, so that a crash at any
/// point leaves either the old file or the new one, and temporary files a killed run left behind
/// are swept away later.
/// </summary>
public static class AtomicFile
{
    // A temporary file is NAME.tmp-<12 hex digits>; nothing else is ever taken for one.
    private const string TempMark = ".tmp-";
    private const int TempDigits = 12;

    // Where a file cannot be renamed while open, a temporary file this young may still be on its
    // way to its rename in another copy of the game.
    private static readonly TimeSpan AbandonedTempAge = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Writes <paramref name="bytes"/> to a uniquely named temporary file created exclusively in
    /// the same folder (never following a link), flushes it to disk and renames it over
    /// <paramref name="path"/>. Where <paramref name="path"/> is a link, the file it leads to is
    /// written the same way and the link stays; a link that leads nowhere, or to anything but a
    /// regular file, is refused. Throws the file system's exception when it cannot; the
    /// temporary file is removed then.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Put(path, bytes, overwrite: true);

    /// <summary>
    /// As <see cref="Write"/>, but never replaces anything: returns false, leaving no file
    /// behind, when <paramref name="path"/> is taken (by a link too).
    /// </summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes) => Put(path, bytes, overwrite: false);

    private static bool Put(string path, ReadOnlySpan<byte> bytes, bool overwrite)
    {
        if (!overwrite && Taken(path))
        {
            return false;
        }

        string target = overwrite ? Target(path) : Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = "";
        try
        {
            using (var stream = CreateTemp(target, out temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                if (RegularFile.IsUnix)
                {
                    // Renamed while still locked: an unlocked temporary file is then always one
                    // whose writer died, and a sweep may take it at once.
                    if (!MoveInPlace(temp, target, overwrite))
                    {
                        return false;
                    }

                    temp = "";
                }
            }

            if (temp.Length > 0)
            {
                if (!MoveInPlace(temp, target, overwrite))
                {
                    return false;
                }

                temp = "";
            }

            RegularFile.FlushFolder(folder);
            return true;
        }
        finally
        {
            if (temp.Length > 0)
            {
                TryDelete(temp);
            }
        }
    }

    // False when the name was taken meanwhile and nothing may be replaced.
    private static bool MoveInPlace(string temp, string target, bool overwrite)
    {
        try
        {
            File.Move(temp, target, overwrite);
            return true;
        }
        catch (IOException) when (!overwrite && Taken(target))
        {
            return false;
        }
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// The file a write of <paramref name="path"/> replaces: the path itself, or the end of the
    /// links it is. Throws <see cref="IOException"/> for what must not be written over.
    /// </summary>
    public static string Target(string path)
    {
        string given = Path.GetFullPath(path);
        string full = given;
        var info = new FileInfo(given);
        if (info.LinkTarget is not null)
        {
            FileSystemInfo? end = info.ResolveLinkTarget(returnFinalTarget: true);
            if (end is null || !end.Exists)
            {
                throw new IOException($"{given} is a link to {end?.FullName ?? info.LinkTarget}, which does not exist; the game writes through a link only to a file that is there");
            }

            full = end.FullName;
        }

        string leads = full == given ? "" : $" (a link to {full})";
        if (Directory.Exists(full))
        {
            throw new IOException($"{given}{leads} is a folder, not a file");
        }

        if (File.Exists(full) && DataFile.IsPipeOrDevice(full))
        {
            throw new IOException($"{given}{leads} is not a regular file (a pipe, device or socket stands there); it is left as it is");
        }

        return full;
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
            tempPath = path + TempMark + Random.Shared.NextInt64(1L << 48).ToString("x12", CultureInfo.InvariantCulture);
            try
            {
                return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 8 && Directory.Exists(Path.GetDirectoryName(tempPath)))
            {
                // Taken (or a sweep by another copy locked it the moment it was made); draw another name.
            }
        }
    }

    /// <summary>
    /// Removes the temporary files a run killed mid-write left in <paramref name="folder"/>
    /// (every <c>NAME.tmp-&lt;12 hex digits&gt;</c>, or only those of <paramref name="onlyOf"/>),
    /// plus the exact names in <paramref name="alsoNamed"/>. Files held by a writer (and, where a
    /// writer cannot rename a file it holds, files younger than two seconds) and anything but a
    /// regular file are left; nothing else is touched. Returns how many went.
    /// </summary>
    public static int SweepTemps(string folder, string? onlyOf = null, params string[] alsoNamed)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return 0;
            }

            DateTime old = RegularFile.IsUnix ? DateTime.MaxValue : DateTime.UtcNow - AbandonedTempAge;
            foreach (string path in Directory.EnumerateFiles(folder, (onlyOf ?? "") + "*"))
            {
                string name = Path.GetFileName(path);
                bool temp = IsTempName(name) && (onlyOf is null || name.Length == onlyOf.Length + TempMark.Length + TempDigits);
                if ((temp || Array.IndexOf(alsoNamed, name) >= 0) && File.GetLastWriteTimeUtc(path) < old && RegularFile.TryDeleteAbandoned(path))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless: they are never read, and each write uses a fresh name.
        }

        return removed;
    }

    /// <summary>True for the names temporary files are given (<c>NAME.tmp-&lt;12 hex digits&gt;</c>).</summary>
    public static bool IsTempName(string name)
    {
        int mark = name.Length - TempDigits - TempMark.Length;
        if (mark < 1 || string.CompareOrdinal(name, mark, TempMark, 0, TempMark.Length) != 0)
        {
            return false;
        }

        for (int i = mark + TempMark.Length; i < name.Length; i++)
        {
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Moves a file that cannot be used aside to <c>NAME.corrupt-&lt;UTC timestamp&gt;</c> (with a
    /// number after it when that name is taken), never over another file; returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow) => PutAside(path, ".corrupt-", utcNow, move: true);

    /// <summary>
    /// Copies a file whose next write drops part of it to <c>NAME.kept-&lt;UTC timestamp&gt;</c>
    /// (with a number after it when that name is taken), never over another file; returns the copy's path.
    /// </summary>
    public static string KeepCopy(string path, DateTime utcNow) => PutAside(path, ".kept-", utcNow, move: false);

    private static string PutAside(string path, string mark, DateTime utcNow, bool move)
    {
        string stem = path + mark + utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; ; n++)
        {
            if (!File.Exists(target) && !Directory.Exists(target))
            {
                try
                {
                    if (move)
                    {
                        File.Move(path, target, overwrite: false);
                    }
                    else
                    {
                        File.Copy(path, target, overwrite: false);
                    }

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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: it is never read, and a later sweep removes it.
        }
    }
}
