using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;

namespace LastDrop.Flow;

/// <summary>
/// The menu's generated races: RANDOM TRACK races a new seed, TRACK OF THE DAY the seed of the
/// date (UTC), the same for every player that day, whose name and code the menu shows. Neither
/// writes anything; the race records its own scene name as every race does.
/// </summary>
public sealed partial class GeneratedRaces : Component
{
    /// <summary>The clock the day is read from (tests set it).</summary>
    internal static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    // Names the day's track under its control; optional.
    [SceneField("_today")]
    private TextLabel? _today;

    /// <summary>The seed of the day's track, as the menu opened.</summary>
    public uint Today { get; private set; }

    /// <summary>Bound to RANDOM TRACK: a seed never raced before, drawn from the game's random generator.</summary>
    [Operation("RaceRandom")]
    public void RaceRandom()
    {
        uint seed = ((uint)Engine.Random.Range(0, 1 << 16) << 16) | (uint)Engine.Random.Range(0, 1 << 16);
        Race(seed);
    }

    /// <summary>Bound to TRACK OF THE DAY.</summary>
    [Operation("RaceToday")]
    public void RaceToday() => Race(TrackCode.OfDay(UtcNow()));

    protected override void OnCreate()
    {
        Today = TrackCode.OfDay(UtcNow());
        if (Exists(_today))
        {
            _today!.Text = MoreTracks.Title(Today);
        }
    }

    private void Race(uint seed)
    {
        if (MoreTracks.RaceGenerated(Engine, seed) is { } problem)
        {
            Engine.Log.Error($"The generated track {TrackCode.Shown(seed)} cannot be raced: {problem}");
        }
    }
}
