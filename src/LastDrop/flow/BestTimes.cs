using System.Runtime.CompilerServices;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Racing;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Flow;

/// <summary>What offering a finishing time came to.</summary>
/// <param name="IsNew">The time became the best on its track.</param>
/// <param name="Previous">The best before it, in milliseconds; 0 when there was none.</param>
/// <param name="Best">The best now (another copy's may be lower still).</param>
/// <param name="GhostKept">The run was kept as the track's ghost.</param>
public readonly record struct BestOffer(bool IsNew, int Previous, int Best, bool GhostKept);

/// <summary>
/// The player's best race times, one per race scene and difficulty: whole milliseconds in
/// <c>records.json</c> of the data directory, kept by the same rules as the progress file, and
/// beside each the ghost of the run that set it, in <c>ghosts/&lt;key&gt;.ghost</c>. A Normal
/// race's time is kept under the scene's name, as before there were difficulties, so no best time
/// is lost; the others under the name and the difficulty ("TRACK_1@hard").
/// </summary>
/// <remarks>
/// Copies of the game running at once never lose each other's bests: a time is offered under
/// the data folder's lock, against the records as they are on disk then, and the lowest time per
/// track wins. The ghost is written before its record, so a crash between the two leaves a ghost
/// faster than its record, which the next start makes the record; a ghost slower than its record
/// (its own run was beaten and its replacement could not be kept) is dropped then.
/// </remarks>
public sealed class BestTimes
{
    /// <summary>Name of the records file inside the data directory.</summary>
    public const string FileName = "records.json";

    /// <summary>Folder of the data directory that keeps one ghost per track.</summary>
    public const string GhostFolder = "ghosts";

    // One per engine, beside its progress store; opened at start-up, or on first use by engines made elsewhere.
    private static readonly ConditionalWeakTable<Engine, BestTimes> ByEngine = new();

    private readonly Log _log;

    private BestTimes(DurableJsonFile store, Log log)
    {
        Store = store;
        _log = log;
        // A best time is the lowest; a copy of the game never writes back a slower one it read.
        Store.MergeRule = StoreMergeRule.LowestPositive;
    }

    /// <summary>The file the records are kept in.</summary>
    public DurableJsonFile Store { get; }

    /// <summary>The folder of ghosts beside the records.</summary>
    public string GhostDirectory => Path.Combine(Store.DirectoryPath, GhostFolder);

    /// <summary>
    /// Opens the records beside the engine's progress store (a damaged file is moved aside then);
    /// beside a store that never writes, the records never write either.
    /// </summary>
    public static BestTimes Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ByEngine.GetValue(engine, static e => new BestTimes(
            e.Store.File.IsReadOnly ? DurableJsonFile.OpenReadOnly(e.Store.File.DirectoryPath, e.Log, FileName) : DurableJsonFile.Open(e.Store.File.DirectoryPath, e.Log, FileName),
            e.Log));
    }

    /// <summary>The key a scene's best time at a difficulty is kept under, and its ghost named by.</summary>
    public static string Key(string scene, Difficulty difficulty) =>
        difficulty == Difficulty.Normal ? scene : scene + "@" + RaceDifficulty.Word(difficulty);

    /// <summary>The file of this scene's ghost at this difficulty (scene names come from the scene list, never from saved data).</summary>
    public string GhostPath(string scene, Difficulty difficulty) => Path.Combine(GhostDirectory, Key(scene, difficulty) + GhostRun.Extension);

    /// <summary>The best time on this scene at this difficulty in milliseconds, or false when there is none worth the name.</summary>
    public bool TryGet(string scene, Difficulty difficulty, out int milliseconds) => TryGet(Key(scene, difficulty), out milliseconds);

    /// <summary>
    /// Offers a finishing time at a difficulty, with the run's ghost when there is one: it becomes
    /// the best, and is written at once with its ghost, when no copy of the game has kept a time
    /// as good. A new best without a ghost drops the old ghost, which no record holds any more.
    /// </summary>
    public BestOffer Offer(string scene, Difficulty difficulty, int milliseconds, GhostRun? ghost)
    {
        ArgumentNullException.ThrowIfNull(scene);
        string key = Key(scene, difficulty);
        if (milliseconds <= 0)
        {
            return new BestOffer(false, TryGet(key, out int none) ? none : 0, none, false);
        }

        return Store.Exclusive(() =>
        {
            bool had = TryGet(key, out int previous);
            if (ReadGhostTime(GhostPath(scene, difficulty), scene) is int ghostTime && (!had || ghostTime < previous))
            {
                // A ghost faster than its record (a crash between their writes): it is the best to beat.
                had = true;
                previous = ghostTime;
                Store.SetInt(key, ghostTime);
            }

            if (had && previous <= milliseconds)
            {
                return new BestOffer(false, previous, previous, false);
            }

            bool kept = KeepGhost(GhostPath(scene, difficulty), ghost);
            Store.SetInt(key, milliseconds);
            TryGet(key, out int best);
            return new BestOffer(best == milliseconds, previous, best, kept && best == milliseconds);
        });
    }

    /// <summary>
    /// Makes every record and ghost agree, as a crash between their two writes may have left
    /// them: a ghost faster than its track's record (or of a track with none) makes its time the
    /// record; a ghost slower than the record is dropped. Ghosts of scenes not in
    /// <paramref name="catalog"/>, and ghosts that cannot be read, are left for a race to deal with.
    /// </summary>
    public void Reconcile(SceneCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (!Writes || !Directory.Exists(GhostDirectory))
        {
            return;
        }

        string[] files;
        try
        {
            AtomicFile.SweepTemps(GhostDirectory);
            files = Directory.GetFiles(GhostDirectory, "*" + GhostRun.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (string file in files)
        {
            // A ghost is named by its record's key: a scene of the list, with a difficulty after '@' but for Normal.
            string key = Path.GetFileNameWithoutExtension(file);
            int at = key.IndexOf('@', StringComparison.Ordinal);
            string scene = at < 0 ? key : key[..at];
            if (catalog.IndexOf(scene) < 0 || (at >= 0 && (!RaceDifficulty.TryParse(key[(at + 1)..], out var difficulty) || Key(scene, difficulty) != key)))
            {
                continue;
            }

            Store.Exclusive(() =>
            {
                if (ReadGhostTime(file, scene) is not int ghost)
                {
                    return false;
                }

                bool had = TryGet(key, out int record);
                if (had && ghost == record)
                {
                    return false;
                }

                if (!had || ghost < record)
                {
                    Store.SetInt(key, ghost);
                }
                else
                {
                    Drop(file, $"its time ({Seconds(ghost)}) is slower than the best kept ({Seconds(record)})");
                }

                return true;
            });
        }
    }

    /// <summary>A ghost's time as the records keep it: whole milliseconds.</summary>
    public static int Milliseconds(GhostRun run) => (int)Math.Round(run.Seconds * 1000.0);

    private bool Writes => !Store.IsMemoryOnly;

    // The best time under a key, when there is one worth the name: a stored 0 or less was never a finishing time.
    private bool TryGet(string key, out int milliseconds)
    {
        if (Store.TryGetInt(key, out milliseconds) && milliseconds > 0)
        {
            return true;
        }

        milliseconds = 0;
        return false;
    }

    private static string Seconds(int ms) => (ms / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s";

    // The time of the ghost in the file, or null when it is not a good ghost of this scene.
    private static int? ReadGhostTime(string file, string scene)
    {
        try
        {
            var run = GhostRun.Read(DataFile.Read(file, GhostRun.MaxFileBytes, "ghost"), file);
            return run.SceneName == scene ? Milliseconds(run) : null;
        }
        catch (Exception e) when (e is RecordingException or IOException)
        {
            return null;
        }
    }

    // Writes the new best's ghost, or drops the old one when there is no new one to write.
    private bool KeepGhost(string path, GhostRun? ghost)
    {
        if (!Writes)
        {
            return false;
        }

        if (ghost is not null)
        {
            try
            {
                AtomicFile.Write(path, ghost.ToBytes());
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Ghost: cannot keep this run in {path} ({e.Message}).");
            }
        }

        Drop(path, "a faster run holds the record now");
        return false;
    }

    private void Drop(string path, string why)
    {
        try
        {
            if (File.Exists(path) && !DataFile.IsPipeOrDevice(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Ghost: cannot remove {path}, whose run is not the best any more ({why}; {e.Message}).");
        }
    }
}
