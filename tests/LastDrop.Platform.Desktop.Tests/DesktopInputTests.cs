/*
 * Checks what DesktopInput makes of fake devices, with no window open. The constructor loads the
 * menu, lays it out at 1280 x 720, hands the buttons to the focus and lets the screen settle. A
 * test then sets fields on the shared fake devices and runs frames, in each of which Apply falls
 * between BeginFrame and EndFrame. Results are read back from the engine's input, from the focus,
 * or from the press counters the buttons point at. Device state stays as it was set until a test
 * changes it, so a held key or mouse button has to be let go explicitly.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using LastDrop.Racing.Vehicles;
using Raylib_cs;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>What the host makes of keys, mouse, touch and gamepad: held keys, driving, hover, clicks and focus.</summary>
public sealed class DesktopInputTests : IDisposable
{
    // Play covers x 500..780, y 340..420 on a 1280 x 720 window; Quit sits below it.
    private const string Menu = """
        [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
         { "name": "Other Counter", "components": [{ "type": "press-counter" }] },
         { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
            { "name": "Play", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "Focused": true, "Size": [280, 80] }] },
            { "name": "Quit", "position": [0, -200, 0], "components": [{ "type": "button", "Target": { "ref": "Other Counter" }, "Operation": "Press", "Size": [280, 80] }] } ] }]
        """;

    /// <summary>
    /// Owns the scenes behind the engines, including the further ones that the two-way control
    /// tests load; Dispose releases them after each test.
    /// </summary>
    private readonly DesktopScenes _scenes = new();
    /// <summary>
    /// The one set of devices. The two-way control tests hand it to a second DesktopInput, so the
    /// keys and mouse set here drive that one too.
    /// </summary>
    private readonly FakeDevices _devices = new();
    private readonly Engine _engine;
    private readonly UiLayout _layout = new();
    private readonly ButtonFocus _focus = new();
    private readonly DesktopInput _input;

    /// <summary>
    /// The order matters: the layout is built from the loaded scene, the focus takes its buttons
    /// from the layout, and the input works on both. Settling comes last, because clicks made while
    /// the screen is still fresh would be ignored and the click tests would count nothing.
    /// </summary>
    public DesktopInputTests()
    {
        _engine = _scenes.Load(Menu);
        _layout.Build(_engine, 1280, 720);
        _focus.Refresh(_layout.Buttons);
        _input = new DesktopInput(_devices, _layout, _focus);
        Settle(_engine, _input);
    }

    /// <summary>Frames with nothing pressed until a screen just shown takes clicks, as it has by the time a person clicks it.</summary>
    internal static void Settle(Engine engine, DesktopInput input)
    {
        // The bound is one frame longer than the fresh time, so the frames add up to at least
        // FreshScreenSeconds + 0.02 and rounding in the running sum cannot leave the screen still
        // fresh.
        for (double shown = 0; shown < DesktopInput.FreshScreenSeconds + 0.02; shown += 0.02)
        {
            engine.BeginFrame(0.02f);
            input.Apply(engine);
            engine.EndFrame();
        }
    }

    public void Dispose() => _scenes.Dispose();

    /// <summary>
    /// Looked up by name at each read, so after a test loads the scene again this reads the counter
    /// the engine finds then, not one kept from the constructor.
    /// </summary>
    private int PlayPresses => _engine.FindObject("Counter")!.GetComponent<PressCounter>()!.Presses;

    private int QuitPresses => _engine.FindObject("Other Counter")!.GetComponent<PressCounter>()!.Presses;

    /// <summary>
    /// Steering is negative to the left and positive to the right, and opposite keys cancel: S, A
    /// and D together expect brake 1 and steer 0. The row without keys shows that nothing is left
    /// pressed by default.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyboardKey.W, KeyboardKey.D }, 1f, 1f, 0f, false)]
    [InlineData(new[] { KeyboardKey.Up, KeyboardKey.Left, KeyboardKey.Space }, 1f, -1f, 0f, true)]
    [InlineData(new[] { KeyboardKey.S, KeyboardKey.A, KeyboardKey.D }, 0f, 0f, 1f, false)]
    [InlineData(new KeyboardKey[0], 0f, 0f, 0f, false)]
    public void Driving_keys_make_the_drive_input(KeyboardKey[] keys, float throttle, float steer, float brake, bool handbrake)
    {
        _devices.Keys.UnionWith(keys);

        Sample();

        var drive = _engine.Input.Drive;
        Assert.Equal((throttle, steer, brake, handbrake), (drive.Throttle, drive.Steer, drive.Brake, drive.Handbrake));
    }

    [Fact]
    public void Held_keys_reach_the_engine_and_a_scripted_drive_is_left_alone()
    {
        // Set before the frame so that Apply already sees it. W is held as well and would give
        // throttle 1, so a throttle still at 0.3 afterwards shows that Apply left the scripted
        // drive alone while it passed on the keys.
        _engine.Input.DriveFromScript = true;
        _engine.Input.Drive = new DriveInput(0.3f, -0.2f, 0f);
        _devices.Keys.UnionWith([KeyboardKey.W, KeyboardKey.KpEnter, KeyboardKey.F5]);

        _engine.BeginFrame(0.02f);
        _input.Apply(_engine);

        Assert.True(_engine.Input.IsDown(Key.W) && _engine.Input.WentDown(Key.W));
        Assert.True(_engine.Input.IsDown(Key.Enter), "the keypad's Enter counts as Enter");
        Assert.True(_engine.Input.IsDown(Key.F5));
        Assert.False(_engine.Input.IsDown(Key.S));
        Assert.Equal(0.3f, _engine.Input.Drive.Throttle);
        _engine.EndFrame();

        // The same keys are still in the set, so this frame tells a held key from a new press:
        // IsDown stays true and WentDown turns false.
        _engine.BeginFrame(0.02f);
        _input.Apply(_engine);
        Assert.True(_engine.Input.IsDown(Key.W) && !_engine.Input.WentDown(Key.W), "held, not pressed again");
        _engine.EndFrame();
    }

    [Fact]
    public void A_gamepad_drives_with_triggers_stick_and_A_and_an_untouched_trigger_is_not_half_pressed()
    {
        _devices.Pad = true;

        // Before the driver has reported a trigger at rest (-1), its 0 means "not pulled".
        Sample();
        Assert.Equal(0f, _engine.Input.Drive.Throttle);

        // A trigger runs from -1 at rest to 1 fully pulled. The stick's 0.1 is inside the dead
        // zone, so the steering is expected to be exactly 0.
        _devices.Axes[GamepadAxis.RightTrigger] = -1f;
        _devices.Axes[GamepadAxis.LeftTrigger] = -1f;
        _devices.Axes[GamepadAxis.LeftX] = 0.1f;
        Sample();
        Assert.Equal((0f, 0f, 0f), (_engine.Input.Drive.Throttle, _engine.Input.Drive.Steer, _engine.Input.Drive.Brake));

        // The left trigger's 0 is the value that meant "not pulled" at the start of the test. Now
        // that the trigger has reported -1, it means half-way, and a brake a little under one half
        // is expected.
        _devices.Axes[GamepadAxis.RightTrigger] = 1f;
        _devices.Axes[GamepadAxis.LeftTrigger] = 0f;
        _devices.Axes[GamepadAxis.LeftX] = -1f;
        _devices.Buttons.Add(GamepadButton.RightFaceDown);
        Sample();
        var drive = _engine.Input.Drive;
        Assert.Equal(1f, drive.Throttle, 3);
        Assert.InRange(drive.Brake, 0.45f, 0.5f);
        Assert.Equal(-1f, drive.Steer, 3);
        Assert.True(drive.Handbrake);

        // Half-way past the dead zone steers well under half, for fine corrections.
        _devices.Axes[GamepadAxis.LeftX] = 0.575f;
        Sample();
        // 0.575 is half-way between a dead zone of 0.15 and the full 1. A straight-line response
        // would give 0.5 there, so the range of 0.25 to 0.4 holds only for a curve that is gentler
        // near the middle.
        Assert.InRange(_engine.Input.Drive.Steer, 0.25f, 0.4f);
    }

    [Fact]
    public void A_window_losing_its_focus_and_the_pads_start_button_reach_the_engine_once_each()
    {
        var lost = new List<bool>();
        var start = new List<bool>();
        // Sets the window's focus, the pad and its buttons afresh on each call, so nothing carries
        // over from the frame before. The two flags are read before EndFrame, while the frame they
        // belong to is still open, and each list gains one entry per frame.
        void Frame(bool focused, bool pad, bool startHeld)
        {
            _devices.Focused = focused;
            _devices.Pad = pad;
            _devices.Buttons.Clear();
            if (startHeld)
            {
                _devices.Buttons.Add(GamepadButton.MiddleRight);
            }

            _engine.BeginFrame(0.02f);
            _input.Apply(_engine);
            lost.Add(_engine.Input.LostFocus);
            start.Add(_engine.Input.PadWentDown(PadButton.Start));
            _engine.EndFrame();
        }

        // Frame one is the baseline. Frame two loses the focus and presses Start; Start is heard
        // although the window has no focus. Frame three repeats that state and must report neither
        // again, and in frame four the focus coming back is not a loss.
        Frame(true, true, false);
        Frame(false, true, true);
        Frame(false, true, true);
        Frame(true, true, false);
        // Start on a pad that is not there is no press.
        Frame(true, false, true);

        Assert.Equal([false, true, false, false, false], lost);
        Assert.Equal([false, true, false, false, false], start);
    }

    [Fact]
    public void A_click_presses_a_button_only_when_released_over_the_button_it_began_on()
    {
        // (640, 380) lies on Play, (640, 580) on Quit and (100, 100) on neither.
        Click(new Vector2(640, 380), new Vector2(640, 380));
        Assert.Equal(1, PlayPresses);

        // Three clicks that must not count: one that leaves Play, one that starts outside and ends
        // on Play, and one dragged from Play to Quit. The totals staying at (1, 0) covers both
        // ends of the drag.
        Click(new Vector2(640, 380), new Vector2(100, 100));
        Click(new Vector2(100, 100), new Vector2(640, 380));
        Click(new Vector2(640, 380), new Vector2(640, 580));
        Assert.Equal((1, 0), (PlayPresses, QuitPresses));

        Click(new Vector2(640, 580), new Vector2(640, 580), touch: true);
        Assert.Equal(1, QuitPresses);
    }

    // A press the window never showed held (pressed and let go between two frames, as a
    // touchpad's tap or a quick click is) still clicks, once, where the pointer is by then, which
    // may have only just got there; one the next frame shows held clicks the ordinary way.
    [Theory]
    [InlineData("just moved onto Play", 100f, 640f, false, true, 1)]
    [InlineData("resting on Play", 640f, 640f, false, true, 1)]
    [InlineData("over nothing", 100f, 100f, false, true, 0)]
    [InlineData("the window out of focus", 100f, 640f, false, false, 0)]
    [InlineData("held by the next frame", 640f, 640f, true, true, 1)]
    public void A_click_between_two_frames_presses_the_button_under_the_pointer_once(string what, float before, float after, bool heldNext, bool focused, int presses)
    {
        // An x of 640 is on Play and 100 is off it. The pointer stays at the first place while the
        // press is reported and reaches the second only in the following frame, so the "just
        // moved" row passes only if the click waits that one frame for its position.
        _devices.Mouse = new Vector2(before, 380);
        _devices.Focused = focused;
        Sample();

        _devices.PressedBetweenFrames = true;
        Sample();
        _devices.PressedBetweenFrames = false;
        _devices.Mouse = new Vector2(after, 380);
        // With heldNext the same press also shows up as a held button. It has to become one
        // ordinary click, not a click between frames plus a second one on release.
        _devices.MouseDown = heldNext;
        Sample();
        _devices.MouseDown = false;
        // The first of these frames shows the release; the second gives a late or doubled press
        // the chance to be counted.
        Sample();
        Sample();

        Assert.True(presses == PlayPresses, $"{what}: {PlayPresses} presses");
    }

    // The second click of a fast double click on MAIN MENU used to land on the menu's PLAY, which
    // sits where MAIN MENU was. A screen just loaded takes no press for a moment; after that, any.
    [Theory]
    [InlineData("clicked 0.1 s after the screen appeared", 5, "click", 0)]
    [InlineData("clicked 0.2 s after", 10, "click", 0)]
    [InlineData("clicked 0.3 s after", 15, "click", 1)]
    [InlineData("pressed 0.1 s after, let go 0.4 s after", 5, "slow click", 0)]
    [InlineData("tapped between two frames 0.1 s after", 5, "tap", 0)]
    [InlineData("tapped between two frames 0.3 s after", 15, "tap", 1)]
    [InlineData("held while the screen loaded, let go on Play", 0, "held over the load", 0)]
    public void A_screen_just_loaded_takes_no_click_for_a_moment(string what, int framesShown, string press, int presses)
    {
        // A frame lasts 0.02 s, so framesShown of 5, 10 and 15 stands for 0.1, 0.2 and 0.3 s after
        // the load.
        _devices.Mouse = new Vector2(640, 380);
        // The button has to be seen held in a frame of the earlier screen, so that the press began
        // before the load and only the release falls on the new one.
        if (press == "held over the load")
        {
            _devices.MouseDown = true;
            Sample();
        }

        // After a load the layout and the focus have to be rebuilt, in this order, or the input
        // would go on working with the buttons of the scene before. Settle is left out here,
        // because the fresh time is what the test measures.
        _engine.LoadSceneNow(0);
        _layout.Build(_engine, 1280, 720);
        _focus.Refresh(_layout.Buttons);
        for (int i = 0; i < framesShown; i++)
        {
            Sample();
        }

        switch (press)
        {
            case "click":
                Click(new Vector2(640, 380), new Vector2(640, 380));
                break;
            case "slow click":
                // Pressed in frame 6 and let go after 15 more, at about 0.42 s. A whole click
                // begun at 0.3 s counts, so the 0 expected here shows that the start of the press
                // decides, not its release.
                _devices.MouseDown = true;
                Sample();
                for (int i = 0; i < 15; i++)
                {
                    Sample();
                }

                _devices.MouseDown = false;
                Sample();
                break;
            case "tap":
                // The flag is up for one frame only; the two frames after it leave room for the
                // click to land and for a wrong second one to show.
                _devices.PressedBetweenFrames = true;
                Sample();
                _devices.PressedBetweenFrames = false;
                Sample();
                Sample();
                break;
            default:
                // One frame on the new screen with the button still held, then the release over
                // Play.
                Sample();
                _devices.MouseDown = false;
                Sample();
                break;
        }

        Assert.True(presses == PlayPresses, $"{what}: {PlayPresses} presses");
    }

    [Fact]
    public void Only_the_button_under_an_on_screen_pointer_is_hovered()
    {
        var play = _engine.FindObject("Play")!.GetComponent<Button>()!;
        var quit = _engine.FindObject("Quit")!.GetComponent<Button>()!;

        _devices.Mouse = new Vector2(700, 400);
        Sample();
        Assert.Equal((true, false), (play.Hovered, quit.Hovered));
        Assert.Equal(new Vector2(700, 400), _engine.Input.Pointer);

        // The mouse keeps its place over Play, so only the on-screen flag can take the hover away.
        _devices.OnScreen = false;
        Sample();
        Assert.False(play.Hovered);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_tab_moves_the_focus_but_a_scripted_enter_does_not_press()
    {
        // Pressed through the engine's input, as a script does, and not through the devices. The
        // focused Play must not react, while the same key coming from the devices just below does
        // press it.
        _engine.Input.Press(Key.Enter);
        Sample();
        Assert.Equal(0, PlayPresses);

        Tap(KeyboardKey.Enter);
        Assert.Equal(1, PlayPresses);

        // Focus starts on Play, which the scene marks as Focused, so one Tab brings it to Quit and
        // Enter presses that.
        Tap(KeyboardKey.Tab);
        Tap(KeyboardKey.Enter);
        Assert.Equal((1, 1), (PlayPresses, QuitPresses));

        // Shift stays held through both frames of the Tab and takes the focus from Quit back to
        // Play. Down and Up then go to Quit and back, so the last Enter falls on Play and makes
        // its count 2. Shift has to be cleared before the arrows are tapped.
        _devices.Keys.Add(KeyboardKey.LeftShift);
        Tap(KeyboardKey.Tab);
        _devices.Keys.Clear();
        Tap(KeyboardKey.Down);
        Tap(KeyboardKey.Up);
        Tap(KeyboardKey.Enter);
        Assert.Equal((2, 1), (PlayPresses, QuitPresses));
    }

    [Fact]
    public void Driving_follows_the_players_bindings_and_the_reset_key_reaches_the_game_as_R()
    {
        var bindings = _engine.Input.Bindings;
        bindings.BindKey(DrivingControls.Throttle, 0, Key.I);
        bindings.BindKey(DrivingControls.Reset, 0, Key.K);
        bindings.BindButton(DrivingControls.Brake, PadButton.X);

        _devices.Keys.UnionWith([KeyboardKey.Up, KeyboardKey.K]);
        Sample();
        Assert.Equal(0f, _engine.Input.Drive.Throttle);
        Assert.True(_engine.Input.IsDown(Key.R), "the key bound to reset is heard as R");

        _devices.Keys.Clear();
        _devices.Keys.UnionWith([KeyboardKey.I, KeyboardKey.R]);
        _devices.Pad = true;
        _devices.Buttons.Add(GamepadButton.RightFaceLeft);
        Sample();
        Assert.Equal((1f, 1f), (_engine.Input.Drive.Throttle, _engine.Input.Drive.Brake));
        Assert.False(_engine.Input.IsDown(Key.R), "R is no longer the reset key");
        Assert.True(_engine.Input.PadIsDown(PadButton.X));
    }

    [Fact]
    public void The_pads_D_pad_and_A_work_the_menu_whatever_the_bindings_and_Alt_Enter_is_not_a_press()
    {
        // The D-pad steers and A handbrakes in a race; the menus still answer to them.
        _devices.Pad = true;
        // Down on the D-pad moves the focus from Play to Quit, and A presses it there.
        TapPad(GamepadButton.LeftFaceDown);
        TapPad(GamepadButton.RightFaceDown);
        Assert.Equal((0, 1), (PlayPresses, QuitPresses));

        TapPad(GamepadButton.LeftFaceUp);
        // A is written out here instead of tapped, because Pressing is looked at while the button
        // is still held.
        _devices.Buttons.Add(GamepadButton.RightFaceDown);
        Sample();
        Assert.Same(_focus.Current, _input.Pressing);
        _devices.Buttons.Clear();
        Sample();
        Assert.Equal(1, PlayPresses);

        // Alt stays in the set for both frames of the Enter and has to be cleared afterwards, or
        // it would spoil the Enter tapped further down.
        _devices.Keys.Add(KeyboardKey.LeftAlt);
        Tap(KeyboardKey.Enter);
        Assert.Equal(1, PlayPresses);
        Assert.Null(_input.Pressing);
        _devices.Keys.Clear();

        // While a screen waits for a key to bind, the press is its answer, not a menu move.
        _engine.Input.AwaitingBinding = true;
        // Kept to compare by identity afterwards: neither the D-pad nor Tab may have moved the
        // focus, and the unchanged counts show that A and Enter pressed nothing.
        var focused = _focus.Current;
        TapPad(GamepadButton.LeftFaceDown);
        TapPad(GamepadButton.RightFaceDown);
        Tap(KeyboardKey.Enter);
        Tap(KeyboardKey.Tab);
        Assert.Equal((1, 1), (PlayPresses, QuitPresses));
        Assert.Same(focused, _focus.Current);
    }

    // The two-way control covers x 540..740 on a 1280-wide window; Right and a click on its right
    // half step forward, Left and a click on its left half back, Enter presses it.
    [Theory]
    [InlineData("a click on the left half", 560f, KeyboardKey.Null, 0, 1, 0)]
    [InlineData("a click on the right half", 720f, KeyboardKey.Null, 0, 0, 1)]
    [InlineData("Right", 0f, KeyboardKey.Right, 0, 0, 1)]
    [InlineData("Left", 0f, KeyboardKey.Left, 0, 1, 0)]
    [InlineData("Enter", 0f, KeyboardKey.Enter, 1, 0, 0)]
    public void A_two_way_control_steps_back_or_forward_by_the_side_clicked_or_the_arrow_pressed(string what, float x, KeyboardKey key, int presses, int back, int forward)
    {
        // A separate engine with its own layout, focus and input, sharing only the devices. The
        // constructor's engine gets no more frames in this test, so its menu cannot react to the
        // same keys.
        var engine = _scenes.Load("""
            [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
             { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Volume", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "BackOperation": "PressBack", "ForwardOperation": "PressForward", "Focused": true }] } ] }]
            """);
        var layout = new UiLayout();
        var focus = new ButtonFocus();
        layout.Build(engine, 1280, 720);
        focus.Refresh(layout.Buttons);
        var input = new DesktopInput(_devices, layout, focus);
        Settle(engine, input);
        void Frame()
        {
            engine.BeginFrame(0.02f);
            input.Apply(engine);
            engine.EndFrame();
        }

        // KeyboardKey.Null marks the mouse rows; in the key rows x is not used.
        if (key == KeyboardKey.Null)
        {
            // The control is centred on x 640, so 560 falls on its left half and 720 on its right.
            _devices.Mouse = new Vector2(x, 360);
            _devices.MouseDown = true;
            Frame();
            _devices.MouseDown = false;
        }
        else
        {
            _devices.Keys.Add(key);
            Frame();
            _devices.Keys.Remove(key);
        }

        // The release frame for both branches. A mouse press is complete only here, when the
        // button is let go over the control.
        Frame();
        var counter = engine.FindObject("Counter")!.GetComponent<PressCounter>()!;
        // Comparing all three counts also shows that a step to one side does not set off the plain
        // Operation as well.
        Assert.True((presses, back, forward) == (counter.Presses, counter.BackPresses, counter.ForwardPresses), what);
    }

    [Fact]
    public void Left_and_Right_step_a_focused_two_way_control_and_move_the_focus_off_any_other()
    {
        var engine = _scenes.Load("""
            [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
             { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Volume", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "BackOperation": "PressBack", "Focused": true }] },
                { "name": "Plain", "position": [0, -200, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] } ] }]
            """);
        var layout = new UiLayout();
        var focus = new ButtonFocus();
        layout.Build(engine, 1280, 720);
        focus.Refresh(layout.Buttons);
        var input = new DesktopInput(_devices, layout, focus);
        var counter = engine.FindObject("Counter")!.GetComponent<PressCounter>()!;
        // A frame with the key down and one with it up, like Tap, but run on this test's own
        // engine. Without the second frame, the two Lefts in a row would look like one long press.
        void TapOn(KeyboardKey key)
        {
            foreach (bool down in new[] { true, false })
            {
                if (down)
                {
                    _devices.Keys.Add(key);
                }
                else
                {
                    _devices.Keys.Remove(key);
                }

                engine.BeginFrame(0.02f);
                input.Apply(engine);
                engine.EndFrame();
            }
        }

        // Volume has a BackOperation but no ForwardOperation, so Right falls to its plain
        // Operation and counts as 1 press, while the two Lefts count as 2 steps back. The focus
        // stays on Volume throughout.
        TapOn(KeyboardKey.Right);
        TapOn(KeyboardKey.Left);
        TapOn(KeyboardKey.Left);
        Assert.Equal((1, 2), (counter.Presses, counter.BackPresses));
        Assert.Equal("Volume", focus.Current?.Object.Name);

        // Down moves to Plain, which has no side operations, so Left there moves the focus back to
        // Volume. Both buttons share one counter, so the unchanged (1, 2) rules out a press or
        // step on either.
        TapOn(KeyboardKey.Down);
        TapOn(KeyboardKey.Left);
        Assert.Equal("Volume", focus.Current?.Object.Name);
        Assert.Equal((1, 2), (counter.Presses, counter.BackPresses));
    }

    /// <summary>
    /// Held for one frame and let go for the next. The caller has to set Pad first; other buttons
    /// already held stay held.
    /// </summary>
    private void TapPad(GamepadButton button)
    {
        _devices.Buttons.Add(button);
        Sample();
        _devices.Buttons.Remove(button);
        Sample();
    }

    [Fact]
    public void A_key_tapped_and_let_go_between_two_frames_is_seen_once()
    {
        // Only the window's queue saw R and Enter: neither is held by the next frame.
        _devices.Pressed.Enqueue(KeyboardKey.R);
        _devices.Pressed.Enqueue(KeyboardKey.Enter);
        _engine.BeginFrame(0.02f);
        _input.Apply(_engine);
        // Read before EndFrame, while the press is still new. The key counts as gone down although
        // it is not down, because it appears only in the queue and not among the held keys.
        Assert.True(_engine.Input.WentDown(Key.R) && _engine.Input.WentDownForStep(Key.R));
        Assert.False(_engine.Input.IsDown(Key.R));
        _engine.EndFrame();
        Assert.Equal(1, PlayPresses);

        // A further frame without new input must not repeat either press.
        Sample();
        Assert.False(_engine.Input.WentDown(Key.R));
        Assert.Equal(1, PlayPresses);
    }

    [Fact]
    public void A_key_held_over_several_frames_is_one_press_and_a_quick_release_and_press_again_is_a_second()
    {
        // A real press shows up twice, as a held key and as a queue entry. The two have to be
        // taken for one press, and the frames that follow must add none.
        _devices.Keys.Add(KeyboardKey.Enter);
        _devices.Pressed.Enqueue(KeyboardKey.Enter);
        Sample();
        Sample();
        Sample();
        Assert.Equal(1, PlayPresses);

        // Let go and pressed again between two frames: held all along as far as frames tell.
        _devices.Pressed.Enqueue(KeyboardKey.Enter);
        _engine.BeginFrame(0.02f);
        _input.Apply(_engine);
        // Enter never left the held set, so the new queue entry alone makes this a second press.
        Assert.True(_engine.Input.WentDown(Key.Enter));
        _engine.EndFrame();
        Assert.Equal(2, PlayPresses);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_rumble_asked_by_the_game_reaches_a_gamepad_once(bool pad, int rumbles)
    {
        _devices.Pad = pad;
        // Two requests before one frame are joined into one rumble that takes the larger of each
        // number: (0.8, 0.25) and (0.5, 0.4) give (0.8, 0.4). The second Sample checks that it is
        // not sent again.
        _engine.Input.Rumble(0.8f, 0.25f);
        _engine.Input.Rumble(0.5f, 0.4f);

        Sample();
        Sample();

        Assert.Equal(rumbles, _devices.Rumbles.Count);
        if (pad)
        {
            Assert.Equal((0.8f, 0.4f), _devices.Rumbles[0]);
        }
    }

    /// <summary>
    /// One whole frame of 0.02 s, the unit the timing tests count in. Tests that expect WentDown to
    /// be true write the three calls out and read it before EndFrame.
    /// </summary>
    private void Sample()
    {
        _engine.BeginFrame(0.02f);
        _input.Apply(_engine);
        _engine.EndFrame();
    }

    /// <summary>
    /// The second frame, with the key up, is what makes the next Tap of the same key a new press.
    /// </summary>
    private void Tap(KeyboardKey key)
    {
        _devices.Keys.Add(key);
        Sample();
        _devices.Keys.Remove(key);
        Sample();
    }

    /// <summary>
    /// Three frames: pressed at the first place, moved to the second while still held, then let go
    /// there. The middle frame lets the input see the drag before the release. A touch takes its
    /// position from the same Mouse field but is reported as one touch instead of a held mouse
    /// button.
    /// </summary>
    private void Click(Vector2 down, Vector2 up, bool touch = false)
    {
        _devices.Mouse = down;
        _devices.Touches = touch ? 1 : 0;
        _devices.MouseDown = !touch;
        Sample();
        _devices.Mouse = up;
        Sample();
        _devices.MouseDown = false;
        _devices.Touches = 0;
        Sample();
    }
}
