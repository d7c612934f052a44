/*
 * Checks the characters of the game's texts against its fonts in two linked steps. The first test
 * reads the regular and the bold font file and looks in each for the code points listed in
 * FontSet.Codepoints. The second gathers texts from a walk through the screens, the JSON assets,
 * the formatting methods and the opponent names, and looks for their characters in that same list.
 * A character that passes both is listed for loading and has a glyph in either face. The helper
 * methods are lazy iterators that pair a text with its source, so a failure can say where a
 * character came from.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using LastDrop.Flow;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Presentation;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// Every character the game can put on screen is drawn from its font: a character the loaded
/// glyphs lack shows as a question mark, and one the font file lacks as an empty box.
/// </summary>
public sealed class TextGlyphTests
{
    private static string Fonts => Path.Combine(LastDropGame.AssetsDirectory, "fonts");

    [Fact]
    public void Both_faces_have_a_glyph_for_every_character_the_game_loads()
    {
        foreach (var file in new[] { FontSet.RegularFile, FontSet.BoldFile })
        {
            var face = FontCharacters.Read(Path.Combine(Fonts, file));
            // The missing code points are collected before the assertion, so one failure names the
            // whole gap in a face instead of its first character.
            var missing = FontSet.Codepoints.Where(c => !face.Has(c)).Select(c => $"U+{c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{file} has no glyph for {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Every_text_of_every_screen_format_and_name_is_drawn_from_loaded_glyphs()
    {
        var texts = new List<(string From, string Text)>();
        // AddRange runs the lazy Select at once, so the texts are copied out while the screens
        // still exist. The walk's callback does nothing because only the texts it leaves behind
        // matter here.
        using (var screens = new GameScreens())
        {
            screens.Walk((_, _) => { });
            texts.AddRange(screens.Texts.Select(t => ("a label on the way through every screen", t)));
        }

        texts.AddRange(AssetTexts());
        texts.AddRange(FormattedTexts());
        texts.AddRange(OpponentNames.All.Select(n => ("the opponent names", n)));

        var loaded = FontSet.Codepoints.ToHashSet();
        var missing = new List<string>();
        foreach (var (from, text) in texts)
        {
            // Runes are used instead of chars because the loaded set holds whole code points: a
            // character outside the basic plane is two chars but one rune, and its halves would
            // not be found in the set.
            foreach (var rune in text.EnumerateRunes())
            {
                // A newline breaks the line and draws nothing, so it needs no glyph.
                if (rune.Value != '\n' && !loaded.Contains(rune.Value))
                {
                    missing.Add($"U+{rune.Value:X4} in \"{text}\" ({from})");
                }
            }
        }

        // Distinct folds repeats of the same character in the same text and source, and Take keeps
        // the message to 40 lines when a widely used character is missing.
        Assert.True(missing.Count == 0, "characters the font was not loaded with:\n" + string.Join("\n", missing.Distinct().Take(40)));
        // The walk went through the screens it says it did.
        Assert.Contains(texts, t => t.Text == RaceResults.FinishedTitle || t.Text == RaceResults.WonTitle);
        Assert.Contains(texts, t => t.Text.StartsWith(SettingsTexts.PressKey, StringComparison.Ordinal));
    }

    // The texts and titles written in the scenes and templates.
    private static IEnumerable<(string, string)> AssetTexts()
    {
        // By default JsonDocument throws on comments and trailing commas, so both are allowed here
        // for hand-written assets.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.EnumerateFiles(LastDropGame.AssetsDirectory, "*.json", SearchOption.AllDirectories))
        {
            // The elements read from the document's memory, so it stays open while its strings are
            // handed out and is disposed when the caller moves on to the next file.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            foreach (var text in Strings(doc.RootElement))
            {
                yield return (Path.GetFileName(file), text);
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first and returns only strings held by a member named Text or title.
    /// For { "Text": "GO", "children": [{ "title": "A" }] } it yields GO, then goes through the
    /// array into the inner object and yields A. A bare string in an array, a number or a null
    /// matches no case and yields nothing.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in json.EnumerateObject())
                {
                    // The "or" belongs to the name pattern, so the string check applies to both
                    // names. They match by exact case.
                    if (member.Name is "Text" or "title" && member.Value.ValueKind == JsonValueKind.String)
                    {
                        yield return member.Value.GetString()!;
                    }

                    // The value is searched whatever the member's name, so an object stored under
                    // Text is still looked through; a plain string adds nothing more.
                    foreach (var inner in Strings(member.Value))
                    {
                        yield return inner;
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in json.EnumerateArray())
                {
                    foreach (var inner in Strings(item))
                    {
                        yield return inner;
                    }
                }

                break;
        }
    }

    // Every value the game's formats can take, beyond what one walk happens to show.
    private static IEnumerable<(string, string)> FormattedTexts()
    {
        // Runs one tenth past the limit on both sides, so the text for a gap out of range is
        // covered as well as those within it.
        for (int t = -GhostGap.MaxTenths - 1; t <= GhostGap.MaxTenths + 1; t++)
        {
            yield return ("the gap to the ghost", GhostGap.Text(t));
        }

        for (int kmh = 0; kmh <= HudTexts.TopSpeed; kmh++)
        {
            yield return ("the speed", HudTexts.Speed(kmh));
        }

        // Chosen around changes in the number of digits: 599 tenths is 59.9 seconds, 6000 is ten
        // minutes, 35999 is a tenth short of an hour and 360000 is ten hours.
        foreach (int tenths in new[] { 0, 9, 599, 6000, 35999, 360000 })
        {
            yield return ("the race time", HudTexts.Time(tenths));
            // The results take thousandths of a second, so 599 tenths go in as 59900. The largest,
            // 36,000,000, still fits an int.
            yield return ("the results' time", "TIME " + RaceResults.Time(tenths * 100));
        }

        foreach (var position in HudTexts.Positions(12))
        {
            yield return ("the position", position);
        }

        for (int place = 1; place <= 24; place++)
        {
            yield return ("the results' place", RaceResults.Ordinal(place) + " OF 24");
        }

        // The extremes bring in the minus sign and the longest numbers. The invariant culture
        // keeps that sign the same whatever the machine's locale.
        foreach (int counter in new[] { int.MinValue, -3, 0, 7, int.MaxValue })
        {
            yield return ("the menu's counter", string.Format(CultureInfo.InvariantCulture, "TRACK{0}", counter));
            yield return ("the HUD's counter", string.Format(CultureInfo.InvariantCulture, "TRACK {0}", counter));
        }

        var catalog = LastDropGame.OpenCatalog();
        for (int i = 0; i < catalog.Count; i++)
        {
            yield return ("a track's title", MainActivityManager.NextPrefix + TrackTitle.Of(catalog, i));
        }

        foreach (var setting in Settings.All.Concat(GameSettings.All))
        {
            yield return ("a setting's name", setting.Label!);
            var values = Settings.Defaults(GameSettings.All);
            // The value texts depend on the kind of setting; one that is neither a number nor a
            // choice adds only its name.
            switch (setting)
            {
                case IntSetting n:
                    for (int v = n.Min; v <= n.Max; v++)
                    {
                        // Show reads the number out of a set of values, so each one from Min to
                        // Max is stored before its text is asked for.
                        values.Set(n, v);
                        yield return ("a setting's value", n.Show(values));
                    }

                    break;
                case ChoiceSetting c:
                    foreach (var shown in c.Shown)
                    {
                        yield return ("a setting's value", shown);
                    }

                    break;
            }
        }

        // The full lists are checked name by name at the end. The status lines use only the last
        // key and the last button, which keeps the nested loops to actions times outcomes times
        // actions and still covers the wording of each outcome.
        var keys = Enum.GetValues<Key>().Select(SettingsTexts.Key).ToList();
        var buttons = Enum.GetValues<PadButton>().Select(SettingsTexts.Button).ToList();
        foreach (var action in DrivingControls.Set.Bindable)
        {
            foreach (var outcome in Enum.GetValues<BindOutcome>())
            {
                foreach (var other in DrivingControls.Set.Bindable)
                {
                    yield return ("the settings' status line", SettingsTexts.Bound(new BindResult(outcome, other), action, keys[^1], buttons[^1]));
                }
            }
        }

        foreach (var name in keys.Concat(buttons))
        {
            yield return ("a key or button's name", name);
        }
    }
}
