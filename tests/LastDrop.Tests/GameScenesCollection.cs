using System.Reflection;
using LastDrop.Race;

namespace LastDrop.Tests;

/// <summary>
/// The race manager and the fuel system each publish their live instance in one class-wide
/// <c>init</c>, as the game requires, so two of the game's scenes loaded at once in this process
/// would answer each other's calls. Every test class that builds the game's engine or scenes here
/// is in this one collection: its tests run one after another, and beside every other collection.
/// The command-line tests run the game in copies of its own (<see cref="GameRunner"/>) and stay
/// out of it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameScenesCollection
{
    public const string Name = "Game scenes (scene flow and race manager)";

    /// <summary>
    /// True for what brings the class-wide references into a test: the race manager's and the
    /// fuel system's own members, and the game's ways to build its engine and scenes here (its
    /// scene list alone, read and checked, builds nothing).
    /// </summary>
    public static bool Shares(MemberInfo member) =>
        member.DeclaringType == typeof(GameManager)
        || member.DeclaringType == typeof(FuelManager)
        || (member.DeclaringType == typeof(LastDropGame) && member.Name is nameof(LastDropGame.CreateEngine) or nameof(LastDropGame.CreateRegistry));
}

/// <summary>The collection holds every class that must be in it, so no two race managers ever meet.</summary>
public sealed class GameScenesCollectionTests
{
    [Fact]
    public void Every_test_class_that_builds_the_game_here_runs_in_the_game_scenes_collection()
    {
        var outside = ClassWideState.ClassesReaching(typeof(GameScenesCollectionTests).Assembly, GameScenesCollection.Shares)
            .Where(c => ClassWideState.CollectionOf(c.Key) != GameScenesCollection.Name)
            .Select(c => $"{c.Key.Name} ({c.Value})")
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(outside.Count == 0, "these test classes build the game's scenes but run beside the game scenes collection, where their race managers can meet; give them [Collection(GameScenesCollection.Name)]:\n" + string.Join("\n", outside));
    }
}
