using System.Globalization;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;

namespace LastDrop.Flow;

/// <summary>Why the saved progress names no next race.</summary>
public enum TrackChoiceProblem
{
    None,

    /// <summary>The saved scene name has no '_', so it holds no track number.</summary>
    NoNumberField,

    /// <summary>The field after the first '_' is not a whole number in the 32-bit range.</summary>
    NotANumber,
}

/// <summary>
/// The race Play goes to next, worked out from the saved progress by reading it only: every
/// fifth counter value goes to the special track; otherwise the number in the last started
/// race's name says which regular track comes next. The menu both shows it and loads it.
/// </summary>
public readonly record struct TrackChoice
{
    /// <summary>The scene list index to load, or -1 when the choice goes by <see cref="Name"/> (or nowhere).</summary>
    public int Index { get; private init; }

    /// <summary>The scene name to load when <see cref="Index"/> is -1 ("" when there is none).</summary>
    public string Name { get; private init; }

    /// <summary>The saved scene name the choice read ("" when it read none).</summary>
    public string Saved { get; private init; }

    /// <summary>The field of <see cref="Saved"/> that was not a track number, for <see cref="TrackChoiceProblem.NotANumber"/>.</summary>
    public string Field { get; private init; }

    public TrackChoiceProblem Problem { get; private init; }

    /// <summary>Whether the choice found somewhere to go (which may still be a name no scene has).</summary>
    public bool Found => Problem == TrackChoiceProblem.None;

    /// <summary>Reads "Track" and, unless the counter alone decides, "Scene"; writes nothing.</summary>
    public static TrackChoice From(ProgressStore store)
    {
        int track = store.GetInt(ProgressKeys.Track);
        if (track % 5 == 0)
        {
            return ByIndex(SceneIndices.SpecialTrack, "");
        }

        string scene = store.GetString(ProgressKeys.Scene);
        if (scene.Length == 0)
        {
            return ByIndex(SceneIndices.FirstTrack, scene);
        }

        if (!TrackNumber.TrySecondField(scene, out var field))
        {
            return new TrackChoice { Index = -1, Name = "", Saved = scene, Field = "", Problem = TrackChoiceProblem.NoNumberField };
        }

        if (!TrackNumber.TryParse(field, out int number))
        {
            return new TrackChoice { Index = -1, Name = "", Saved = scene, Field = field.ToString(), Problem = TrackChoiceProblem.NotANumber };
        }

        // Widened: the number after the last regular track (int.MaxValue included) must not wrap round.
        long next = (long)number + 1;
        if (next > SceneIndices.LastRegularTrack)
        {
            return ByIndex(SceneIndices.FirstTrack, scene);
        }

        return new TrackChoice
        {
            Index = -1,
            Name = SceneIndices.TrackNamePrefix + next.ToString(CultureInfo.InvariantCulture),
            Saved = scene,
            Field = "",
        };
    }

    /// <summary>The scene list index the choice lands on, or -1 when it names no scene of the list or finds none.</summary>
    public int SceneIndex(SceneCatalog catalog) => !Found ? -1 : Index >= 0 ? (Index < catalog.Count ? Index : -1) : catalog.IndexOf(Name);

    private static TrackChoice ByIndex(int index, string saved) => new() { Index = index, Name = "", Saved = saved, Field = "" };
}
