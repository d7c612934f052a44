/*
 * Checks how scene and template JSON becomes live objects, and how bad data is refused with the
 * file, object path and field at fault. Each test writes its files through the shared `_fx`
 * fixture, then takes one of two routes: it opens a catalog and calls `LoadScene` or `CheckAll`,
 * or it builds an engine, loads a scene and looks at the resulting objects. Files have to be
 * written before the catalog or engine that reads them is made. Refusals surface as
 * `SceneDataException`, whose properties are compared as well as its message. `BadScenes` and
 * `AddTemplates` work as a pair: rows of the table name templates that only `AddTemplates` writes.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Tests.Runtime;
using LastDrop.Platform.UI;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform.Tests.Scenes;

public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every table row gets its
    /// own fixture and no scene or template carries over from one case to the next.
    /// </summary>
    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The path expected is the one inside the file named, not the one in the scene: the row that
    /// places `broken` as "B" expects "Broken/Part" in templates/broken.json, because the
    /// template's own root is called Broken. An object without a name appears as "?", and an array
    /// element carries its index, as in `holder.Objects[1]`. Several rows sit just past a limit:
    /// 10,001 palette entries against a cap of 10,000, or 100001 for a position that must stay
    /// within 100000. The value 1e39 is larger than a float can hold, so it would turn into
    /// infinity if it were let through.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string> BadScenes => new()
    {
        // case, scene objects, file named, object path named, field named, words of the problem
        { "unknown component type", """[{"name": "A", "children": [{"name": "B", "components": [{"type": "jet-pack"}]}]}]""", "scenes/Main.json", "A/B", "type", "jet-pack" },
        { "unknown field", """[{"name": "A", "components": [{"type": "probe", "Speed": 3}]}]""", "scenes/Main.json", "A", "probe.Speed", "no field named 'Speed'" },
        { "unknown object member", """[{"name": "A", "colour": "#fff"}]""", "scenes/Main.json", "A", "colour", "unknown object member" },
        { "string for a number", """[{"name": "A", "components": [{"type": "holder", "Speed": "fast"}]}]""", "scenes/Main.json", "A", "holder.Speed", "expected a number" },
        { "number for a string", """[{"name": "A", "components": [{"type": "probe", "Id": 7}]}]""", "scenes/Main.json", "A", "probe.Id", "expected a string" },
        { "short vector", """[{"name": "A", "position": [1, 2]}]""", "scenes/Main.json", "A", "position", "expected 3 numbers" },
        { "unknown enum name", """[{"name": "A", "components": [{"type": "shape", "Shape": "Blob"}]}]""", "scenes/Main.json", "A", "shape.Shape", "Box, Sphere" },
        { "bad colour", """[{"name": "A", "components": [{"type": "shape", "Colour": "#12"}]}]""", "scenes/Main.json", "A", "shape.Colour", "colour" },
        { "nested settings field", """[{"name": "A", "components": [{"type": "holder", "Tuning": {"Count": 1.5}}]}]""", "scenes/Main.json", "A", "holder.Tuning.Count", "whole number" },
        { "dangling object reference", """[{"name": "A", "components": [{"type": "holder", "Object1": {"ref": "A/Missing"}}]}]""", "scenes/Main.json", "A", "holder.Object1", "no object at 'A/Missing'" },
        { "dangling reference in an array", """[{"name": "A", "components": [{"type": "holder", "Objects": [{"ref": "A"}, {"ref": "Gone"}]}]}]""", "scenes/Main.json", "A", "holder.Objects[1]", "no object at 'Gone'" },
        { "target lacks the component", """[{"name": "A", "components": [{"type": "holder", "Target": {"ref": "B"}}]}, {"name": "B", "components": [{"type": "probe"}]}]""", "scenes/Main.json", "A", "holder.Target", "no component of type 'target'" },
        { "unknown embedded template", """[{"name": "A", "children": [{"template": "ghost", "name": "G"}]}]""", "scenes/Main.json", "A/G", "template", "no template named 'ghost'" },
        { "unknown template field", """[{"name": "A", "components": [{"type": "holder", "Spawn": {"template": "ghost"}}]}]""", "scenes/Main.json", "A", "holder.Spawn", "no template named 'ghost'" },
        { "template embedding itself", """[{"template": "loop", "name": "L"}]""", "templates/loop.json", "Loop/Again", "template", "contains itself" },
        { "templates embedding each other", """[{"template": "ping", "name": "P"}]""", "templates/pong.json", "Pong/Back", "template", "ping -> pong -> ping" },
        { "duplicate root names", """[{"name": "A"}, {"name": "A"}]""", "scenes/Main.json", "A", "name", "both named 'A'" },
        { "duplicate child names", """[{"name": "A", "children": [{"name": "C"}, {"name": "B"}, {"name": "C"}]}]""", "scenes/Main.json", "A/C", "name", "both named 'C'" },
        { "missing name", """[{"name": "A", "children": [{"tag": "x"}]}]""", "scenes/Main.json", "A/?", "name", "non-empty name" },
        { "button operation missing", """[{"name": "T", "components": [{"type": "target"}]}, {"name": "Go", "components": [{"type": "button", "Target": {"ref": "T"}, "Operation": "Explode"}]}]""", "scenes/Main.json", "Go", "button.Operation", "no public operation 'Explode'" },
        { "button operation takes arguments", """[{"name": "T", "components": [{"type": "target"}]}, {"name": "Go", "components": [{"type": "button", "Target": {"ref": "T"}, "Operation": "WithArgument"}]}]""", "scenes/Main.json", "Go", "button.Operation", "without arguments" },
        { "public method not declared an operation", """[{"name": "T", "components": [{"type": "target"}]}, {"name": "Go", "components": [{"type": "button", "Target": {"ref": "T"}, "Operation": "Clear"}]}]""", "scenes/Main.json", "Go", "button.Operation", "no public operation 'Clear'" },
        { "required reference missing", """[{"name": "T", "components": [{"type": "target"}]}, {"name": "N", "components": [{"type": "needy", "Spawn": {"template": "plain"}}]}]""", "scenes/Main.json", "N", "needy.Target", "must be set" },
        { "required reference given as null", """[{"name": "N", "components": [{"type": "needy", "Target": null, "Spawn": {"template": "plain"}}]}]""", "scenes/Main.json", "N", "needy.Target", "must be set" },
        { "required template missing", """[{"name": "T", "components": [{"type": "target"}, {"type": "needy", "Target": {"ref": "T"}}]}]""", "scenes/Main.json", "T", "needy.Spawn", "needs a template" },
        { "required field missing inside a template", """[{"name": "A", "children": [{"template": "needs-target", "name": "B"}]}]""", "templates/needs-target.json", "Lonely", "needy.Target", "must be set" },
        { "a member's own name is not its key", """[{"name": "N", "components": [{"type": "needy", "SpareObject": null}]}]""", "scenes/Main.json", "N", "needy.SpareObject", "no field named 'SpareObject'" },
        { "button operation without target", """[{"name": "Go", "components": [{"type": "button", "Operation": "Press"}]}]""", "scenes/Main.json", "Go", "button.Operation", "'Target' is not set" },
        { "lone surrogate in a string", """[{"name": "A", "components": [{"type": "probe", "Id": "\ud800Sun"}]}]""", "scenes/Main.json", "A", "components[0].Id", "not valid Unicode text" },
        { "lone surrogate in a name", """[{"name": "A", "children": [{"name": "Sun\udc00"}]}]""", "scenes/Main.json", "A", "name", "not valid Unicode text" },
        { "lone surrogate in a key", """[{"name": "A", "components": [{"type": "probe", "\ud800": 1}]}]""", "scenes/Main.json", "A", "components[0]", "key that is not valid Unicode" },
        { "infinite position", """[{"name": "A", "position": [0, 1e39, 0]}]""", "scenes/Main.json", "A", "position[1]", "within \u00b1100000" },
        { "infinite rotation", """[{"name": "A", "rotation": [1e39, 0, 0]}]""", "scenes/Main.json", "A", "rotation[0]", "within" },
        { "infinite number field", """[{"name": "A", "components": [{"type": "holder", "Speed": -1e39}]}]""", "scenes/Main.json", "A", "holder.Speed", "within" },
        { "position beyond 100 km", """[{"name": "A", "position": [100001, 0, 0]}]""", "scenes/Main.json", "A", "position[0]", "within" },
        { "zero scale", """[{"name": "A", "scale": 0}]""", "scenes/Main.json", "A", "scale", "above 0" },
        { "negative scale", """[{"name": "A", "scale": [1, -1, 1]}]""", "scenes/Main.json", "A", "scale", "above 0" },
        { "huge scale", """[{"name": "A", "scale": 5000}]""", "scenes/Main.json", "A", "scale", "at most 1000" },
        { "enum given as a number in a string", """[{"name": "A", "components": [{"type": "shape", "Shape": "1"}]}]""", "scenes/Main.json", "A", "shape.Shape", "Box, Sphere" },
        { "particle count beyond the cap", """[{"name": "A", "components": [{"type": "particle-burst", "Count": 2000000000}]}]""", "scenes/Main.json", "A", "particle-burst.Count", "0 to 10000" },
        { "array beyond the cap", "[{\"name\": \"A\", \"components\": [{\"type\": \"particle-burst\", \"Palette\": [" + string.Join(",", Enumerable.Repeat("\"#ffffff\"", 10_001)) + "]}]}]", "scenes/Main.json", "A", "particle-burst.Palette", "10000 at most" },
        { "bad data inside a template", """[{"template": "broken", "name": "B"}]""", "templates/broken.json", "Broken/Part", "probe.Nope", "no field named 'Nope'" },
    };

    /// <summary>
    /// A new kind of refusal is covered by adding a row to `BadScenes`. The row must hold one
    /// mistake only, since the first exception thrown is the one compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_data_names_file_object_and_field(string @case, string objects, string file, string? path, string? field, string words)
    {
        // All the templates are written for every row, including those that are broken or contain
        // themselves. That works because `LoadScene` complains only of templates the scene
        // reaches; `CheckAll` also reads unused ones and would report a template for rows that
        // expect scenes/Main.json.
        AddTemplates();
        _fx.Scene("Main", objects);

        var ex = Assert.Throws<SceneDataException>(() => _fx.Catalog().LoadScene(0));

        // The comparisons use `Assert.True` with a text of their own so that a failure shows which
        // row it was and the whole message, which a plain equality failure would leave out.
        Assert.True(ex.File == file, $"{@case}: file '{ex.File}' in: {ex.Message}");
        Assert.True(ex.ObjectPath == path, $"{@case}: object '{ex.ObjectPath}' in: {ex.Message}");
        Assert.True(ex.Field == field, $"{@case}: field '{ex.Field}' in: {ex.Message}");
        Assert.Contains(words, ex.Message, StringComparison.Ordinal);
        // The message has to carry the same three facts as the properties, because someone who
        // sees only the printed text must still be able to find the place. A change to the wording
        // around them breaks every row at once.
        Assert.StartsWith(file, ex.Message, StringComparison.Ordinal);
        Assert.Contains($"object '{path}'", ex.Message, StringComparison.Ordinal);
        Assert.Contains($"field '{field}'", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The counterpart of the `needy` rows in `BadScenes`: with both required fields given, the
    /// load succeeds. The JSON key "Spare" fills the member `SpareObject`, while the table shows
    /// that "SpareObject" used as a key is refused.
    /// </summary>
    [Fact]
    public void Fields_bind_under_their_keys_and_required_ones_arrive_set()
    {
        // Only `plain` is used here. The load succeeding beside the broken and self-containing
        // templates shows that loading a scene leaves unrelated templates alone.
        AddTemplates();
        _fx.Scene("Main", """[{"name": "T", "components": [{"type": "target"}]}, {"name": "N", "components": [{"type": "needy", "Target": {"ref": "T"}, "Spawn": {"template": "plain"}, "Spare": {"ref": "T"}}]}]""");
        var engine = _fx.Engine();
        engine.LoadSceneNow(0);

        var needy = engine.FindObject("N")!.GetComponent<Needy>()!;
        Assert.Same(engine.FindObject("T"), needy.Target!.Object);
        Assert.Equal("plain", needy.Spawn!.Name);
        Assert.Same(engine.FindObject("T"), needy.SpareObject);
    }

    /// <summary>
    /// Two different faults are covered: bytes that are not UTF-8 at all, and well-formed bytes
    /// whose JSON escape decodes to half a surrogate pair.
    /// </summary>
    [Fact]
    public void Text_that_is_not_valid_utf8_or_unicode_is_refused_naming_the_file()
    {
        _fx.Scene("Main", "[]");
        // Written as raw bytes because writing a string would always produce valid UTF-8. The byte
        // 0xC3 opens a two-byte sequence and needs a following byte from 0x80 to 0xBF; 0x28 is a
        // plain "(", so the pair cannot be decoded.
        File.WriteAllBytes(Path.Combine(_fx.Assets, "scenes", "Main.json"), [.. "{\"objects\": [{\"name\": \""u8, 0xC3, 0x28, .. "\"}]}"u8]);
        var bytes = Assert.Throws<SceneDataException>(() => _fx.Catalog().CheckAll());
        Assert.Equal("scenes/Main.json", bytes.File);
        Assert.Contains("not valid UTF-8", bytes.Message, StringComparison.Ordinal);

        // In a raw string literal the escape stays as six ASCII characters, so the file itself is
        // valid UTF-8 and the fault appears only once the JSON string is unescaped.
        File.WriteAllText(Path.Combine(_fx.Assets, "scenes.json"), """{"scenes": [{"name": "\ud800Sun", "file": "scenes/Main.json"}]}""");
        // The list is read on opening, so the refusal comes from `Open` itself with no `CheckAll`
        // after it. The problem lies in the list and not in an object, which is why the field is
        // given as an indexed path.
        var list = Assert.Throws<SceneDataException>(() => SceneCatalog.Open(_fx.Assets, Probes.Registry()));
        Assert.Equal(("scenes.json", "scenes[0].name"), (list.File, list.Field));
        Assert.Contains("not valid Unicode text", list.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These cases are about what kind of file is found, before its content matters. The message
    /// must say so promptly: a reader that simply opened a pipe would wait for a writer, and one
    /// that read a huge file whole would use up memory first.
    /// </summary>
    [Theory]
    [InlineData("an empty scene list", "scenes.json", "the scene list is empty")]
    [InlineData("a pipe for a scene file", "scenes/Main.json", "not a regular file")]
    [InlineData("a device for a scene file", "scenes/Main.json", "not a regular file")]
    [InlineData("a huge scene file", "scenes/Main.json", "larger than 16 MiB")]
    [InlineData("a huge scene list", "scenes.json", "larger than 16 MiB")]
    public async Task Scene_data_that_cannot_be_a_game_is_refused_at_once_naming_the_file(string what, string file, string words)
    {
        // A valid scene and catalog come first, so that the single file replaced below is the only
        // thing left to refuse.
        _fx.Scene("Main", "[]");
        _fx.Catalog();
        string path = Path.Combine(_fx.Assets, file);
        File.Delete(path);
        // The last arm serves both huge cases, and a case name added to the table without an arm
        // of its own would land there too. The size, 1L << 30, is 1 GiB, 64 times the 16 MiB
        // limit.
        bool made = what switch
        {
            "an empty scene list" => Write(path, """{"scenes": []}"""),
            "a pipe for a scene file" => HostileFiles.Make("fifo", path),
            "a device for a scene file" => HostileFiles.Make("device", path),
            _ => HostileFiles.Make("huge", path, 1L << 30),
        };
        // When the special file could not be made, the case ends here and counts as passed with
        // nothing checked.
        if (!made)
        {
            return;
        }

        // Opening and checking run together on another thread, since a bad list is refused by the
        // first and a bad scene file may only be met by the second. If the read blocks,
        // `WaitAsync` throws after ten seconds and the test fails instead of hanging the run.
        var opening = Task.Run(() => Assert.Throws<SceneDataException>(() => SceneCatalog.Open(_fx.Assets, Probes.Registry()).CheckAll()));
        var e = await opening.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(file, e.File);
        Assert.Contains(words, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns true so that it fits the switch above, whose other arms report whether the file
    /// could be made.
    /// </summary>
    private static bool Write(string path, string text)
    {
        File.WriteAllText(path, text);
        return true;
    }

    [Fact]
    public void Malformed_json_names_the_file_and_line()
    {
        _fx.RawScene("Main", "{\"objects\": [\n  {\"name\": \"A\"},\n  {\"name\": \"B\", \"tag\": }\n]}");

        var ex = Assert.Throws<SceneDataException>(() => _fx.Catalog().CheckAll());

        Assert.Equal("scenes/Main.json", ex.File);
        Assert.Contains("line 3", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Supplied text goes through the same checks as a file, and a refusal must leave the earlier
    /// accepted text in place. Index 1 is "Own", the second scene added.
    /// </summary>
    [Fact]
    public void Supplied_scene_text_replaces_a_scene_s_file_only_when_it_passes_the_checks()
    {
        _fx.RawScene("Menu", """{"objects": []}""").RawScene("Own", """{"title": "FROM FILE", "objects": [{"name": "A"}]}""");
        var engine = _fx.Engine();

        // `Supply` returns the title found in the text. Its second argument is only a label for
        // the source, and it takes the place of the file name in an error, as the next call shows
        // with "made/two".
        Assert.Equal("MADE", engine.Catalog.Supply(1, "made/one", """{"title": "MADE", "objects": [{"name": "B", "components": [{"type": "probe"}]}]}"""));
        var bad = Assert.Throws<SceneDataException>(() => engine.Catalog.Supply(1, "made/two", """{"objects": [{"name": "C", "components": [{"type": "nothing"}]}]}"""));
        Assert.Equal(("made/two", "C"), (bad.File, bad.ObjectPath));

        // The last text that passed is what the scene is built from, and what it is called.
        engine.LoadSceneNow(1);
        Assert.Equal("MADE", engine.Catalog.TitleOf(1));
        Assert.NotNull(engine.FindObject("B"));
        Assert.Null(engine.FindObject("A"));
        // The counts include components on children: the probes on P and on its child Q make 2. A
        // type that does not occur counts as 0 and does not throw.
        var contents = engine.Catalog.Check("made/three", """{"title": "T", "objects": [{"name": "P", "components": [{"type": "probe"}], "children": [{"name": "Q", "components": [{"type": "probe"}]}]}]}""");
        Assert.Equal(("T", 2, 0), (contents.Title, contents.CountOf("probe"), contents.CountOf("target")));
    }

    /// <summary>
    /// No title, an unknown scene name and an index out of range (7, with three scenes) all give an
    /// empty string. A title of the wrong type does throw, but only when that title is asked for,
    /// since the catalog opens with the bad scene in it.
    /// </summary>
    [Fact]
    public void A_scene_titles_itself_in_its_file_and_a_title_that_is_not_text_names_the_file_and_field()
    {
        _fx.RawScene("Night", """{"title": "NIGHT PASS", "objects": []}""").Scene("Plain", "[]").RawScene("Bad", """{"title": 4, "objects": []}""");
        var catalog = _fx.Catalog();

        Assert.Equal(("NIGHT PASS", "", "", ""), (catalog.TitleOf("Night"), catalog.TitleOf("Plain"), catalog.TitleOf("Nowhere"), catalog.TitleOf(7)));
        var ex = Assert.Throws<SceneDataException>(() => catalog.TitleOf("Bad"));
        Assert.Equal(("scenes/Bad.json", "title"), (ex.File, ex.Field));
        Assert.Contains("must be a string", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Malformed_template_json_names_the_template_file_and_line()
    {
        _fx.Template("bad", "{\n\"name\": \"Bad\",\n\n\"components\": [,]\n}");
        _fx.Scene("Main", "[]");

        var ex = Assert.Throws<SceneDataException>(() => _fx.Catalog().CheckAll());

        Assert.Equal("templates/bad.json", ex.File);
        Assert.Contains("line 4", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fault sits in the last object on purpose. A loader that created objects while reading
    /// would already have made "First" and run its probe by the time it met the dangling reference.
    /// </summary>
    [Fact]
    public void The_whole_scene_is_checked_before_any_object_is_created()
    {
        _fx.Scene("Main", """
            [
              {"name": "First", "components": [{"type": "probe"}]},
              {"name": "Last", "components": [{"type": "probe"}, {"type": "holder", "Object1": {"ref": "Nowhere"}}]}
            ]
            """);
        var engine = _fx.Engine();

        var ex = Assert.Throws<SceneDataException>(() => engine.LoadSceneNow(0));

        Assert.Equal("Last", ex.ObjectPath);
        // The journal is checked as well as the object lists, so that objects made and then
        // removed again would still be noticed through the steps their probes had recorded.
        Assert.Empty(Journal.Of(engine).Entries);
        Assert.Empty(engine.Roots);
        Assert.Empty(engine.AllComponents);
        // An index of -1 means that no scene is active, so the failed load has not claimed the
        // scene's place either.
        Assert.Equal(-1, engine.ActiveSceneIndex);
    }

    /// <summary>
    /// One scene gives a value of each kind, and each is then read back from the live objects.
    /// References lead both down to a child and on to "Other", which comes later in the file, so
    /// they cannot be resolved in a single pass from top to bottom.
    /// </summary>
    [Fact]
    public void Every_kind_of_value_is_bound_before_the_creation_steps()
    {
        _fx.Template("spark", """{"name": "Spark"}""");
        _fx.Scene("Main", """
            [
              {"name": "Rig", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2, "components": [
                {"type": "holder", "Object1": {"ref": "Rig/Arm"}, "Place": {"ref": "Other"}, "Target": {"ref": "Other"},
                 "Spawn": {"template": "spark"}, "Targets": [{"ref": "Other"}, {"ref": "Other"}], "Objects": [{"ref": "Rig"}, {"ref": "Rig/Arm"}],
                 "_hidden": 4.5, "Speed": -2, "Tuning": {"Count": 3, "Label": "x"}},
                {"type": "shape", "Shape": "Sphere", "Size": [1, 2, 3], "Colour": "#ff000080"},
                {"type": "text", "Text": "Hello", "Size": [100, 50]}
              ], "children": [{"name": "Arm", "active": false, "scale": [1, 2, 3]}]},
              {"name": "Other", "components": [{"type": "target", "Pressed": 2}]}
            ]
            """);
        var engine = _fx.Loaded();

        var rig = engine.FindObject("Rig")!;
        var holder = rig.GetComponent<Holder>()!;
        var other = engine.FindObject("Other")!;
        Assert.Equal("Player", rig.Tag);
        Assert.Equal(new Vector3(1, 2, 3), rig.Placement.LocalPosition);
        Assert.Equal(90f, rig.Placement.LocalEulerAngles.Y, 3);
        // A single number for the scale applies to all three axes, so 2 becomes (2, 2, 2), while
        // the child's array sets each axis by itself.
        Assert.Equal(new Vector3(2), rig.Placement.LocalScale);
        // What a reference yields depends on the type of the member: the same form gives the
        // object itself here, its placement for `Place`, and its component for `Target`. An
        // inactive object such as Arm can still be referred to.
        Assert.Same(rig.Find("Arm"), holder.Object1);
        Assert.False(holder.Object1!.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), holder.Object1.Placement.LocalScale);
        Assert.Same(other.Placement, holder.Place);
        Assert.Same(other.GetComponent<Target>(), holder.Target);
        Assert.Equal(2, holder.Target!.Pressed);
        Assert.Equal("spark", holder.Spawn!.Name);
        Assert.Equal(2, holder.Targets.Length);
        Assert.Equal([rig, rig.Find("Arm")!], holder.Objects);
        // The key in the data is "_hidden", while the member is read as `Hidden`, so this also
        // covers a key that differs from the member's name.
        Assert.Equal(4.5f, holder.Hidden);
        Assert.Equal(-2f, holder.Speed);
        Assert.Equal((3, "x"), (holder.Tuning.Count, holder.Tuning.Label));
        var shape = rig.GetComponent<ShapeVisual>()!;
        Assert.Equal(Primitive.Sphere, shape.Shape);
        Assert.Equal(new Vector3(1, 2, 3), shape.Size);
        Assert.Equal("Hello", rig.GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// A template writes its references from its own root name, "Pickup/Glow", although no object
    /// in the scene is called Pickup. Each reference must therefore be resolved within the copy
    /// being built. If copies shared one result, P1 and P2 would both point at the same Glow and
    /// one of them would fail here.
    /// </summary>
    [Fact]
    public void References_inside_a_template_point_into_the_same_instance_when_it_is_placed_twice()
    {
        _fx.Template("pickup", """
            {"name": "Pickup", "components": [{"type": "holder", "Object1": {"ref": "Pickup/Glow"}, "Target": {"ref": "Pickup/Glow"}, "Objects": [{"ref": "Pickup"}]}],
             "children": [{"name": "Glow", "components": [{"type": "target"}]}]}
            """);
        _fx.Scene("Main", """[{"template": "pickup", "name": "P1", "position": [1, 0, 0]}, {"template": "pickup", "name": "P2", "position": [2, 0, 0]}, {"name": "Boss", "components": [{"type": "holder", "Object1": {"ref": "P2"}}]}]""");
        var engine = _fx.Loaded();

        foreach (var name in new[] { "P1", "P2" })
        {
            var obj = engine.FindObject(name)!;
            var holder = obj.GetComponent<Holder>()!;
            Assert.Same(obj.Find("Glow"), holder.Object1);
            Assert.Same(obj.Find("Glow")!.GetComponent<Target>(), holder.Target);
            Assert.Same(obj, holder.Objects[0]);
        }

        // A reference written in the scene uses the placed name instead, so "P2" leads to the
        // second copy's root.
        Assert.Same(engine.FindObject("P2"), engine.FindObject("Boss")!.GetComponent<Holder>()!.Object1);
        Assert.Equal(new Vector3(1, 0, 0), engine.FindObject("P1")!.Placement.Position);

        // Instantiating at run time gives each copy its own references too.
        var a = engine.Instantiate(engine.Catalog.GetTemplate("pickup"), Vector3.Zero, Quaternion.Identity);
        var b = engine.Instantiate(engine.Catalog.GetTemplate("pickup"), Vector3.One, Quaternion.Identity);
        Assert.Same(a.Find("Glow"), a.GetComponent<Holder>()!.Object1);
        Assert.Same(b.Find("Glow"), b.GetComponent<Holder>()!.Object1);
    }

    /// <summary>
    /// The target object carries three components and only the last has the operation, so the
    /// search must go past the probe and the canvas without treating them as an error.
    /// </summary>
    [Fact]
    public void A_button_bound_in_data_runs_the_operation_of_whichever_component_of_the_target_has_it()
    {
        _fx.Scene("Main", """[{"name": "T", "components": [{"type": "probe"}, {"type": "canvas"}, {"type": "target"}]}, {"name": "Go", "components": [{"type": "button", "Target": {"ref": "T"}, "Operation": "Press"}]}]""");
        var engine = _fx.Loaded();
        engine.StepFrame();

        engine.FindObject("Go")!.GetComponent<Button>()!.Activate();

        Assert.Equal(1, engine.FindObject("T")!.GetComponent<Target>()!.Pressed);
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// Embedding a template as a child means building it on the spot, which would never end if it
    /// held itself. A template in a field is only a value to be used later, so naming itself there
    /// has to pass the same cycle check that refuses `loop`.
    /// </summary>
    [Fact]
    public void A_template_may_name_itself_in_a_field_without_being_a_cycle()
    {
        _fx.Template("spawner", """{"name": "Spawner", "components": [{"type": "holder", "Spawn": {"template": "spawner"}}]}""");
        _fx.Scene("Main", """[{"template": "spawner", "name": "S"}]""");
        var catalog = _fx.Catalog();
        catalog.CheckAll();

        var engine = _fx.Loaded();
        var spawn = engine.FindObject("S")!.GetComponent<Holder>()!.Spawn!;
        var copy = engine.Instantiate(spawn, Vector3.Zero, Quaternion.Identity);
        // The copy holds the very same template object as the one it was made from, so the chain
        // stays one object long however many times it is spawned.
        Assert.Same(spawn, copy.GetComponent<Holder>()!.Spawn);
    }

    /// <summary>
    /// Supplies the templates that the table's rows refer to by name. `plain` is the only one that
    /// can be placed without an error, and the root names differ from the file names so that a
    /// mix-up between the two shows in the expected paths.
    /// </summary>
    private void AddTemplates()
    {
        _fx.Template("loop", """{"name": "Loop", "children": [{"template": "loop", "name": "Again"}]}""");
        // Placing `ping` brings in `pong`, whose child "Back" asks for `ping` again. The cycle
        // closes there, so the error names templates/pong.json and "Pong/Back", not the scene that
        // started it.
        _fx.Template("ping", """{"name": "Ping", "children": [{"template": "pong", "name": "Over"}]}""");
        _fx.Template("pong", """{"name": "Pong", "children": [{"template": "ping", "name": "Back"}]}""");
        _fx.Template("broken", """{"name": "Broken", "children": [{"name": "Part", "components": [{"type": "probe", "Nope": 1}]}]}""");
        _fx.Template("plain", """{"name": "Plain"}""");
        // "Spawn" is given so that "Target" is the only required field missing, which leaves a
        // single possible error for the row to expect.
        _fx.Template("needs-target", """{"name": "Lonely", "components": [{"type": "needy", "Spawn": {"template": "plain"}}]}""");
    }
}
