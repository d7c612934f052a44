using System.Text.RegularExpressions;
using LastDrop.Platform.UI;
using LastDrop.Presentation;

namespace LastDrop.Tests.Presentation;

public sealed partial class OpponentNameTests
{
    [Theory]
    [InlineData(0, "Aaran")]
    [InlineData(2737, "Zuriel")]
    [InlineData(2738, "Brenlow")]
    [InlineData(2758, "Zelmar")]
    [InlineData(1124, "I")]
    [InlineData(1169, "J")]
    public void TheListHoldsItsNamesAtTheirIndices(int index, string name)
    {
        Assert.Equal(2759, OpponentNames.All.Length);
        Assert.Equal(name, OpponentNames.All[index]);
    }

    [Fact]
    public void OnlyAlexAzizIgorAndIvanOccurTwiceOnceInEachRun()
    {
        var twice = OpponentNames.All.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).Order(StringComparer.Ordinal);
        Assert.Equal(["Alex", "Aziz", "Igor", "Ivan"], twice);
        foreach (var name in twice)
        {
            Assert.InRange(Array.IndexOf(OpponentNames.All, name), 0, 2737);
            Assert.InRange(Array.LastIndexOf(OpponentNames.All, name), 2738, 2758);
        }

        // Names that differ only in hyphens, apostrophes or case are separate entries.
        Assert.Contains("A-Jay", OpponentNames.All);
        Assert.Contains("Ajay", OpponentNames.All);
        Assert.Contains("D'arcy", OpponentNames.All);
        Assert.Contains("Darcy", OpponentNames.All);
    }

    [Fact]
    public void EveryNameIsAShortCapitalisedGivenNameAndTheFirstRunIsSorted()
    {
        Assert.All(OpponentNames.All, n => Assert.Matches(NamePattern(), n));
        Assert.Equal(17, OpponentNames.All.Max(n => n.Length));

        static string Key(string n) => n.Replace("-", "").Replace("'", "").ToLowerInvariant();
        for (int i = 1; i <= 2737; i++)
        {
            Assert.True(string.CompareOrdinal(Key(OpponentNames.All[i - 1]), Key(OpponentNames.All[i])) <= 0,
                $"entries {i - 1} ({OpponentNames.All[i - 1]}) and {i} ({OpponentNames.All[i]}) are out of order");
        }
    }

    [Fact]
    public void EachLabelDrawsOneNameFromTheEnginesGeneratorWhenItIsCreated()
    {
        const int Seed = 11;
        const string Labels = """
            {"template": "name-label", "name": "Label A", "position": [0, 2, 0]},
            {"template": "name-label", "name": "Label B", "position": [5, 2, 0]}
            """;
        using var f = new GameFixture(Labels, seed: Seed);
        // Each scene draws from its own seed, taken from the run's seed as it loads.
        Assert.Equal(new Random(Seed).Next(), f.Engine.SceneSeed);
        var expected = new Random(f.Engine.SceneSeed);
        Assert.Equal(OpponentNames.All[expected.Next(0, 2759)], f.Component<TextLabel>("Label A").Text);
        Assert.Equal(OpponentNames.All[expected.Next(0, 2759)], f.Component<TextLabel>("Label B").Text);
        Assert.Null(f.Component<TextLabel>("Label A").Canvas);

        // A label made mid-race (an opponent spawned later) draws at its own creation.
        f.Run(1);
        var late = f.Engine.Instantiate(f.Catalog.GetTemplate("name-label"), new(0f, 2f, 9f), System.Numerics.Quaternion.Identity);
        Assert.Equal(OpponentNames.All[expected.Next(0, 2759)], late.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void ALabelWithoutItsReferenceNamesTheTextOnItsOwnObjectAndNoLabelAtAllIsReported()
    {
        const string Scene = """
            {"name": "Bare", "components": [{"type": "text"}, {"type": "bot-info"}]},
            {"name": "Nothing", "components": [{"type": "bot-info"}]}
            """;
        using var f = new GameFixture(Scene);
        Assert.Contains(f.Component<TextLabel>("Bare").Text, OpponentNames.All);
        Assert.Equal(1, f.Warnings("stays unnamed"));
    }

    [GeneratedRegex("^[A-Z][A-Za-z'-]{0,16}$")]
    private static partial Regex NamePattern();
}
