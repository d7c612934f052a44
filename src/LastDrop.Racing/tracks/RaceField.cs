using System.Runtime.CompilerServices;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Racing.Tracks;

/// <summary>
/// How many computer-driven cars a race lines up against the player: the track's own field
/// unless the player's setting or the run (the command line, a recording played back) asks
/// for another number. The track builder reads it when it lays the grid.
/// </summary>
public static class RaceField
{
    /// <summary>Cars a grid holds at most, the player's included.</summary>
    public const int MostCars = 40;

    /// <summary>Most opponents a race can have.</summary>
    public const int MostOpponents = MostCars - 1;

    /// <summary>The player's choice of field; 0 keeps each track's own.</summary>
    public static readonly IntSetting Opponents = new("Opponents", 0, 0, MostOpponents) { Label = "OPPONENTS", Shows = SettingRow.Count, ZeroShows = "AUTO" };

    private static readonly ConditionalWeakTable<Engine, StrongBox<int>> ForRun = new();

    /// <summary>
    /// Fixes the field for every race of this run, over the setting (0 for the track's own);
    /// null gives the choice back to the setting.
    /// </summary>
    public static void SetForRun(Engine engine, int? opponents)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (opponents is not { } n)
        {
            ForRun.Remove(engine);
            return;
        }

        if (n < 0 || n > MostOpponents)
        {
            throw new ArgumentOutOfRangeException(nameof(opponents), n, $"A race has 1 to {MostOpponents} opponents (0 for the track's own).");
        }

        ForRun.AddOrUpdate(engine, new StrongBox<int>(n));
    }

    /// <summary>The field fixed for this run, or null when the setting decides.</summary>
    public static int? ForThisRun(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ForRun.TryGetValue(engine, out var run) ? run.Value : null;
    }

    /// <summary>The opponents the next race asks for: 0 for the track's own field.</summary>
    public static int Wanted(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ForRun.TryGetValue(engine, out var run) ? run.Value : engine.Settings.Get(Opponents);
    }
}
