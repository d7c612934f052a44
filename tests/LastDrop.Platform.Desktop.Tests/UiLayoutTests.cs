/*
 * Checks where UiLayout puts canvas elements in a window, which ones it keeps, and which buttons
 * the pointer and the focus can reach. Each test writes a small scene as JSON, has Build load it
 * and lay it out for a window size, then inspects Items, Buttons or ButtonAt. Canvas units have
 * their origin at the centre with Y up, while window pixels start at the top left with Y down. At
 * the default 1280 x 720 one unit is one pixel, so canvas (x, y) lands on pixel (640 + x, 360 -
 * y).
 */
using System.Numerics;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Where canvases put their elements on windows of any size, and which elements take part.</summary>
public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// Owns the engines that Build loads. xUnit creates the class anew for each test and disposes
    /// it after, so scenes do not leak from one test to the next.
    /// </summary>
    private readonly DesktopScenes _scenes = new();

    public void Dispose() => _scenes.Dispose();

    /// <summary>
    /// The scale is the window height over 720, and the width only moves the centre. At 1920 x 1080
    /// the scale is 1.5, so the box at (100, 75) is centred on 960 + 150 = 1110 and 540 - 112.5 =
    /// 427.5, and its half size of 100 x 30 becomes 150 x 45.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 740, 285, 100, 30)]
    [InlineData(1920, 1080, 1110, 427.5, 150, 45)]
    [InlineData(1000, 720, 600, 285, 100, 30)] // narrower window: same scale, still centred
    [InlineData(640, 720, 420, 285, 100, 30)]
    public void A_canvas_scales_by_window_height_and_centres_its_origin(int width, int height, float cx, float cy, float hx, float hy)
    {
        var layout = Build("""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Box", "position": [100, 75, 0], "components": [{ "type": "panel", "Size": [200, 60] }] } ] }]
            """, width, height);

        var item = Assert.Single(layout.Items);
        AssertRect(item, new Vector2(cx, cy), new Vector2(hx, hy));
    }

    [Theory]
    [InlineData(1280, 720, 1270)]
    [InlineData(1000, 720, 990)]   // narrower: still inside the window's right edge
    [InlineData(2560, 720, 2550)]  // wider: at the window's edge, not the middle's
    [InlineData(1920, 1080, 1905)] // scaled 1.5: 10 units in
    public void Edge_anchors_follow_the_window_edges_whatever_its_shape(int width, int height, float right)
    {
        var layout = Build("""
            [{ "name": "Canvas", "components": [{ "type": "canvas", "Width": 1280, "Height": 720 }], "children": [
                { "name": "Gauge", "position": [-10, 10, 0], "components": [{ "type": "panel", "Size": [200, 200], "Anchor": [1, -1], "Pivot": [1, -1] }] } ] }]
            """, width, height);

        // Corners fills a span of four that the caller provides.
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.Single(layout.Items).Corners(c);
        // Relies on the order of the corners: index 1 lies on the right edge and index 2 on the
        // bottom edge.
        Assert.Equal(right, c[1].X, 2);
        // The gap of 10 units scales with the height too: at 1080 it is 15 pixels, which puts the
        // bottom edge at 1065.
        Assert.Equal(height - 10f * height / 720f, c[2].Y, 2);
    }

    [Theory]
    [InlineData(1280, 720, 1270)]
    [InlineData(2560, 720, 2550)]  // wider: a frame that fills its parent reaches the window's edge
    public void A_frame_that_fills_its_parent_carries_edge_anchored_children_to_the_window_edges(int width, int height, float right)
    {
        // In the 2560 window a plain 1280 wide frame would end at 1920 and leave the corner at
        // 1910. FillParent stretches the frame to the window, so the corner reaches 2550. The
        // frame's clear colour does not stop it from placing its child.
        var layout = Build("""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Frame", "components": [{ "type": "panel", "Size": [1280, 720], "FillParent": true, "Colour": "#00000000" }], "children": [
                    { "name": "Corner", "position": [-10, -10, 0], "components": [{ "type": "panel", "Size": [100, 50], "Anchor": [1, 1], "Pivot": [1, 1] }] } ] } ] }]
            """, width, height);

        Span<Vector2> c = stackalloc Vector2[4];
        Item(layout, "Corner").Corners(c);
        // The largest X of the four is the right edge, whatever order the corners come in.
        Assert.Equal(right, MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), 2);
    }

    [Fact]
    public void Anchor_and_pivot_place_a_child_from_its_parent_rectangle()
    {
        // The child's top-right corner sits 10 units in from the parent's top-right corner.
        var layout = Build("""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Parent", "position": [0, 0, 0], "components": [{ "type": "panel", "Size": [400, 200] }], "children": [
                    { "name": "Child", "position": [-10, -10, 0],
                      "components": [{ "type": "panel", "Size": [100, 50], "Anchor": [1, 1], "Pivot": [1, 1] }] } ] },
                { "name": "Corner", "position": [20, 20, 0], "components": [{ "type": "text", "Text": "x", "Size": [40, 40], "Anchor": [-1, -1], "Pivot": [-1, -1] }] } ] }]
            """);

        // The parent's top-right corner is (200, 100) in canvas units, so the child's is (190,
        // 90). Half its size back from there is its centre, (140, 65), and Y flips on the way to
        // pixels.
        AssertRect(Item(layout, "Child"), new Vector2(640 + 140, 360 - 65), new Vector2(50, 25));

        // Anchored to the canvas's bottom-left corner (-640, -360), pivot at its own bottom left.
        AssertRect(Item(layout, "Corner"), new Vector2(20 + 20, 720 - 20 - 20), new Vector2(20, 20));
    }

    [Fact]
    public void A_positive_z_angle_turns_an_element_and_its_children_counter_clockwise_about_the_pivot()
    {
        // A bar pivoting on its left end, turned 90 degrees: it points up from the pivot.
        var layout = Build("""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Bar", "rotation": [0, 0, 90], "components": [{ "type": "panel", "Size": [100, 20], "Pivot": [-1, 0] }], "children": [
                    { "name": "Tip", "position": [50, 0, 0], "components": [{ "type": "panel", "Size": [10, 10] }] } ] } ] }]
            """);

        var bar = Item(layout, "Bar");
        Span<Vector2> c = stackalloc Vector2[4];
        bar.Corners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        // Unturned, the bar spans 0 to 100 across and -10 to 10 up. A quarter turn
        // counter-clockwise about the origin makes that -10 to 10 across and 0 to 100 up, which is
        // 630 to 650 and 260 to 360 in pixels.
        AssertNear(new Vector2(630, 260), min);
        AssertNear(new Vector2(650, 360), max);

        // The tip is 50 units along the bar from its centre: the bar's far end, straight up.
        AssertNear(new Vector2(640, 260), Item(layout, "Tip").Frame.ToScreen(Vector2.Zero));
    }

    [Fact]
    public void Local_scale_scales_an_element_and_what_it_holds()
    {
        // Group has no UI component of its own, yet its scale must still reach the panel below it.
        var layout = Build("""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Group", "scale": [2, 2, 1], "children": [
                    { "name": "Inner", "position": [50, 0, 0], "components": [{ "type": "panel", "Size": [20, 10] }] } ] } ] }]
            """);

        // Scale 2 applies to the offset and the size alike: 50 becomes 100, giving 640 + 100 =
        // 740, and the half size of 10 x 5 becomes 20 x 10.
        AssertRect(Item(layout, "Inner"), new Vector2(740, 360), new Vector2(20, 10));
    }

    [Fact]
    public void Inactive_objects_and_hidden_elements_are_left_out_but_a_hidden_parent_still_shows_its_children()
    {
        var layout = Build("""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Off", "active": false, "components": [{ "type": "panel" }], "children": [
                    { "name": "Under Off", "components": [{ "type": "panel" }] } ] },
                { "name": "Hidden", "components": [{ "type": "panel", "Visible": false }], "children": [
                    { "name": "Under Hidden", "components": [{ "type": "panel" }] } ] } ] },
             { "name": "Off Canvas", "active": false, "components": [{ "type": "canvas" }], "children": [
                { "name": "Lost", "components": [{ "type": "panel" }] } ] }]
            """);

        // Being inactive removes an object with everything below it, and a canvas likewise.
        // Visible set to false removes just that element, so its child is the one item left.
        Assert.Equal(["Under Hidden"], layout.Items.Select(i => i.Element.Object.Name));
    }

    [Fact]
    public void Canvases_are_laid_out_in_ascending_order_each_one_parents_first()
    {
        // Top comes first in the scene but has the higher Order, so following scene order would
        // fail here. Nested has Order 1, between -1 and 5, and its panel is expected between those
        // of Base and Top.
        var layout = Build("""
            [{ "name": "Top", "components": [{ "type": "canvas", "Order": 5 }], "children": [
                { "name": "Top Panel", "components": [{ "type": "panel" }] } ] },
             { "name": "Base", "components": [{ "type": "canvas", "Order": -1 }], "children": [
                { "name": "Base Panel", "components": [{ "type": "panel" }, { "type": "text", "Text": "on it" }], "children": [
                    { "name": "Base Child", "components": [{ "type": "panel" }] },
                    { "name": "Nested", "components": [{ "type": "canvas", "Order": 1 }], "children": [
                        { "name": "Nested Panel", "components": [{ "type": "panel" }] } ] } ] } ] }]
            """);

        // Later items lie over earlier ones, so this order decides what covers what. Two elements
        // on one object keep the order of their components: the panel, then the text on it.
        Assert.Equal(
            ["Base Panel:Panel", "Base Panel:TextLabel", "Base Child:Panel", "Nested Panel:Panel", "Top Panel:Panel"],
            layout.Items.Select(i => $"{i.Element.Object.Name}:{i.Element.GetType().Name}"));
    }

    [Fact]
    public void The_button_under_a_pixel_is_the_topmost_one_and_turned_buttons_are_hit_as_drawn()
    {
        var layout = Build("""
            [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
             { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Low", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "Size": [200, 100] }] },
                { "name": "High", "position": [50, 0, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "Size": [200, 100] }] },
                { "name": "Turned", "position": [0, -250, 0], "rotation": [0, 0, 90], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press", "Size": [200, 20] }] } ] }]
            """);

        // Low spans 540 to 740 across and High 590 to 790. Pixel 700 is in both and goes to High,
        // the later sibling; pixel 560 is in Low alone.
        Assert.Equal("High", layout.ButtonAt(new Vector2(700, 360))?.Object.Name);
        Assert.Equal("Low", layout.ButtonAt(new Vector2(560, 360))?.Object.Name);
        // Both buttons span 310 to 410 down the window, so 200 is above them.
        Assert.Null(layout.ButtonAt(new Vector2(640, 200)));

        // Turned upright: 20 wide and 200 tall around (640, 610).
        Assert.Equal("Turned", layout.ButtonAt(new Vector2(640, 530))?.Object.Name);
        // Unturned, the button would span 540 to 740 across and 600 to 620 down. It would then
        // take this pixel and miss the one at (640, 530), so the pair proves that the rotation
        // counts.
        Assert.Null(layout.ButtonAt(new Vector2(700, 610)));
        // Low stays in the list although High covers part of it; Buttons follows the layout order.
        Assert.Equal(["Low", "High", "Turned"], layout.Buttons.Select(b => b.Object.Name));
    }

    [Fact]
    public void A_visible_panel_over_a_button_blocks_the_pointer_unlike_clear_panels_and_panels_on_the_button()
    {
        // Glass comes after both buttons and covers the whole window, but its alpha is zero.
        // Dialog is centred on Under, and its partly transparent colour is enough to block. Icon
        // is opaque and in the middle of Framed, but it is that button's own child.
        var layout = Build("""
            [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
             { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Under", "position": [-300, 0, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] },
                { "name": "Framed", "position": [300, 0, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }], "children": [
                    { "name": "Icon", "components": [{ "type": "panel", "Colour": "#ffffff", "Size": [40, 40] }] } ] },
                { "name": "Glass", "components": [{ "type": "panel", "Colour": "#00000000", "Size": [2000, 2000] }] },
                { "name": "Dialog", "position": [-300, 0, 0], "components": [{ "type": "panel", "Colour": "#000000c0", "Size": [300, 300] }] } ] }]
            """);

        // Under is centred on 640 - 300 = 340, inside Dialog, which spans 190 to 490.
        Assert.Null(layout.ButtonAt(new Vector2(340, 360)));
        // This pixel is the centre of Framed, beneath both Icon and Glass.
        Assert.Equal("Framed", layout.ButtonAt(new Vector2(940, 360))?.Object.Name);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void An_overlay_backdrop_over_the_whole_window_keeps_the_focus_off_the_buttons_under_it_but_a_partial_panel_does_not(int width, int height)
    {
        // The overlay must cover the window at each tested size. It scales with the height as
        // well: at 800 x 600 the scale is 5/6 and it is still about 3333 x 1667 pixels.
        var layout = Build("""
            [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
             { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Menu Button", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] },
                { "name": "Side Panel", "position": [-500, 0, 0], "components": [{ "type": "panel", "Colour": "#000000c0", "Size": [300, 720] }] },
                { "name": "Beside", "position": [0, -200, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] },
                { "name": "Overlay", "components": [{ "type": "panel", "Colour": "#000000c0", "Size": [4000, 2000] }], "children": [
                    { "name": "Back", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] } ] } ] }]
            """, width, height);

        // Back survives because it is a child of the overlay and so lies on top of it.
        Assert.Equal(["Back"], layout.Buttons.Select(b => b.Object.Name));

        // The same scene without the overlay shows that the overlay is what removed the two
        // buttons. Side Panel has the same colour and the full canvas height, but is just 300
        // units wide.
        var open = Build("""
            [{ "name": "Counter", "components": [{ "type": "press-counter" }] },
             { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Menu Button", "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] },
                { "name": "Side Panel", "position": [-500, 0, 0], "components": [{ "type": "panel", "Colour": "#000000c0", "Size": [300, 720] }] },
                { "name": "Beside", "position": [0, -200, 0], "components": [{ "type": "button", "Target": { "ref": "Counter" }, "Operation": "Press" }] } ] }]
            """, width, height);
        Assert.Equal(["Menu Button", "Beside"], open.Buttons.Select(b => b.Object.Name));
    }

    /// <summary>
    /// Loads the JSON array as a scene and lays it out in a new UiLayout. No frame is stepped in
    /// between, so the result depends on the scene and the window size alone.
    /// </summary>
    private UiLayout Build(string objects, int width = 1280, int height = 720)
    {
        var engine = _scenes.Load(objects);
        var layout = new UiLayout();
        layout.Build(engine, width, height);
        return layout;
    }

    /// <summary>
    /// Single throws when nothing matches and also when two items do, so the named object must
    /// carry exactly one laid-out element and share its name with no other.
    /// </summary>
    private static UiItem Item(UiLayout layout, string name) => layout.Items.Single(i => i.Element.Object.Name == name);

    /// <summary>The item's window rectangle has this centre and these half extents, in pixels.</summary>
    private static void AssertRect(UiItem item, Vector2 centre, Vector2 half)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        item.Corners(c);
        // Takes the bounds over all four corners, so their order does not matter. For an element
        // turned by an odd angle this would be the box around it, not its own size.
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        AssertNear(centre - half, min);
        AssertNear(centre + half, max);
    }

    /// <summary>
    /// The tolerance is a distance in pixels and absorbs float rounding from scaling and turning.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
