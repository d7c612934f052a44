/*
 * Tests how the race manager picks the player's car and copes with incomplete scenes, using a tiny
 * game written to a scratch directory. Race writes the scene list, an empty menu, the race scene
 * and the two overlay templates, then opens them as a catalog and starts the race. The tests
 * supply the race's objects as JSON text, and HudAndManager adds the canvas, the label and the
 * manager. GameOver then serves as a probe: it switches off the engine of the chosen car and shows
 * the lost overlay.
 */
using LastDrop.Platform.Scenes;
using LastDrop.Race;
using LastDrop.Racing.Vehicles;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Race;

/// <summary>
/// Which object becomes the player's car, and how the race copes with scene data that lacks one
/// or leaves editor fields empty, on small fixture scenes.
/// </summary>
public sealed class PlayerCarLookupTests : IDisposable
{
    /// <summary>
    /// The manager's four fields as a JSON fragment, to be placed after its type; the same set as
    /// AllFields, already joined.
    /// </summary>
    private const string Overlays = """
        "_canvas": {"ref": "Canvas"}, "_finishedUI": {"template": "race-won"}, "_failedUI": {"template": "race-lost"}, "_track": {"ref": "Canvas/Track"}
        """;

    private readonly ScratchDirectory _scratch = new("assets");

    private string _assets => _scratch.Path;

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// The objects before "Real Car" each miss one condition: body or controller sits on a parent
    /// or child, the tag is absent or different, or there is no vehicle. "Second Car" meets them
    /// all but comes later, so scene order decides.
    /// </summary>
    [Fact]
    public void The_first_tagged_object_carrying_both_on_itself_becomes_the_players_car()
    {
        using var run = Race($$"""
            {"name": "Body On Child", "tag": "Player", "components": [{"type": "vehicle"}],
             "children": [{"name": "Chassis", "components": [{"type": "rigid-body"}, {"type": "box-collider"}]}]},
            {"name": "Controller On Parent", "components": [{"type": "vehicle"}],
             "children": [{"name": "Body", "tag": "Player", "components": [{"type": "rigid-body"}, {"type": "box-collider"}]}]},
            {"name": "Untagged Car", "components": [{"type": "rigid-body"}, {"type": "box-collider"}, {"type": "vehicle"}]},
            {"name": "Tagged Bot", "tag": "Bot", "components": [{"type": "rigid-body"}, {"type": "box-collider"}, {"type": "vehicle"}]},
            {"name": "Only Body", "tag": "Player", "components": [{"type": "rigid-body"}, {"type": "box-collider"}]},
            {"name": "Real Car", "tag": "Player", "components": [{"type": "rigid-body"}, {"type": "box-collider"}, {"type": "vehicle"}]},
            {"name": "Second Car", "tag": "Player", "components": [{"type": "vehicle"}, {"type": "rigid-body"}, {"type": "box-collider"}]},
            {{HudAndManager(Overlays)}}
            """);

        GameManager.init.GameOver();

        // Only the chosen car loses its engine, so the list of stopped vehicles names the
        // manager's choice and would reveal a second one.
        string[] stopped = run.Engine.Each<VehicleController>().Where(v => !v.EngineRunning).Select(v => v.Object.Name).ToArray();
        Assert.Equal(["Real Car"], stopped);
        Assert.Empty(ManagerLines(run.Warnings));
    }

    /// <summary>
    /// The tagged object has its body on a child, so it does not qualify. The manager warns about
    /// the "Player" tag, and GameOver must then leave that vehicle's engine running.
    /// </summary>
    [Fact]
    public void Without_a_players_car_the_race_still_runs_and_losing_still_shows_the_overlay()
    {
        using var run = Race($$"""
            {"name": "Body On Child", "tag": "Player", "components": [{"type": "vehicle"}],
             "children": [{"name": "Chassis", "components": [{"type": "rigid-body"}, {"type": "box-collider"}]}]},
            {{HudAndManager(Overlays)}}
            """);

        Assert.Contains(run.Warnings, w => w.Contains("\"Player\""));
        GameManager.init.GameOver();

        Assert.NotNull(run.Engine.FindPath("Canvas/Race Lost"));
        Assert.True(run.Engine.FindObject("Body On Child")!.GetComponent<VehicleController>()!.EngineRunning);

        // The vehicle itself may complain about its missing body; the race manager has nothing to report.
        Assert.Empty(ManagerLines(run.Errors));
    }

    [Theory]
    [InlineData("_canvas")]
    [InlineData("_finishedUI")]
    [InlineData("_failedUI")]
    [InlineData("_track")]
    public void An_empty_editor_field_stops_the_race_scene_at_load_naming_file_object_and_field(string missing)
    {
        // Drops the one entry that begins with the quoted field name; for "_track" the other three
        // stay.
        string fields = string.Join(", ", AllFields.Where(f => !f.StartsWith($"\"{missing}\"", StringComparison.Ordinal)));
        // Race both loads and starts the scene, so the call itself has to throw and sits inside
        // the lambda.
        var refused = Assert.Throws<SceneDataException>(() => Race($$"""
            {"name": "Car", "tag": "Player", "components": [{"type": "rigid-body"}, {"type": "box-collider"}, {"type": "vehicle"}]},
            {{HudAndManager(fields)}}
            """));

        // The field is reported as component type, dot, field name, for example
        // "game-manager._track".
        Assert.Equal(("race.json", "Game Manager", "game-manager." + missing), (refused.File, refused.ObjectPath, refused.Field));
        Assert.Contains("must be set", refused.Problem);
    }

    [Fact]
    public void When_its_canvas_is_gone_an_overlay_goes_under_the_scenes_first_canvas()
    {
        // Skip(1) removes the normal "_canvas" entry and Prepend puts one pointing at "Overlay
        // Canvas" in its place. That canvas is destroyed before the loss, which leaves the HUD's
        // "Canvas" as the only one.
        using var run = Race($$"""
            {"name": "Car", "tag": "Player", "components": [{"type": "rigid-body"}, {"type": "box-collider"}, {"type": "vehicle"}]},
            {"name": "Overlay Canvas", "components": [{"type": "canvas"}]},
            {{HudAndManager(string.Join(", ", AllFields.Skip(1).Prepend("\"_canvas\": {\"ref\": \"Overlay Canvas\"}")))}}
            """);

        run.Engine.Destroy(run.Engine.FindPath("Overlay Canvas")!);
        run.Engine.RunFor(0.1);
        GameManager.init.GameOver();

        Assert.NotNull(run.Engine.FindPath("Canvas/Race Lost"));
    }

    /// <summary>
    /// Two tests rely on the form of this list: "_canvas" must stay first, and an entry must start
    /// with its quoted field name.
    /// </summary>
    private static readonly string[] AllFields =
    [
        "\"_canvas\": {\"ref\": \"Canvas\"}",
        "\"_finishedUI\": {\"template\": \"race-won\"}",
        "\"_failedUI\": {\"template\": \"race-lost\"}",
        "\"_track\": {\"ref\": \"Canvas/Track\"}",
    ];

    /// <summary>
    /// Keeps lines that mention GameManager or "failed:", so complaints from other components, such
    /// as a vehicle without a body, do not fail a test.
    /// </summary>
    private static IEnumerable<string> ManagerLines(IEnumerable<string> lines) => lines.Where(l => l.Contains("GameManager") || l.Contains("failed:"));

    /// <summary>
    /// The comma before the fields is added only when there are any, because JSON allows no
    /// trailing one. The text ends without a comma, so it goes last in the object list.
    /// </summary>
    private static string HudAndManager(string fields) => $$"""
        {"name": "Canvas", "components": [{"type": "canvas"}],
         "children": [{"name": "Track", "components": [{"type": "text", "Text": "TRACK 0"}]}]},
        {"name": "Game Manager", "components": [{"type": "game-manager"{{(fields == "" ? "" : ", " + fields)}}}]}
        """;

    /// <summary>
    /// The files must exist before the catalog is opened. Saved progress starts at counter 1, so
    /// the start leaves the counter alone. The argument is the inside of the "objects" array, and
    /// the caller disposes the returned run.
    /// </summary>
    private GameRun Race(string objects)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "templates"));
        File.WriteAllText(Path.Combine(_assets, "scenes.json"), """{"scenes": [{"name": "Menu", "file": "menu.json"}, {"name": "FIXTURE_1", "file": "race.json"}]}""");
        File.WriteAllText(Path.Combine(_assets, "menu.json"), """{"objects": []}""");
        File.WriteAllText(Path.Combine(_assets, "race.json"), $"{{\"objects\": [{objects}]}}");
        File.WriteAllText(Path.Combine(_assets, "templates", "race-won.json"), """{"name": "Race Won", "components": [{"type": "panel"}]}""");
        File.WriteAllText(Path.Combine(_assets, "templates", "race-lost.json"), """{"name": "Race Lost", "components": [{"type": "panel"}]}""");
        var catalog = LastDropGame.OpenCatalog(_assets);
        return new GameRun(GameRun.Progress(1, "TRACK_1"), catalog).Start("FIXTURE_1");
    }
}
