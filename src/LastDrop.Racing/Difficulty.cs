using System.Runtime.CompilerServices;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Racing;

/// <summary>How hard a race is: how fast the opponents go, how hard they hold their line, and which pickups the track shows.</summary>
public enum Difficulty
{
    Relaxed,
    Normal,
    Hard,
}

/// <summary>
/// The difficulty races are run at: the player's setting, unless the run (the command line, a
/// recording played back) asks for another. A race reads it as its scene loads, so a change
/// takes effect with the next race. It never touches the fuel rules.
/// </summary>
public static class RaceDifficulty
{
    /// <summary>The player's choice, kept in settings.json.</summary>
    public static readonly ChoiceSetting Setting = new("Difficulty", "normal", "relaxed", "normal", "hard") { Label = "DIFFICULTY" };

    private static readonly ConditionalWeakTable<Engine, StrongBox<Difficulty>> ForRun = new();

    // What the scene now running was loaded at, with the count of loads it belongs to.
    private static readonly ConditionalWeakTable<Engine, StrongBox<(int Load, Difficulty Difficulty)>> ForScene = new();

    /// <summary>Every difficulty, easiest first.</summary>
    public static readonly Difficulty[] All = [Difficulty.Relaxed, Difficulty.Normal, Difficulty.Hard];

    /// <summary>The word a difficulty is written as in files and on the command line ("relaxed").</summary>
    public static string Word(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Relaxed => "relaxed",
        Difficulty.Hard => "hard",
        _ => "normal",
    };

    /// <summary>Reads a difficulty's word, exactly as <see cref="Word"/> writes it.</summary>
    public static bool TryParse(string? word, out Difficulty difficulty)
    {
        foreach (var d in All)
        {
            if (word == Word(d))
            {
                difficulty = d;
                return true;
            }
        }

        difficulty = Difficulty.Normal;
        return false;
    }

    /// <summary>Fixes the difficulty for every race of this run, over the setting; null gives the choice back to the setting.</summary>
    public static void SetForRun(Engine engine, Difficulty? difficulty)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (difficulty is { } d)
        {
            ForRun.AddOrUpdate(engine, new StrongBox<Difficulty>(d));
        }
        else
        {
            ForRun.Remove(engine);
        }
    }

    /// <summary>The difficulty fixed for this run, or null when the setting decides.</summary>
    public static Difficulty? ForThisRun(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ForRun.TryGetValue(engine, out var run) ? run.Value : null;
    }

    /// <summary>
    /// The difficulty of the race now running: the one wanted when its scene loaded (asked for
    /// first by the track as it is built), whatever the setting says since.
    /// </summary>
    public static Difficulty OfRace(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (ForScene.TryGetValue(engine, out var known) && known.Value.Load == engine.SceneLoads)
        {
            return known.Value.Difficulty;
        }

        var now = Wanted(engine);
        ForScene.AddOrUpdate(engine, new StrongBox<(int, Difficulty)>((engine.SceneLoads, now)));
        return now;
    }

    /// <summary>The difficulty the next race is run at.</summary>
    public static Difficulty Wanted(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (ForRun.TryGetValue(engine, out var run))
        {
            return run.Value;
        }

        TryParse(engine.Settings.Get(Setting), out var chosen);
        return chosen;
    }
}
