using System.Runtime.CompilerServices;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Flow;

/// <summary>How a race the player started ended, for the record.</summary>
public enum RaceEnd
{
    Won,

    /// <summary>The tank ran dry.</summary>
    Lost,

    /// <summary>Left before either: restarted, or back to the menu.</summary>
    Left,
}

/// <summary>
/// The player's record over every race: races started, won and lost (out of fuel), the metres
/// driven, pickups taken, stones hit, and the winning streak, now and at its longest. Kept as
/// whole numbers in <c>stats.json</c> of the data directory by the same rules as the progress
/// file (written through, a damaged file moved aside, unknown keys kept). A race's end is written
/// in one go. Best times are the records' (see <see cref="BestTimes"/>), not kept twice.
/// </summary>
public sealed class PlayerStats
{
    /// <summary>Name of the stats file inside the data directory.</summary>
    public const string FileName = "stats.json";

    public const string RacesStarted = "RacesStarted";
    public const string RacesWon = "RacesWon";
    public const string RacesLost = "RacesLost";
    public const string Metres = "Metres";
    public const string Pickups = "Pickups";
    public const string StonesHit = "StonesHit";
    public const string WinStreak = "WinStreak";
    public const string LongestWinStreak = "LongestWinStreak";

    // One per engine, beside its progress store; opened at start-up, or on first use by engines made elsewhere.
    private static readonly ConditionalWeakTable<Engine, PlayerStats> ByEngine = new();

    private PlayerStats(DurableJsonFile store)
    {
        Store = store;
        // Counts only go up: a copy of the game that read one lower never writes it back lower.
        // The streak alone falls, to 0 when a race is not won.
        Store.MergeRule = StoreMergeRule.Highest;
        Store.SetMergeRule(WinStreak, StoreMergeRule.ThisRun);
    }

    /// <summary>The file the stats are kept in.</summary>
    public DurableJsonFile Store { get; }

    /// <summary>
    /// Opens the stats beside the engine's progress store (a damaged file is moved aside then);
    /// beside a store that never writes, the stats never write either.
    /// </summary>
    public static PlayerStats Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ByEngine.GetValue(engine, static e => new PlayerStats(
            e.Store.File.DirectoryPath.Length == 0 ? DurableJsonFile.InMemory([])
                : e.Store.File.IsReadOnly ? DurableJsonFile.OpenReadOnly(e.Store.File.DirectoryPath, e.Log, FileName)
                : DurableJsonFile.Open(e.Store.File.DirectoryPath, e.Log, FileName)));
    }

    /// <summary>A count kept; 0 when there is none yet, or the file holds something else there (or a count below 0).</summary>
    public int Get(string key) => Store.TryGetInt(key, out int value) && value > 0 ? value : 0;

    /// <summary>A race has begun (the first step after its countdown).</summary>
    /// <remarks>
    /// Counted on what every copy of the game has written so far (under the folder's lock), so
    /// two copies racing at once both count.
    /// </remarks>
    public void Started() => Store.Exclusive(() =>
    {
        Store.SetInt(RacesStarted, Add(Get(RacesStarted), 1));
        return true;
    });

    /// <summary>A race that was started has ended: how, and what the player did in it.</summary>
    public void Ended(RaceEnd end, double metres, int pickups, int stones) => Store.Exclusive(() =>
    {
        int streak = end == RaceEnd.Won ? Add(Get(WinStreak), 1) : 0;
        var values = new List<KeyValuePair<string, int>>(6)
        {
            new(Metres, Add(Get(Metres), metres)),
            new(Pickups, Add(Get(Pickups), pickups)),
            new(StonesHit, Add(Get(StonesHit), stones)),
            new(WinStreak, streak),
        };
        if (end == RaceEnd.Won)
        {
            values.Add(new(RacesWon, Add(Get(RacesWon), 1)));
            values.Add(new(LongestWinStreak, Math.Max(Get(LongestWinStreak), streak)));
        }
        else if (end == RaceEnd.Lost)
        {
            values.Add(new(RacesLost, Add(Get(RacesLost), 1)));
        }

        Store.SetInts(values);
        return true;
    });

    // Counts stop at the top of the range instead of wrapping round.
    private static int Add(int total, double more) =>
        (int)Math.Clamp(total + Math.Max(0.0, Math.Round(more)), 0.0, int.MaxValue);
}
