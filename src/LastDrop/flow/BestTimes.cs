using System.Runtime.CompilerServices;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Racing;

namespace LastDrop.Flow;

/// <summary>
/// The player's best race times, one per race scene and difficulty: whole milliseconds in
/// <c>records.json</c> of the data directory, kept by the same rules as the progress file. A
/// Normal race's time is kept under the scene's name, as before there were difficulties, so no
/// best time is lost; the others under the name and the difficulty ("TRACK_1@hard").
/// </summary>
public sealed class BestTimes
{
    /// <summary>Name of the records file inside the data directory.</summary>
    public const string FileName = "records.json";

    // One per engine, beside its progress store; opened at start-up, or on first use by engines made elsewhere.
    private static readonly ConditionalWeakTable<Engine, BestTimes> ByEngine = new();

    private BestTimes(ProgressStore store)
    {
        Store = store;
    }

    /// <summary>The store behind the records.</summary>
    public ProgressStore Store { get; }

    /// <summary>Opens the records beside the engine's progress store (a damaged file is moved aside then).</summary>
    public static BestTimes Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ByEngine.GetValue(engine, static e => new BestTimes(ProgressStore.Open(e.Store.DirectoryPath, e.Log, FileName)));
    }

    /// <summary>The key a scene's best time at a difficulty is kept under.</summary>
    public static string Key(string scene, Difficulty difficulty) =>
        difficulty == Difficulty.Normal ? scene : scene + "@" + RaceDifficulty.Word(difficulty);

    /// <summary>The best time on this scene at this difficulty in milliseconds, or false when there is none worth the name.</summary>
    public bool TryGet(string scene, Difficulty difficulty, out int milliseconds)
    {
        // No race takes no time: a stored 0 or less was never a finishing time.
        if (Store.TryGetInt(Key(scene, difficulty), out milliseconds) && milliseconds > 0)
        {
            return true;
        }

        milliseconds = 0;
        return false;
    }

    /// <summary>
    /// Offers a finishing time: it becomes the best, and is written at once, when there was no
    /// best before or it beats the one kept. Returns whether it did.
    /// </summary>
    public bool Offer(string scene, Difficulty difficulty, int milliseconds)
    {
        if (milliseconds <= 0 || (TryGet(scene, difficulty, out int best) && best <= milliseconds))
        {
            return false;
        }

        Store.SetInt(Key(scene, difficulty), milliseconds);
        return true;
    }
}
