using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using LastDrop.Racing.Vehicles;
using Raylib_cs;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// Keys bound on the game's settings screen through the window's keyboard: the key the player
/// presses is the key bound, whichever key the reset action is on (the game hears that action as
/// R, so R itself and the key standing in for it are where a binding could go astray).
/// </summary>
public sealed class KeyBindingTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("bindings");
    private readonly FakeDevices _devices = new();
    private readonly Engine _engine;
    private readonly DesktopInput _input;

    public KeyBindingTests()
    {
        _engine = LastDropGame.CreateEngine(LastDropGame.OpenCatalog(), Path.Combine(_scratch.Path, "data"), new Log());
        _engine.LoadSceneNow(0);
        _engine.StepFrame();
        _input = new DesktopInput(_devices, new UiLayout(), new ButtonFocus());
        Control("Settings").Activate();
        Frame();
    }

    public void Dispose() => _scratch.Dispose();

    // Bindings set first ("Action.slot=Key", from the defaults: Throttle Up W, Brake Down S,
    // SteerLeft Left A, SteerRight Right D, Handbrake Space, Reset R), the cell chosen, the key
    // pressed, and the actions' keys after, as the settings file keeps them.
    [Theory]
    [InlineData("Reset.0=W", "Throttle Key 2", KeyboardKey.W, "Throttle=Up W", "Reset=R")]
    [InlineData("Reset.0=K", "Throttle Key 2", KeyboardKey.R, "Throttle=Up R", "Reset=K")]
    [InlineData("Reset.0=K", "Reset Key 1", KeyboardKey.R, "Throttle=Up W", "Reset=R")]
    [InlineData("Reset.0=K", "SteerLeft Key 1", KeyboardKey.K, "SteerLeft=K A", "Reset=Left")]
    [InlineData("Reset.0=W", "Handbrake Key 1", KeyboardKey.R, "Handbrake=R", "Throttle=Up Space")]
    [InlineData("", "Reset Key 2", KeyboardKey.W, "Throttle=Up", "Reset=R W")]
    [InlineData("", "Brake Key 1", KeyboardKey.R, "Brake=R S", "Reset=Down")]
    [InlineData("", "Reset Key 1", KeyboardKey.I, "Reset=I", "Throttle=Up W")]
    [InlineData("", "Handbrake Key 2", KeyboardKey.R, "Handbrake=Space", "Reset=R")]     // R is reset's only key: refused
    [InlineData("Reset.1=K", "Handbrake Key 2", KeyboardKey.K, "Handbrake=Space K", "Reset=R")]
    public void The_key_pressed_is_the_key_bound_and_the_one_it_came_from_gets_the_old_key(string first, string cell, KeyboardKey press, string want, string alsoWant)
    {
        var bindings = _engine.Input.Bindings;
        foreach (var set in first.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (action, slot, key) = (set[..set.IndexOf('.')], set[set.IndexOf('.') + 1] - '0', set[(set.IndexOf('=') + 1)..]);
            bindings.BindKey(DrivingControls.Set.FindButton(action)!, slot, Enum.Parse<Key>(key));
        }

        Control(cell).Activate();
        Frame();
        _devices.Keys.Add(press);
        Frame();
        _devices.Keys.Remove(press);
        Frame();

        Assert.False(_engine.Input.AwaitingBinding, "the cell still waits for a key");
        foreach (var expected in new[] { want, alsoWant })
        {
            string action = expected[..expected.IndexOf('=')];
            Assert.Equal(expected, action + "=" + Saved(bindings, DrivingControls.Set.FindButton(action)!));
        }
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_bound_too_and_R_reaches_the_race_only_from_the_reset_key()
    {
        var bindings = _engine.Input.Bindings;
        bindings.BindKey(DrivingControls.Reset, 0, Key.K);
        Control("Throttle Key 2").Activate();
        Frame();

        _devices.Pressed.Enqueue(KeyboardKey.R);
        Frame();
        Assert.Equal("Up R", Saved(bindings, DrivingControls.Throttle));

        // In the race, the keyboard's R is not the reset action; K is.
        _devices.Keys.Add(KeyboardKey.R);
        Frame();
        Assert.False(_engine.Input.IsDown(Key.R));
        _devices.Keys.Add(KeyboardKey.K);
        Frame();
        Assert.True(_engine.Input.IsDown(Key.R));
    }

    private static string Saved(InputBindings bindings, InputButton action)
    {
        var (a, b) = (bindings.KeyOf(action, 0), bindings.KeyOf(action, 1));
        return b == Key.None ? a.ToString() : $"{a} {b}";
    }

    private Button Control(string name)
    {
        var button = _engine.FindObject(name)?.GetComponent<Button>();
        Assert.True(button is not null, $"no control named '{name}' on {_engine.ActiveSceneName}");
        return button!;
    }

    private void Frame()
    {
        _engine.BeginFrame(0.02f);
        _input.Apply(_engine);
        _engine.PhysicsStep();
        _engine.EndFrame();
    }
}
