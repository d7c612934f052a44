using LastDrop.Platform.Storage;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;

namespace LastDrop;

/// <summary>The game's own settings, kept in settings.json beside the engine's and checked as the file opens.</summary>
public static class GameSettings
{
    /// <summary>Whole-number settings the game declares.</summary>
    public static readonly IReadOnlyList<IntSetting> Ints = [BestRun.Ghost, RaceField.Opponents, Minimap.Shown];

    /// <summary>Word settings the game declares.</summary>
    public static readonly IReadOnlyList<ChoiceSetting> Choices = [RaceDifficulty.Setting, Minimap.MapUp];
}
