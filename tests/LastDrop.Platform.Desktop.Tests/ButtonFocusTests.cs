/*
 * Loads a small menu, builds its layout and checks which button ButtonFocus holds as buttons
 * appear and vanish and the focus moves. A scene change reaches the focus only through the Refresh
 * helper, which rebuilds the layout and then hands its buttons to ButtonFocus, so a test calls it
 * after toggling an object. xUnit makes a new instance per test, so each test has its own scenes,
 * and Dispose ends them.
 */
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Keyboard focus among visible buttons: where it starts, how it moves, when it goes.</summary>
public sealed class ButtonFocusTests : IDisposable
{
    /// <summary>
    /// The overlay starts inactive, so its marked Continue is not among the buttons until a test
    /// switches it on; until then Two is the only marked candidate.
    /// </summary>
    private const string Menu = """
        [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
         { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
            { "name": "One", "position": [0, 100, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] },
            { "name": "Two", "position": [0, 0, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "Focused": true }] },
            { "name": "Three", "position": [0, -100, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] },
            { "name": "Overlay", "active": false, "children": [
                { "name": "Continue", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "Focused": true }] } ] } ] }]
        """;

    private readonly DesktopScenes _scenes = new();

    public void Dispose() => _scenes.Dispose();

    [Fact]
    public void Focus_starts_on_the_marked_button_and_moves_in_layout_order_wrapping_both_ways()
    {
        var (layout, focus, _) = Open();

        Assert.Equal("Two", focus.Current?.Object.Name);
        var order = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            focus.Move(layout.Buttons, 1);
            order.Add(focus.Current!.Object.Name);
        }

        focus.Move(layout.Buttons, -1);
        focus.Move(layout.Buttons, -1);
        order.Add(focus.Current!.Object.Name);
        // From Two, four steps forward give Three, One, Two, Three; two steps back pass Two and
        // end on One, the last entry.
        Assert.Equal(["Three", "One", "Two", "Three", "One"], order);
    }

    [Fact]
    public void An_appearing_marked_button_takes_the_focus_and_losing_it_leaves_no_focus()
    {
        var (layout, focus, engine) = Open();
        var overlay = engine.FindObject("Overlay")!;

        overlay.ActiveSelf = true;
        Refresh(engine, layout, focus);
        Assert.Equal("Continue", focus.Current?.Object.Name);

        // Staying visible does not pull the focus back once the player moved it.
        focus.Move(layout.Buttons, 1);
        Refresh(engine, layout, focus);
        // Continue comes last in the order, so the step forward wrapped round to One.
        Assert.Equal("One", focus.Current?.Object.Name);

        engine.FindObject("One")!.ActiveSelf = false;
        Refresh(engine, layout, focus);
        // Two and Continue are marked and still visible, but neither has newly appeared, so
        // neither takes the focus.
        Assert.Null(focus.Current);

        // With nothing focused, moving forwards starts at the first visible button.
        focus.Move(layout.Buttons, 1);
        Assert.Equal("Two", focus.Current?.Object.Name);
    }

    [Fact]
    public void Without_a_marked_button_nothing_is_focused_until_the_player_moves()
    {
        var engine = _scenes.Load(Menu.Replace("\"Focused\": true", "\"Focused\": false"));
        var layout = new UiLayout();
        var focus = new ButtonFocus();
        Refresh(engine, layout, focus);

        Assert.Null(focus.Current);
        focus.Move(layout.Buttons, -1);
        // With no focus, a step back starts from the end: Three, since the overlay's button is
        // hidden.
        Assert.Equal("Three", focus.Current?.Object.Name);
    }

    private (UiLayout, ButtonFocus, Runtime.Engine) Open()
    {
        var engine = _scenes.Load(Menu);
        var layout = new UiLayout();
        var focus = new ButtonFocus();
        Refresh(engine, layout, focus);
        return (layout, focus, engine);
    }

    private static void Refresh(Runtime.Engine engine, UiLayout layout, ButtonFocus focus)
    {
        layout.Build(engine, 1280, 720);
        focus.Refresh(layout.Buttons);
    }
}
