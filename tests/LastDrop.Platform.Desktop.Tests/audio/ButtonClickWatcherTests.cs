/*
 * Compares ButtonClickWatcher with the presses that the real input path produces in a small
 * two-button scene. Scripted frames feed a fake window input; DesktopInput applies it to the
 * engine, and a PressCounter targeted by both buttons counts what was pressed. After each frame
 * the watcher must report a click exactly when that count has grown. A separate test drives the
 * watcher without DesktopInput, to cover a press that is held while the scene is reloaded.
 */
using System.Numerics;
using LastDrop.Platform.Desktop.Audio;
using LastDrop.Platform.Runtime;
using Raylib_cs;

namespace LastDrop.Platform.Desktop.Tests.Audio;

/// <summary>The click sounds exactly when the window's input presses a button.</summary>
public sealed class ButtonClickWatcherTests : IDisposable
{
    // Play covers x 500..780, y 340..420 on a 1280 x 720 window; Quit sits 200 below it.
    private const string Menu = """
        [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
         { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
            { "name": "Play", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "Focused": true, "Size": [280, 80] }] },
            { "name": "Quit", "position": [0, -200, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "Size": [280, 80] }] } ] }]
        """;

    /// <summary>
    /// The middle of Play's area: halfway through 500..780 and 340..420.
    /// </summary>
    private static readonly Vector2 OnPlay = new(640, 380);
    /// <summary>
    /// Scene y points up and window y down, so Quit's position of -200 puts its middle at 380 + 200
    /// = 580.
    /// </summary>
    private static readonly Vector2 OnQuit = new(640, 580);
    private static readonly Vector2 Nowhere = new(100, 100);

    private readonly DesktopScenes _scenes = new();

    public void Dispose() => _scenes.Dispose();

    /// <summary>
    /// Each code in the frames string is one frame. In "E E E . E" Enter goes down, stays down for
    /// two more frames, is let go and goes down again, which makes two presses. The mouse presses
    /// on release instead: "P+ P-" counts once, and only if both ends are on the same button.
    /// </summary>
    [Theory]
    [InlineData("click on a button", "P+ P-", 1)]
    [InlineData("pressed on one, let go on another", "P+ Q- ", 0)]
    [InlineData("pressed beside it, let go on it", "N+ P-", 0)]
    [InlineData("held, then let go off it", "P+ P+ N-", 0)]
    [InlineData("two clicks", "P+ P- P+ P-", 2)]
    [InlineData("Enter on the focused button", "E E E . E", 2)]
    [InlineData("nothing", "N- . N-", 0)]
    public void A_click_sounds_when_and_only_when_the_input_presses_a_button(string what, string frames, int expected)
    {
        var engine = _scenes.Load(Menu);
        var devices = new Devices();
        var layout = new UiLayout();
        var focus = new ButtonFocus();
        var input = new DesktopInput(devices, layout, focus);
        var watcher = new ButtonClickWatcher();
        var presses = engine.FindObject("Counter")!.GetComponent<PressCounter>()!;
        // The layout is built before the focus is refreshed, because the focus works from the
        // layout's list of buttons. The loop keeps the same order in each frame.
        layout.Build(engine, 1280, 720);
        focus.Refresh(layout.Buttons);
        DesktopInputTests.Settle(engine, input);

        int clicks = 0;
        // Empty entries are dropped because Set reads the first character of a code and would
        // throw on an empty one, such as a trailing space leaves.
        foreach (string frame in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            devices.Set(frame);
            // Taken before the input is applied, so the difference afterwards is what this frame
            // alone pressed.
            int before = presses.Presses;
            layout.Build(engine, 1280, 720);
            focus.Refresh(layout.Buttons);
            engine.BeginFrame(0.02f);
            input.Apply(engine);
            engine.PhysicsStep();
            engine.EndFrame();

            // Asked after the frame has ended, when the counter holds this frame's presses, and
            // with the same device state that DesktopInput was given.
            bool clicked = watcher.Clicked(engine, devices.IsMouseLeftDown, devices.IsKeyDown(KeyboardKey.Enter));
            Assert.True(clicked == (presses.Presses > before), $"{what}: frame '{frame}' clicked {clicked}, pressed {presses.Presses - before}");
            clicks += clicked ? 1 : 0;
        }

        // The check inside the loop would also pass if neither side ever saw a press, so the total
        // is compared with the expected number.
        Assert.Equal(expected, clicks);
    }

    /// <summary>
    /// Hovered is set by hand, as no input runs here. The pointer goes down on Play, the scene is
    /// loaded anew, and the pointer is let go over the new Play. Within one scene that sequence is
    /// a click, as "P+ P-" shows; across the load it must not be.
    /// </summary>
    [Fact]
    public void A_press_held_across_a_scene_load_does_not_click_on_the_new_scene()
    {
        var engine = _scenes.Load(Menu);
        var play = engine.FindObject("Play")!.GetComponent<UI.Button>()!;
        var watcher = new ButtonClickWatcher();
        play.Hovered = true;
        Assert.False(watcher.Clicked(engine, pointerDown: true, enterDown: false));

        engine.LoadSceneNow(0);
        // Looked up again because the load builds new objects, and the earlier variable still
        // refers to the old scene's button.
        engine.FindObject("Play")!.GetComponent<UI.Button>()!.Hovered = true;
        Assert.False(watcher.Clicked(engine, pointerDown: false, enterDown: false));
    }

    /// <summary>Mouse and keyboard as a frame code says: P, Q or N for where the pointer is, then + held or - up; E for Enter held; . for nothing.</summary>
    private sealed class Devices : IWindowInput
    {
        private bool _enter;

        /// <summary>
        /// Starts away from both buttons, so nothing is under the pointer while the scene settles
        /// before the first code is set.
        /// </summary>
        public Vector2 MousePosition { get; private set; } = Nowhere;

        public bool IsMouseLeftDown { get; private set; }

        public bool IsCursorOnScreen => true;

        public bool PressedSinceLastFrame => false;

        public int TouchCount => 0;

        public Vector2 FirstTouch => MousePosition;

        public bool IsGamepadAvailable => false;

        public bool HasFocus => true;

        /// <summary>
        /// Replaces the whole state for a frame, so nothing stays held unless the next code says
        /// so. "P+" puts the pointer on Play with the button down; a following "." lets the button
        /// go but leaves the pointer on Play.
        /// </summary>
        public void Set(string code)
        {
            _enter = code == "E";
            if (code is "E" or ".")
            {
                IsMouseLeftDown = false;
                return;
            }

            MousePosition = code[0] switch { 'P' => OnPlay, 'Q' => OnQuit, _ => Nowhere };
            IsMouseLeftDown = code[1] == '+';
        }

        /// <summary>
        /// Any key but Enter reads as up, so the keyboard can act only through Enter.
        /// </summary>
        public bool IsKeyDown(KeyboardKey key) => key == KeyboardKey.Enter && _enter;

        public float GamepadAxis(GamepadAxis axis) => 0f;

        public bool IsGamepadButtonDown(GamepadButton button) => false;

        public KeyboardKey NextPressedKey() => KeyboardKey.Null;

        public void Vibrate(float strength, float seconds)
        {
        }
    }
}
