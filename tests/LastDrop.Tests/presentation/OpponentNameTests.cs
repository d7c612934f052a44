/*
 * Pins down the list of opponent names and the way a label picks from it. The list is two runs
 * laid end to end, indices 0 to 2737 and 2738 to 2758, and the tests check its length, order,
 * repeats and a digest of the whole. The others build small scenes with a known seed and replay
 * the engine's random draws beside it, so they depend on labels drawing in the order they are
 * created.
 */
using System.Text.RegularExpressions;
using LastDrop.Platform.UI;
using LastDrop.Presentation;

namespace LastDrop.Tests.Presentation;

public sealed partial class OpponentNameTests
{
    /// <summary>
    /// The rows take both ends of each run, 0 and 2737, then 2738 and 2758, so a name added or lost
    /// in either run shows up as a shift. "I" and "J" are one-letter entries.
    /// </summary>
    [Theory]
    [InlineData(0, "Aaran")]
    [InlineData(2737, "Zuriel")]
    [InlineData(2738, "Brenlow")]
    [InlineData(2758, "Zelmar")]
    [InlineData(1124, "I")]
    [InlineData(1169, "J")]
    public void The_list_holds_its_names_at_their_indices(int index, string name)
    {
        Assert.Equal(2759, OpponentNames.All.Length);
        Assert.Equal(name, OpponentNames.All[index]);
    }

    [Fact]
    public void Only_Alex_Aziz_Igor_and_Ivan_occur_twice_once_in_each_run()
    {
        // Grouped by ordinal comparison, so "Ajay" and "A-Jay" count as two names and not as a
        // repeat.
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
    public void Every_name_is_a_short_capitalised_given_name_and_the_first_run_is_sorted()
    {
        Assert.All(OpponentNames.All, n => Assert.Matches(NamePattern(), n));
        // Seventeen is also the most the pattern allows, one capital and sixteen more characters,
        // so the longest name just fits.
        Assert.Equal(17, OpponentNames.All.Max(n => n.Length));

        // The sort ignores hyphens, apostrophes and case. "D'arcy" and "Darcy" both become
        // "darcy", which is why equal neighbours are accepted below.
        static string Key(string n) => n.Replace("-", "").Replace("'", "").ToLowerInvariant();
        // Ends at 2737, the last index of the first run: the next pair, "Zuriel" and "Brenlow",
        // starts the second run and would fail.
        for (int i = 1; i <= 2737; i++)
        {
            Assert.True(string.CompareOrdinal(Key(OpponentNames.All[i - 1]), Key(OpponentNames.All[i])) <= 0,
                $"entries {i - 1} ({OpponentNames.All[i - 1]}) and {i} ({OpponentNames.All[i]}) are out of order");
        }
    }

    [Fact]
    public void Each_label_draws_one_name_from_the_engines_generator_when_it_is_created()
    {
        const int Seed = 11;
        const string Labels = """
            {"template": "name-label", "name": "Label A", "position": [0, 2, 0]},
            {"template": "name-label", "name": "Label B", "position": [5, 2, 0]}
            """;
        using var f = new GameFixture(Labels, seed: Seed);
        // Each scene draws from its own seed, taken from the run's seed as it loads.
        Assert.Equal(new Random(Seed).Next(), f.Engine.SceneSeed);
        // A twin of the scene's generator. Each Next below must match one draw by the engine, in
        // the same order, so a further draw anywhere in the scene would shift the names that
        // follow.
        var expected = new Random(f.Engine.SceneSeed);
        Assert.Equal(OpponentNames.All[expected.Next(0, 2759)], f.Component<TextLabel>("Label A").Text);
        Assert.Equal(OpponentNames.All[expected.Next(0, 2759)], f.Component<TextLabel>("Label B").Text);
        Assert.Null(f.Component<TextLabel>("Label A").Canvas);

        // A label made mid-race (an opponent spawned later) draws at its own creation.
        f.Run(1);
        // The twin carries on from its third draw, so this also shows that a second of running
        // took nothing from the generator.
        var late = f.Engine.Instantiate(f.Catalog.GetTemplate("name-label"), new(0f, 2f, 9f), System.Numerics.Quaternion.Identity);
        Assert.Equal(OpponentNames.All[expected.Next(0, 2759)], late.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_draw_reaches_the_last_name_of_the_list()
    {
        // A run seed whose scene's first draw lands in the list's last slot: a draw over one name
        // fewer would give the one before, one more would fall off the end.
        int seed = Enumerable.Range(0, 1_000_000).First(s => new Random(new Random(s).Next()).NextDouble() >= 2759.0 / 2760.0);
        // The seed's first draw is at least 2759/2760. Times 2759 that is just over 2758, which
        // truncates to the last index; times 2758 it would give 2757, and times 2760 it would give
        // 2759, outside the list.
        using var f = new GameFixture("""{"template": "name-label", "name": "Label", "position": [0, 2, 0]}""", seed: seed);

        Assert.Equal("Zelmar", f.Component<TextLabel>("Label").Text);
        Assert.Empty(f.Lines.Lines);
    }

    [Fact]
    public void The_whole_list_is_exactly_the_games_names_in_order()
    {
        // Every entry counts, not a sample: a digest of the whole list in order.
        byte[] digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", OpponentNames.All)));
        // The digest covers the UTF-8 names joined by single line feeds, with none at the end.
        // After an intended change to the list, the constant has to be worked out again in just
        // that way, in lower-case hex.
        Assert.Equal(ListDigest, Convert.ToHexStringLower(digest));
    }

    [Fact]
    public void A_label_without_its_reference_names_the_text_on_its_own_object_and_no_label_at_all_is_reported()
    {
        const string Scene = """
            {"name": "Bare", "components": [{"type": "text"}, {"type": "bot-info"}]},
            {"name": "Nothing", "components": [{"type": "bot-info"}]}
            """;
        using var f = new GameFixture(Scene);
        Assert.Contains(f.Component<TextLabel>("Bare").Text, OpponentNames.All);
        // Exactly one warning: "Nothing" has no text to name, and a count of one leaves no room
        // for a second from "Bare".
        Assert.Equal(1, f.Warnings("stays unnamed"));
    }

    private const string ListDigest = "bcd50f710df11cc8d158147c48d9854285ddd6b137b637523ba45e78bc3ec11d";

    /// <summary>
    /// The range starts at zero so that the one-letter names "I" and "J" match.
    /// </summary>
    [GeneratedRegex("^[A-Z][A-Za-z'-]{0,16}$")]
    private static partial Regex NamePattern();
}
