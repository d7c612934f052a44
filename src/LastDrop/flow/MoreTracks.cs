using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Racing.Tracks;

namespace LastDrop.Flow;

/// <summary>
/// The races beyond the game's own four: a track generated from a seed, and a player's own track
/// file. Each kind is one race scene of the scene list (<see cref="GeneratedScene"/>,
/// <see cref="OwnScene"/>), whose data the game supplies before it loads it, so the race
/// manager's rules apply as to any race and the recorded scene name has a whole number after its
/// '_' for the track choice to move on from. Records, ghosts and recordings tell one such track
/// from another by <see cref="RecordKey"/> and <see cref="RaceOptions"/>.
/// </summary>
public static class MoreTracks
{
    /// <summary>The scene a player's own track is raced as.</summary>
    public const string OwnScene = "CUSTOM_5";

    /// <summary>The scene a generated track is raced as.</summary>
    public const string GeneratedScene = "RANDOM_6";

    /// <summary>What <c>--scene</c> also calls the generated scene.</summary>
    public const string GeneratedAlias = "GENERATED";

    /// <summary>Recording option that names a generated track: its seed, in decimal.</summary>
    public const string TrackSeedOption = "track-seed";

    /// <summary>Recording options that name a player's track: its file name and the CRC of its bytes.</summary>
    public const string TrackFileOption = "track-file";

    public const string TrackCrcOption = "track-crc";

    // What each catalog's supplied scenes are now built from, by scene index (the catalog may serve several engines).
    private static readonly ConditionalWeakTable<SceneCatalog, Dictionary<int, Supplied>> ByCatalog = new();

    // Each engine's data folder, where the player's tracks are.
    private static readonly ConditionalWeakTable<Engine, string> DataFolders = new();

    /// <summary>True for the scenes that race many tracks, one at a time, rather than one of their own.</summary>
    public static bool RacesMany(string sceneName) => sceneName is OwnScene or GeneratedScene;

    /// <summary>Where the player's tracks of this engine's run are: the tracks folder of its data folder.</summary>
    public static void UseDataFolder(Engine engine, string dataDirectory) => DataFolders.AddOrUpdate(engine, dataDirectory);

    /// <summary>The data folder set for the engine, or null.</summary>
    public static string? DataFolderOf(Engine engine) => DataFolders.TryGetValue(engine, out var dir) ? dir : null;

    /// <summary>The player's tracks, read and checked now (none when the engine has no data folder).</summary>
    public static List<OwnTrack> ListOwn(Engine engine) =>
        DataFolderOf(engine) is { } dir ? OwnTracks.List(engine.Catalog, dir) : [];

    /// <summary>
    /// Makes the player's scene race <paramref name="track"/> from now on; returns why it cannot
    /// (a track that failed its checks, or a game without the scene), or null.
    /// </summary>
    public static string? SupplyOwn(Engine engine, OwnTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (!track.CanRace || track.Text is null)
        {
            return track.Problem ?? "the track cannot be raced";
        }

        int index = engine.Catalog.IndexOf(OwnScene);
        if (index < 0)
        {
            return $"this game has no scene {OwnScene} to race it as";
        }

        try
        {
            engine.Catalog.Supply(index, OwnTracks.Folder + "/" + TextClip.To(track.FileName, 80), track.Text);
        }
        catch (SceneDataException e)
        {
            return e.Message;
        }

        string key = OwnScene + "~" + Safe(OwnTracks.Stem(track.FileName)) + "~" + track.Crc.ToString("x8", CultureInfo.InvariantCulture);
        Remember(engine.Catalog, index, new Supplied(key, [new(TrackFileOption, track.FileName), new(TrackCrcOption, track.Crc.ToString("x8", CultureInfo.InvariantCulture))]));
        return null;
    }

    /// <summary>
    /// Makes the generated scene race the track of <paramref name="seed"/> from now on; returns
    /// why it cannot (a game without the scene, or its file unreadable), or null.
    /// </summary>
    public static string? SupplyGenerated(Engine engine, uint seed)
    {
        int index = engine.Catalog.IndexOf(GeneratedScene);
        if (index < 0)
        {
            return $"this game has no scene {GeneratedScene} to race it as";
        }

        string code = TrackCode.Of(seed);
        try
        {
            string json = SceneText(engine.Catalog, seed);
            engine.Catalog.Supply(index, "generated/" + code, json);
        }
        catch (Exception e) when (e is SceneDataException or DataFileException or FormatException or JsonException)
        {
            return e.Message;
        }

        Remember(engine.Catalog, index, new Supplied(GeneratedScene + "~" + code, [new(TrackSeedOption, seed.ToString(CultureInfo.InvariantCulture))]));
        return null;
    }

    /// <summary>The generated track of <paramref name="seed"/> as scene data, as the generated scene races it and --export-track writes it.</summary>
    public static string SceneText(SceneCatalog catalog, uint seed)
    {
        int index = catalog.IndexOf(GeneratedScene);
        if (index < 0)
        {
            throw new FormatException($"this game has no scene {GeneratedScene}");
        }

        string frame = Encoding.UTF8.GetString(DataFile.Read(Path.Combine(catalog.AssetsDirectory, catalog[index].File), SceneCatalog.MaxFileBytes, "scene data file"));
        var track = TrackGenerator.Generate(seed);
        return GeneratedTrackScene.Write(frame, track, Title(seed));
    }

    /// <summary>What a generated track is called: its name and its code ("COPPER CREEK KQZ-MBTA").</summary>
    public static string Title(uint seed) => TrackGenerator.NameOf(seed) + " " + TrackCode.Shown(seed);

    /// <summary>Races the track of <paramref name="seed"/> now (the scene loads in the next frame); returns why not, or null.</summary>
    public static string? RaceGenerated(Engine engine, uint seed)
    {
        string? problem = SupplyGenerated(engine, seed);
        if (problem is null)
        {
            engine.LoadScene(GeneratedScene);
        }

        return problem;
    }

    /// <summary>The seed of the generated track the scene now races, when it races one.</summary>
    public static uint? GeneratedSeed(SceneCatalog catalog)
    {
        var supplied = SuppliedFor(catalog, catalog.IndexOf(GeneratedScene));
        foreach (var (key, value) in supplied?.Options ?? [])
        {
            if (key == TrackSeedOption && uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out uint seed))
            {
                return seed;
            }
        }

        return null;
    }

    /// <summary>Races one of the player's tracks now (the scene loads in the next frame); returns why not, or null.</summary>
    public static string? RaceOwn(Engine engine, OwnTrack track)
    {
        string? problem = SupplyOwn(engine, track);
        if (problem is null)
        {
            engine.LoadScene(OwnScene);
        }

        return problem;
    }

    /// <summary>
    /// The name the active race's best times and ghosts are kept under: the scene's name, or for a
    /// scene built from supplied data, the name with what it was built from, so that two of the
    /// player's tracks (or two versions of one) never share a record or a ghost.
    /// </summary>
    public static string RecordKey(Engine engine) =>
        SuppliedFor(engine.Catalog, engine.ActiveSceneIndex)?.Key ?? engine.ActiveSceneName;

    /// <summary>The recording options that say what the active scene was built from (none for the game's own scenes).</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> RaceOptions(Engine engine) =>
        SuppliedFor(engine.Catalog, engine.ActiveSceneIndex)?.Options ?? [];

    /// <summary>
    /// Before a recording of <paramref name="sceneName"/> plays: builds the scene from what the
    /// recording says it was built from, as it was then. Returns why it cannot (the player's
    /// track is gone, or has changed since), or null, also when the recording names nothing.
    /// </summary>
    public static string? Restore(Engine engine, string sceneName, IReadOnlyList<KeyValuePair<string, string>> options)
    {
        string? file = null, crc = null, seed = null;
        foreach (var (key, value) in options)
        {
            file = key == TrackFileOption ? value : file;
            crc = key == TrackCrcOption ? value : crc;
            seed = key == TrackSeedOption ? value : seed;
        }

        if (sceneName == GeneratedScene && seed is not null)
        {
            return uint.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out uint s)
                ? SupplyGenerated(engine, s)
                : $"the recording names the generated track '{TextClip.To(seed, 20)}', which is not a seed";
        }

        if (sceneName != OwnScene || file is null)
        {
            return null;
        }

        string shown = TextClip.To(file, 60);
        var track = DataFolderOf(engine) is { } dir ? OwnTracks.Find(engine.Catalog, dir, file) : null;
        if (track is null)
        {
            return $"the race was on your track '{shown}', which is no longer in the tracks folder";
        }

        if (track.Crc.ToString("x8", CultureInfo.InvariantCulture) != crc)
        {
            return $"the race was on your track '{shown}', which has changed since, so the race would not play out the same";
        }

        return SupplyOwn(engine, track);
    }

    // Tests share one catalog between engines on several threads; the game has one of each.
    private static Supplied? SuppliedFor(SceneCatalog catalog, int index)
    {
        if (!ByCatalog.TryGetValue(catalog, out var table))
        {
            return null;
        }

        lock (table)
        {
            return table.TryGetValue(index, out var s) ? s : null;
        }
    }

    private static void Remember(SceneCatalog catalog, int index, Supplied supplied)
    {
        var table = ByCatalog.GetValue(catalog, static _ => new Dictionary<int, Supplied>());
        lock (table)
        {
            table[index] = supplied;
        }
    }

    // A file's name as a part of a record key and a ghost's file name: letters, digits, '-' and '_', at most 24.
    private static string Safe(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name)
        {
            if (sb.Length == 24)
            {
                break;
            }

            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }

        return sb.ToString();
    }

    private sealed record Supplied(string Key, IReadOnlyList<KeyValuePair<string, string>> Options);
}
