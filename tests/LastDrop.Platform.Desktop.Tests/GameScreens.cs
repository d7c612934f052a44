using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// The game played headless on a fresh data folder, through every screen a player meets: the
/// menu and its settings, a race as it starts, paused, with its settings, with the gap to a
/// ghost, facing the wrong way, low on fuel, won, lost and replayed, the stats after, and the
/// player's own tracks. At each screen the walk hands the engine to a
/// look, and it keeps every text any label showed on the way.
/// </summary>
internal sealed class GameScreens : IDisposable, IEngineEvents
{
    private readonly ScratchDirectory _scratch = new("screens");
    private readonly Engine _engine;
    private readonly string _data;

    public GameScreens()
    {
        var log = new Log();
        _data = Path.Combine(_scratch.Path, "data");
        _engine = LastDropGame.CreateEngine(LastDropGame.OpenCatalog(), _data, log, seed: 3, events: this);
        LastDropGame.RecordRaces(_engine, _data, log);
    }

    /// <summary>Every text a label was given, by the scene data or by the game, on the walk so far.</summary>
    public HashSet<string> Texts { get; } = new(StringComparer.Ordinal);

    public void TextChanged(SceneObject obj, string text) => Texts.Add(text);

    /// <summary>Goes through the screens in a player's order, calling <paramref name="look"/> at each.</summary>
    public void Walk(Action<string, Engine> look)
    {
        Load("Menu");
        look("menu", _engine);
        Tap("Settings");
        look("settings over the menu", _engine);
        Tap("Throttle Key 1");
        look("settings waiting for a key", _engine);
        Press(Key.Escape);
        Tap("Back");

        // The widest names a key or button cell can hold, and the longest answer a binding gets.
        var bindings = _engine.Input.Bindings;
        bindings.BindKey(DrivingControls.Throttle, 0, Key.RightControl);
        bindings.BindKey(DrivingControls.Throttle, 1, Key.LeftControl);
        bindings.BindKey(DrivingControls.Brake, 0, Key.RightShift);
        bindings.BindButton(DrivingControls.Brake, PadButton.RightBumper);
        Tap("Settings");
        Tap("Handbrake Key 2");
        look("settings asking for a key", _engine);
        Press(Key.RightShift);
        look("settings refusing a key", _engine);
        Tap("Back");
        look("menu naming long keys", _engine);
        _engine.Input.Bindings = new InputBindings(DrivingControls.Set);

        // A first race, driven by the computer, makes a best time and a ghost to race against.
        _engine.Input.Autopilot = true;
        Load("TRACK_1");
        _engine.RunFor(0.2);
        look("race starting", _engine);
        _engine.RunFor(0.8);
        Press(Key.Escape);
        look("paused as the race starts", _engine);
        Tap("Settings");
        look("settings over a paused race", _engine);
        Tap("Back");
        Tap("Resume");
        RunUntil(() => Exists("Canvas/Race Won"), 200, "the autopilot to win TRACK_1");
        _engine.RunFor(1.5);
        look("race won", _engine);
        Tap("Replay");
        _engine.RunFor(3);
        look("replay", _engine);
        Press(Key.Space);
        look("replay paused", _engine);

        Load("TRACK_1");
        RunUntil(() => Label("Canvas/Race HUD/Ghost Gap")?.Text.Length > 0, 200, "the gap to the ghost to show");
        look("gap to the ghost", _engine);

        // Idle on the grid, turned round (so told it faces the wrong way), until the tank runs dry.
        _engine.Input.Autopilot = false;
        Load("TRACK_2");
        var car = _engine.FindAllWithTag("Player")[0].GetComponent<Physics.RigidBody>()!;
        car.Teleport(car.Placement.Position, car.Placement.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), stop: true);
        RunUntil(() => Label("Canvas/Race HUD/Wrong Way/Wrong Way Text")?.Text.Length > 0, 10, "the wrong-way sign");
        look("facing the wrong way", _engine);
        RunUntil(() => Label("Canvas/Race HUD/Low Fuel/Text")?.Visible == true, 80, "the low-fuel sign");
        look("low on fuel", _engine);
        RunUntil(() => Exists("Canvas/Race Lost"), 80, "the tank to run dry");
        _engine.RunFor(1.5);
        look("race lost", _engine);

        // The record of those races, and their best times.
        Load("Menu");
        Tap("Stats");
        look("stats after a few races", _engine);
        Tap("Back");

        // The player's own tracks: none yet, then a page of good and broken ones with long names.
        Tap("More Tracks");
        look("more tracks, none yet", _engine);
        Tap("Back");
        string tracks = Path.Combine(_data, "tracks");
        Directory.CreateDirectory(tracks);
        string example = File.ReadAllText(Path.Combine(LastDropGame.AssetsDirectory, "scenes", "example-track.json"));
        File.WriteAllText(Path.Combine(tracks, "a-very-long-name-for-a-track-file-that-someone-made.json"), example.Replace("\"SAND LOOP\"", "\"THE LONGEST TRACK NAME ANYONE TYPED\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(tracks, "broken.json"), example.Replace("\"Width\": 12,", "\"Width\": -3,", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(tracks, "cut.json"), example[..900]);
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(Path.Combine(tracks, $"loop-{i}.json"), example);
        }

        Tap("More Tracks");
        look("more tracks, a page of them", _engine);
        Press(Key.K);
        Press(Key.Q);
        Press(Key.Z);
        look("more tracks, a code half typed", _engine);
        Tap("Race Code");
        look("more tracks, a code too short to race", _engine);
        Tap("Next Page");
        look("more tracks, the second page", _engine);
        Tap("Back");
    }

    public void Dispose() => _scratch.Dispose();

    private void Load(string scene)
    {
        _engine.LoadSceneNow(LastDropGame.ResolveScene(_engine.Catalog, scene));
        _engine.StepFrame();
    }

    private void Tap(string control)
    {
        var button = _engine.FindObject(control)?.GetComponent<Button>();
        Assert.True(button is not null, $"no control named '{control}' in scene '{_engine.ActiveSceneName}'");
        button!.Activate();
        _engine.StepFrame();
    }

    private void Press(Key key)
    {
        _engine.Input.Press(key);
        _engine.StepFrame();
    }

    private bool Exists(string path) => _engine.FindPath(path) is { IsDestroyed: false };

    private TextLabel? Label(string path) => _engine.FindPath(path)?.GetComponent<TextLabel>();

    private void RunUntil(Func<bool> done, double seconds, string what)
    {
        for (double t = 0; t < seconds && !done(); t += 0.1)
        {
            _engine.RunFor(0.1);
        }

        Assert.True(done(), $"waited {seconds} s of game time for {what} in {_engine.ActiveSceneName}");
    }
}
