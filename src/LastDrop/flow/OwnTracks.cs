using System.Text;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

namespace LastDrop.Flow;

/// <summary>
/// One file of the player's tracks folder, as the MORE TRACKS screen lists it: raceable, with the
/// title its data gives, or not, with why (file, object, field).
/// </summary>
/// <param name="FileName">The file's name in the folder ("my-loop.json").</param>
/// <param name="Title">The title its data gives (its name, without ".json", when it gives none or cannot be read).</param>
/// <param name="Problem">Why it cannot be raced; null when it can.</param>
/// <param name="Crc">CRC-32 of its bytes, which names this version of the file in records and recordings.</param>
/// <param name="Text">The scene data, when it can be raced.</param>
public sealed record OwnTrack(string FileName, string Title, string? Problem, uint Crc, string? Text)
{
    /// <summary>True when the file passed every check and can be raced.</summary>
    public bool CanRace => Problem is null;
}

/// <summary>
/// The player's own tracks: files in the <c>tracks/</c> folder of the data folder, in the format
/// of the game's own race scenes (docs/tracks.md). Each is read through the game's one read path
/// (regular files only, never blocking, at most <see cref="MaxFileBytes"/>) and checked as the
/// game's scenes are, and for what a race needs; one that fails is listed with its error and is
/// never raced. Files are only ever found by listing the folder: a name from anywhere else (a
/// recording) is looked up among them, never made into a path.
/// </summary>
public static class OwnTracks
{
    /// <summary>The folder of the data folder that holds the player's tracks.</summary>
    public const string Folder = "tracks";

    /// <summary>The ending a track file's name has.</summary>
    public const string Extension = ".json";

    /// <summary>Largest track file read (the game's own are under 20 KB).</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Most files listed; the rest, by name, are left off.</summary>
    public const int MostListed = 60;

    // What a race scene needs (component key, how many at least, at most), as the game's own have it.
    private static readonly (string Key, int Least, int Most, string What)[] RaceParts =
    [
        ("track", 1, 1, "the track itself"),
        ("game-manager", 1, 1, "the race manager"),
        ("fuel-manager", 1, 1, "the fuel gauge"),
        ("finish-script", 1, 1, "the finish line"),
        ("player-driver", 1, 1, "the player's car"),
    ];

    /// <summary>The tracks folder of a data folder.</summary>
    public static string FolderOf(string dataDirectory) => Path.Combine(dataDirectory, Folder);

    /// <summary>
    /// Every track file in the folder (at most <see cref="MostListed"/>, by name), each read and
    /// checked; none when the folder is missing or cannot be listed.
    /// </summary>
    public static List<OwnTrack> List(SceneCatalog catalog, string dataDirectory)
    {
        var found = new List<OwnTrack>();
        foreach (string name in Names(FolderOf(dataDirectory)))
        {
            found.Add(Read(catalog, dataDirectory, name));
        }

        return found;
    }

    /// <summary>
    /// The file of this name in the folder, read and checked; null when the folder holds no file
    /// of exactly that name (<paramref name="fileName"/> may come from anywhere: it is only compared).
    /// </summary>
    public static OwnTrack? Find(SceneCatalog catalog, string dataDirectory, string fileName)
    {
        foreach (string name in Names(FolderOf(dataDirectory)))
        {
            if (string.Equals(name, fileName, StringComparison.Ordinal))
            {
                return Read(catalog, dataDirectory, name);
            }
        }

        return null;
    }

    /// <summary>The track's name without ".json", as it is shown when its data gives no title.</summary>
    public static string Stem(string fileName) =>
        fileName.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? fileName[..^Extension.Length] : fileName;

    // The names of the track files in the folder, sorted, as the listing gave them.
    private static List<string> Names(string folder)
    {
        var names = new List<string>();
        string[] files;
        try
        {
            if (!Directory.Exists(folder))
            {
                return names;
            }

            files = Directory.GetFiles(folder, "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return names;
        }

        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            // Hidden files (an editor's backup, "._" files a Mac leaves) are not the player's tracks.
            if (name.Length > Extension.Length && !name.StartsWith('.') && name.EndsWith(Extension, StringComparison.Ordinal))
            {
                names.Add(name);
            }
        }

        names.Sort(StringComparer.Ordinal);
        if (names.Count > MostListed)
        {
            names.RemoveRange(MostListed, names.Count - MostListed);
        }

        return names;
    }

    // Reads one listed file and checks it: as scene data, then for the parts of a race.
    private static OwnTrack Read(SceneCatalog catalog, string dataDirectory, string name)
    {
        string source = Folder + "/" + TextClip.To(name, 80);
        string path = Path.Combine(FolderOf(dataDirectory), name);
        string stem = TextClip.To(Stem(name), 40);
        OwnTrack Broken(string problem, uint crc = 0) => new(name, stem, problem, crc, null);

        try
        {
            if (new FileInfo(path).LinkTarget is not null)
            {
                return Broken($"{source}: it is a link; put the track file itself in the tracks folder");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Broken($"{source}: {TextClip.To(e.Message, 120)}");
        }

        byte[] bytes;
        try
        {
            bytes = DataFile.Read(path, MaxFileBytes, "track file");
        }
        catch (DataFileException e)
        {
            return Broken($"{source}: {e.Reason}");
        }

        uint crc = Crc32.Of(bytes);
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            return Broken($"{source}: it is not UTF-8 text (bad bytes at offset {start + Math.Max(0, e.Index)})", crc);
        }

        SceneContents contents;
        try
        {
            contents = catalog.Check(source, text);
        }
        catch (SceneDataException e)
        {
            return Broken(e.Message, crc);
        }

        foreach (var (key, least, most, what) in RaceParts)
        {
            int n = contents.CountOf(key);
            if (n < least || n > most)
            {
                string had = n == 0 ? "none" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Broken($"{source}: a race needs exactly one '{key}' component ({what}); this one has {had} (see docs/tracks.md)", crc);
            }
        }

        string title = contents.Title.Trim().Length > 0 ? TextClip.To(contents.Title.Trim(), 40) : stem.ToUpperInvariant();
        return new OwnTrack(name, title, null, crc, text);
    }
}
