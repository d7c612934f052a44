using System.Globalization;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Storage;

/// <summary>
/// Moves the saved state the first releases kept in the settings folder over to the data folder,
/// once. Each file is copied to a temporary name in the data folder, flushed, renamed into place
/// and only then removed from the old folder, so a run killed at any point leaves every file
/// whole in one place or the other (or, between the rename and the removal, identical in both,
/// which the next start settles). A file both folders hold with different contents is kept
/// beside the data folder's as <c>NAME.from-config-&lt;UTC time&gt;</c>; nothing is overwritten or
/// dropped. When everything has moved, a note in the data folder stops the move from being tried
/// again; after a failure it is tried at the next start.
/// </summary>
public static class FolderMove
{
    /// <summary>The note left in the data folder once the move is done.</summary>
    public const string DoneNote = ".moved-from-config";

    // Settings stay where they are: the old folder is the settings folder.
    private const string Stays = "settings.json";

    private const long LargestSavedFile = Hosting.InputRecording.MaxFileBytes;

    /// <summary>Moves what <see cref="GameFolders.Previous"/> holds into the data folder, if not done before; never throws for file trouble.</summary>
    /// <returns>True when the move is done (now or before); false when something is left to try again.</returns>
    public static bool Run(GameFolders folders, Log log) => Run(folders, log, static () => DateTime.UtcNow);

    /// <summary>The move with a given clock, told (<paramref name="stepped"/>) each file copied into place and each one removed: tests stop it there.</summary>
    internal static bool Run(GameFolders folders, Log log, Func<DateTime> utcNow, Action<string>? stepped = null)
    {
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(log);
        string? from = folders.Previous;
        string note = Path.Combine(folders.Data, DoneNote);
        if (from is null || File.Exists(note))
        {
            return true;
        }

        var move = new Mover(log, utcNow, stepped);
        try
        {
            Mover.SweepTemporaries(folders.Data);
            if (Directory.Exists(from))
            {
                foreach (string entry in Sorted(Directory.EnumerateFileSystemEntries(from)))
                {
                    string name = Path.GetFileName(entry);
                    // The data folder may lie inside the old one (XDG_DATA_HOME pointed there).
                    bool holdsData = folders.Data == entry || folders.Data.StartsWith(entry + Path.DirectorySeparatorChar, StringComparison.Ordinal);
                    if (holdsData || name == Stays || name.StartsWith(Stays + ".", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    move.Entry(entry, Path.Combine(folders.Data, name));
                }
            }

            if (move.Failed)
            {
                return false;
            }

            if (move.Moved > 0)
            {
                log.Info($"Moved {move.Moved} saved file(s) from {from} to {folders.Data}.");
            }

            AtomicFile.Write(note, System.Text.Encoding.UTF8.GetBytes($"Saved state from {from} was moved here.\n"));
            return true;
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            log.Error($"Could not move the saved files from {from} to {folders.Data} ({Describe(e)}); they stay where they are and the move is tried again at the next start.");
            return false;
        }
    }

    private static string[] Sorted(IEnumerable<string> paths)
    {
        string[] all = [.. paths];
        Array.Sort(all, StringComparer.Ordinal);
        return all;
    }

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static string Describe(Exception e) => TextClip.To(e.Message.TrimEnd('.', ' '), 200);

    private sealed class Mover(Log log, Func<DateTime> utcNow, Action<string>? stepped)
    {
        public int Moved { get; private set; }

        public bool Failed { get; private set; }

        public void Entry(string source, string target)
        {
            try
            {
                var info = new FileInfo(source);
                if (info.LinkTarget is not null)
                {
                    // A link is the player's own arrangement; following it could move someone else's file.
                    log.Warning($"Left the link {source} where it is: only plain files and folders are moved to {Path.GetDirectoryName(target)}.");
                }
                else if (Directory.Exists(source))
                {
                    Folder(source, target);
                }
                else
                {
                    File(source, target);
                }
            }
            catch (Exception e) when (IsFileSystemFailure(e))
            {
                Failed = true;
                log.Error($"Could not move {source} to {target} ({Describe(e)}); it stays where it is and the move is tried again at the next start.");
            }
        }

        private void Folder(string source, string target)
        {
            Directory.CreateDirectory(target);
            SweepTemporaries(target);
            foreach (string entry in Sorted(Directory.EnumerateFileSystemEntries(source)))
            {
                Entry(entry, Path.Combine(target, Path.GetFileName(entry)));
            }

            if (!Directory.EnumerateFileSystemEntries(source).Any())
            {
                Directory.Delete(source);
            }
        }

        private void File(string source, string target)
        {
            if (IsTemporary(Path.GetFileName(source)))
            {
                // What a killed write left behind holds nothing the player saved.
                RegularFile.TryDeleteAbandoned(source);
                return;
            }

            byte[] bytes = Read(source);
            if (!System.IO.File.Exists(target) && AtomicFile.WriteNew(target, bytes))
            {
                stepped?.Invoke(target);
                Remove(source);
                Moved++;
                return;
            }

            // Both hold it: the same bytes (a move killed before it removed the old copy), or two different files.
            if (!bytes.AsSpan().SequenceEqual(Read(target)))
            {
                string stem = $"{target}.from-config-{utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}";
                string kept = stem;
                for (int n = 1; !AtomicFile.WriteNew(kept, bytes); n++)
                {
                    kept = $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
                }

                stepped?.Invoke(kept);
                log.Warning($"Both {source} and {target} existed with different contents: {target} is used, and the old one is kept as {kept}.");
                Moved++;
            }

            Remove(source);
        }

        private void Remove(string source)
        {
            System.IO.File.Delete(source);
            stepped?.Invoke(source);
        }

        // A move killed mid-copy left a temporary file where it was copying to; a writer still at work keeps its own.
        public static void SweepTemporaries(string folder) => AtomicFile.SweepTemps(folder);

        private static bool IsTemporary(string name) => AtomicFile.IsTempName(name);

        // Through the one read path: a pipe or device left in the old folder is not read, and
        // nothing larger than the largest file the game writes (a recording) is.
        private static byte[] Read(string path) => DataFile.Read(path, LargestSavedFile, "saved file");
    }
}
