/*
 * Draws small JSON scenes with the desktop host and checks the pixels that come out. Most tests go
 * through Draw, which loads the scene, lets the test adjust the engine, runs the host for 0.3 s
 * and reads the screenshot it leaves. The tests work out by hand where a thing must appear in a
 * 1280 x 720 picture whose centre is (640, 360) and whose y grows downwards, then compare single
 * pixels or count them in a rectangle. One test draws no picture and instead reads the host's own
 * count of bytes allocated during steady frames. Without a display the tests are skipped.
 */
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// Small scenes drawn by the desktop host in this process (under Xvfb where there is no
/// display) and read back from their screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests : IDisposable
{
    /// <summary>
    /// Shared through the window collection; its Ready decides whether a test runs or is skipped.
    /// </summary>
    private readonly WindowSession _session;
    private readonly DesktopScenes _scenes = new();
    /// <summary>
    /// Holds the screenshots and is removed in Dispose, so a picture has to be read before its test
    /// ends.
    /// </summary>
    private readonly ScratchDirectory _scratch = new("drawing");

    private string _dir => _scratch.Path;

    public DrawingTests(WindowSession session)
    {
        _session = session;
    }

    public void Dispose()
    {
        _scenes.Dispose();
        _scratch.Dispose();
    }

    /// <summary>
    /// A 16-bit index reaches 65,536 vertices, so a sheet of 300 x 300 = 90,000 has to be drawn in
    /// more than one piece. Blue and red are counted apart, so the failure message tells which part
    /// is missing.
    /// </summary>
    [SkippableFact]
    public void A_mesh_of_more_vertices_than_16_bit_indices_reach_is_drawn_whole()
    {
        // 90000 vertices seen from straight above: the first half blue, the rest red.
        var png = Draw("""
            [{ "name": "Camera", "position": [0, 160, 0], "rotation": [90, 0, 0], "components": [{ "type": "camera", "FieldOfView": 90 }] },
             { "name": "Sun", "rotation": [90, 0, 0], "components": [{ "type": "light" }] },
             { "name": "Sheet", "components": [{ "type": "sheet", "Columns": 300, "Rows": 300 }] }]
            """);

        int blue = 0, red = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                // Judged by which channel stands out, not by an exact colour, because the light
                // changes the brightness of the sheet. One strong channel with the other two below
                // 60 also keeps mixed and grey pixels out of both counts.
                blue += b > 100 && r < 60 && g < 60 ? 1 : 0;
                red += r > 100 && b < 60 && g < 60 ? 1 : 0;
            }
        }

        // Each colour must fill more than a tenth of the picture, 92,160 of the 921,600 pixels at
        // 1280 x 720, which a few stray pixels cannot reach.
        int screen = png.Width * png.Height;
        Assert.True(blue > screen / 10, $"only {blue} blue pixels: the first chunk is missing");
        Assert.True(red > screen / 10, $"only {red} red pixels: the second chunk is missing");
    }

    [SkippableFact]
    public void A_mesh_changed_in_place_is_drawn_with_its_new_colours()
    {
        // At 100 x 100 = 10,000 vertices this sheet stays within the reach of 16-bit indices, so
        // the test turns on the repainting alone. The colours a sheet starts with are blue and
        // red, as the test above shows, so green can come only from the repainter.
        var png = Draw("""
            [{ "name": "Camera", "position": [0, 30, 0], "rotation": [90, 0, 0], "components": [{ "type": "camera", "FieldOfView": 90 }] },
             { "name": "Sun", "rotation": [90, 0, 0], "components": [{ "type": "light" }] },
             { "name": "Sheet", "components": [{ "type": "sheet", "Columns": 100, "Rows": 100 }, { "type": "repainter" }] }]
            """);

        var (r, g, b) = png[png.Width / 2, png.Height / 2];
        Assert.True(g > 150 && r < 60 && b < 60, $"the sheet's middle is ({r}, {g}, {b}), not the new green");
    }

    [SkippableFact]
    public void Panels_are_drawn_in_their_shapes_where_the_layout_puts_them()
    {
        // At this window size one canvas unit is one pixel, so a place (x, y) on the canvas lands
        // at (640 + x, 360 - y): the square at (-400, 200) has its centre at (240, 160).
        var png = Draw("""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Square", "position": [-400, 200, 0], "components": [{ "type": "panel", "Colour": "#00ff00", "Size": [100, 100] }] },
                { "name": "Disc", "position": [-200, 200, 0], "components": [{ "type": "panel", "Shape": "Circle", "Colour": "#ff00ff", "Size": [100, 100] }] },
                { "name": "Needle", "position": [0, 150, 0], "rotation": [0, 0, -90],
                  "components": [{ "type": "panel", "Shape": "Needle", "Colour": "#ffff00", "Size": [20, 100], "Pivot": [0, -1] }] },
                { "name": "Arc", "position": [300, 0, 0],
                  "components": [{ "type": "panel", "Shape": "Arc", "Colour": "#00ffff", "Size": [200, 200], "ArcFrom": 0, "ArcTo": 90, "ArcThickness": 0.2 }] },
                { "name": "Ring", "position": [-300, -100, 0],
                  "components": [{ "type": "panel", "Shape": "Rounded", "Colour": "#00000000", "Outline": "#ff0000", "OutlineWidth": 6, "Size": [200, 100] }] },
                { "name": "Words", "position": [0, -200, 0], "components": [{ "type": "text", "Text": "HELLO", "FontSize": 80, "Size": [400, 100], "Colour": "#ffffff" }] } ] }]
            """);

        AssertColour(png, 240, 160, 0, 255, 0, "the square's centre");
        AssertColour(png, 440, 160, 255, 0, 255, "the disc's centre");
        // 46 pixels off both ways is about 65 from the centre: outside the disc's radius of 50,
        // but inside its 100 x 100 box, where a plain square would show.
        AssertNotColour(png, 440 - 46, 160 - 46, 255, 0, 255, "the disc's bounding-box corner");

        // Turned clockwise a quarter, the needle points right from its pivot at (640, 210).
        AssertColour(png, 670, 210, 255, 255, 0, "the needle's base");
        // 60 pixels above the pivot, within the needle's length of 100, so a needle drawn without
        // its rotation would be caught here.
        AssertNotColour(png, 640, 150, 255, 255, 0, "where an unturned needle would point");

        // The band runs clockwise from straight up to the right; its upper-left quarter is empty.
        AssertColour(png, 940 + 64, 360 - 64, 0, 255, 255, "the arc at 45 degrees");
        // 64 pixels both ways is about 90 from the arc's centre, just inside its outer radius of
        // 100. The mirrored point lies equally far out, so only the angle can leave it empty.
        AssertNotColour(png, 940 - 64, 360 - 64, 0, 255, 255, "the arc at -45 degrees");

        // An outline only: the rim is red, the middle shows what is behind.
        AssertColour(png, 340 - 97, 460, 255, 0, 0, "the outline's left edge");
        // The panel is 200 wide and centred on (340, 460), so the point checked before this, 97 to
        // the left, falls in the middle of the 6-pixel rim. The fill is wholly transparent, so the
        // centre must not be red.
        AssertNotColour(png, 340, 460, 255, 0, 0, "the outlined panel's middle");

        // The rectangle is the label's own 400 x 100 box round (640, 560). Pixels are counted
        // because the exact place of a letter's strokes depends on the font.
        int white = CountNear(png, 440, 510, 840, 610, 255, 255, 255);
        Assert.True(white > 800, $"the label shows {white} white pixels");
    }

    [SkippableTheory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void A_sketch_draws_its_line_and_marks_through_its_view(float turn)
    {
        // A square of 100 units drawn at half scale round its corner (50, 50), in a map at the
        // screen's centre: the marks stand on the square's corners and in its middle.
        var png = Draw("""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Map", "components": [{ "type": "sketch", "Size": [300, 300], "LineWidth": 6, "LineColour": "#00ff00", "EdgeWidth": 14, "EdgeColour": "#0000ff" }] } ] }]
            """, engine =>
        {
            // Runs after the scene is loaded and before the host starts, so the host draws the
            // sketch with these values from its first frame.
            var map = engine.FindPath("Canvas/Map")!.GetComponent<UI.Sketch>()!;
            map.Line = [new(0, 0), new(100, 0), new(100, 100), new(0, 100)];
            map.ViewCentre = new(50, 50);
            map.ViewScale = 2f;
            map.ViewTurn = turn;
            map.Marks =
            [
                new UI.SketchMark { Position = new(100, 100), Size = 30, Colour = new(1, 0, 0), Shape = UI.MarkShape.Dot },
                new UI.SketchMark { Position = new(50, 50), Size = 40, Colour = new(1, 1, 0), Shape = UI.MarkShape.Arrow, Heading = 0 },
                new UI.SketchMark { Position = new(0, 0), Size = 30, Colour = new(1, 0, 1), Shape = UI.MarkShape.Diamond },
                new UI.SketchMark { Position = new(0, 100), Size = 30, Colour = new(0, 1, 1), Shape = UI.MarkShape.Dot },
            ];
            // One fewer than the marks in the array: the cyan dot is there but lies past the count
            // and must not be drawn.
            map.MarkCount = 3;
        });

        // Window pixels of a point of the square (y grows downwards on screen).
        (int X, int Y) At(float x, float y)
        {
            // Project gives the point relative to the map's middle with y upwards; adding the
            // screen's centre and flipping y makes it a window pixel.
            var local = UI.Sketch.Project(new(x, y), new(50, 50), 2f, turn);
            return ((int)MathF.Round(640 + local.X), (int)MathF.Round(360 - local.Y));
        }

        var dot = At(100, 100);
        AssertColour(png, dot.X, dot.Y, 255, 0, 0, "the dot on the far corner");
        var diamond = At(0, 0);
        AssertColour(png, diamond.X, diamond.Y, 255, 0, 255, "the diamond on the near corner");
        var side = At(50, 0);
        AssertColour(png, side.X, side.Y, 0, 255, 0, "the line half way along the first side");
        // The line is 6 wide and its edge 14, so they end 3 and 7 pixels from the middle and a
        // point 5 away lies on the edge alone. The step goes down for the level side and sideways
        // once the quarter turn has made that side upright.
        AssertColour(png, side.X + (turn == 0f ? 0 : 5), side.Y + (turn == 0f ? 5 : 0), 0, 0, 255, "the edge beside the line");
        var unused = At(0, 100);
        AssertNotColour(png, unused.X, unused.Y, 0, 255, 255, "a mark past the count");

        // The arrow points up the sketch: turned a quarter with the view, it points left on screen.
        AssertColour(png, 640, 360, 255, 255, 0, "the arrow's middle");
        // 20 pixels is half the arrow's size of 40. Heading stays 0 in both cases, so it is the
        // turn of the view alone that swings the tip from up to left.
        var tip = turn == 0f ? (X: 640, Y: 360 - 20) : (X: 640 - 20, Y: 360);
        AssertColour(png, tip.X, tip.Y, 255, 255, 0, "the arrow towards its tip");
        var back = turn == 0f ? (X: 640, Y: 360 + 20) : (X: 640 + 20, Y: 360);
        AssertNotColour(png, back.X, back.Y, 255, 255, 0, "the arrow's notch side");
    }

    [SkippableFact]
    public void World_labels_show_in_front_of_the_camera_within_their_distance_only()
    {
        // The camera sits at the origin looking along +Z. Far stands 130 m away, past its
        // MaxDistance of 120, and Behind has a negative Z, so Near is the only label that may
        // show.
        var png = Draw("""
            [{ "name": "Camera", "components": [{ "type": "camera" }] },
             { "name": "Near", "position": [-3, 0, 10], "components": [{ "type": "text", "Text": "NEAR", "FontSize": 40, "Colour": "#ffffff" }] },
             { "name": "Far", "position": [3, 0, 130], "components": [{ "type": "text", "Text": "FAR", "FontSize": 40, "Colour": "#ffffff", "MaxDistance": 120 }] },
             { "name": "Behind", "position": [0, 0, -10], "components": [{ "type": "text", "Text": "BEHIND", "FontSize": 40, "Colour": "#ffffff" }] }]
            """);

        // Near stands left of centre (its +X is on the right): about 200 pixels left at 10 m.
        int near = CountNear(png, 340, 320, 540, 400, 255, 255, 255);
        // Begins to the right of Near's rectangle and takes in the centre of the screen. Far would
        // stand about 14 pixels right of the centre if it were drawn, so either hidden label would
        // be counted here. The limit of 20 leaves room for a few stray pixels.
        int rest = CountNear(png, 560, 0, 1280, 720, 255, 255, 255);
        Assert.True(near > 200, $"the near label shows {near} white pixels");
        Assert.True(rest < 20, $"{rest} white pixels where only hidden labels would be");
    }

    /// <summary>
    /// Near is 12 m away with a reach of 15: drawn by default, but not by the fast preset, whose
    /// 0.6 cuts the reach to 9. Past is 20 m away with a reach of 15 and shows in neither. Far is
    /// 45 m away with a reach of 60, which the fast preset cuts to 36, so it too shows only by
    /// default.
    /// </summary>
    [SkippableTheory]
    [InlineData("default", true)]
    [InlineData("fast", false)]
    public void A_small_part_is_drawn_within_its_detail_reach_only_and_the_fast_preset_draws_it_nearer(string quality, bool nearShows)
    {
        // The same red box at 10 m and at 45 m, each a part drawn within 15 m, then 60 m.
        var png = Draw("""
            [{ "name": "Camera", "components": [{ "type": "camera" }] },
             { "name": "Near", "position": [-1, 0, 12], "components": [{ "type": "shape", "Detail": 15, "Colour": "#ff0000", "Unlit": true }] },
             { "name": "Past", "position": [1, 0, 20], "components": [{ "type": "shape", "Size": [1.5, 1.5, 1.5], "Detail": 15, "Colour": "#00ff00", "Unlit": true }] },
             { "name": "Far", "position": [0, 2, 45], "components": [{ "type": "shape", "Size": [3, 3, 3], "Detail": 60, "Colour": "#0000ff", "Unlit": true }] }]
            """, engine => engine.Settings.Set(Storage.Settings.Quality, quality));

        // A metre is about 62 pixels at 10 m; the fast preset draws parts over 0.6 of their reach.
        Assert.Equal(nearShows, CountNear(png, 560, 320, 620, 400, 255, 0, 0) > 200);
        Assert.True(CountNear(png, 640, 300, 760, 400, 0, 255, 0) < 20, "the part past its reach is drawn");
        // Far's middle falls at about y 332, so the rectangle, which ends at 330, holds roughly
        // the upper half of the box. That is about 42 x 19 pixels, well over the 100 asked for.
        Assert.Equal(quality == "default", CountNear(png, 600, 250, 680, 330, 0, 0, 255) > 100);
    }

    /// <summary>
    /// Run at two render scales with the same expected places and counts, so a lower scale may
    /// neither shift the shapes nor thin out the label.
    /// </summary>
    [SkippableTheory]
    [InlineData("100")]
    [InlineData("50")]
    public void Shapes_drawn_together_keep_their_own_place_colour_and_see_through_order(string scale)
    {
        // Seen from 10 m: a red box on the left, a green ball on the right, and a yellow box
        // in the middle behind a see-through blue one; a white label at the top of the canvas.
        var png = Draw("""
            [{ "name": "Camera", "components": [{ "type": "camera" }] },
             { "name": "Sun", "rotation": [50, 0, 0], "components": [{ "type": "light" }] },
             { "name": "Red", "position": [-3, 0, 10], "components": [{ "type": "shape", "Colour": "#ff0000", "Unlit": true }] },
             { "name": "Green", "position": [3, 0, 10], "components": [{ "type": "shape", "Shape": "Sphere", "Size": [1.5, 1.5, 1.5], "Colour": "#00ff00", "Unlit": true }] },
             { "name": "Yellow", "position": [0, 0, 12], "components": [{ "type": "shape", "Size": [2, 2, 2], "Colour": "#ffff00", "Unlit": true }] },
             { "name": "Glass", "position": [0, 0, 9], "components": [{ "type": "shape", "Size": [1, 1, 0.1], "Colour": "#0000ff80", "Unlit": true }] },
             { "name": "Lit", "position": [0, -2.5, 10], "components": [{ "type": "shape", "Size": [4, 0.5, 1], "Colour": "#808080" }] },
             { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Words", "position": [0, 300, 0], "components": [{ "type": "text", "Text": "HELLO", "FontSize": 60, "Size": [400, 80], "Colour": "#ffffff" }] } ] }]
            """, engine => engine.Settings.Set(Storage.Settings.RenderScale, scale));

        // 10 m away in a 60-degree view, a metre is about 62 pixels; +X is on the right.
        AssertColour(png, 640 - 187, 360, 255, 0, 0, "the red box");
        AssertColour(png, 640 + 187, 360, 0, 255, 0, "the green ball");
        // The ball's radius of 0.75 m is about 47 pixels at this distance, so 60 to the side is
        // just clear of it.
        AssertNotColour(png, 640 + 187 + 60, 360, 0, 255, 0, "beside the ball");

        // Through the glass the yellow box shows tinted; beside the glass it shows plain.
        var (r, g, b) = png[640, 360];
        // The glass has an alpha of about one half, so yellow behind blue should come out near
        // (127, 127, 128). Glass left out would leave blue at 0, and glass drawn as solid, or
        // without the box behind it, would leave red too low; the limits shut out both.
        Assert.True(b > 80 && r > 60 && r < 220, $"the yellow box through the blue glass is ({r}, {g}, {b})");
        // The glass reaches about 35 pixels from the centre and the yellow box about 57, so 45 off
        // both ways meets the box alone.
        AssertColour(png, 640 + 45, 360 - 45, 255, 255, 0, "the yellow box beside the glass");

        // The bar lies 2.5 m below the centre, about 155 pixels. It is the one shape here that is
        // not Unlit, so its exact brightness is left open: it only has to be clearly above black
        // and still grey, with red and blue close together.
        var lit = png[640, 360 + 155];
        Assert.True(lit.R > 40 && Math.Abs(lit.R - lit.B) < 20, $"the lit grey bar is {lit}");
        int white = CountNear(png, 440, 0, 840, 120, 255, 255, 255);
        Assert.True(white > 600, $"the label shows {white} white pixels at scale {scale}");
    }

    [SkippableFact]
    public void Steady_frames_of_a_busy_scene_allocate_nothing_while_drawing()
    {
        // Asked here because this test runs the host itself and does not pass through Draw, which
        // otherwise does the skipping.
        Skip.IfNot(_session.Ready, Display.SkipReason);

        // Shapes of every kind, lit, unlit and see-through, near and far (coarse) and behind the
        // camera (culled), a mesh in chunks, labels in the world and on a canvas, a map sketch.
        var objects = new System.Text.StringBuilder();
        // The array is left open on purpose. Each object added later brings its own leading comma,
        // and the closing bracket is appended just before the scene is loaded.
        objects.Append("""
            [{ "name": "Camera", "position": [0, 5, 0], "rotation": [10, 0, 0], "components": [{ "type": "camera", "Far": 400 }] },
             { "name": "Sun", "rotation": [50, 0, 0], "components": [{ "type": "light" }] },
             { "name": "Sheet", "position": [-50, -2, 0], "components": [{ "type": "sheet", "Columns": 120, "Rows": 120 }] },
             { "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Words", "components": [{ "type": "text", "Text": "BUSY", "FontSize": 40, "Colour": "#ffffff" }] } ] }
            """);
        string[] shapes = ["Box", "Sphere", "Cylinder", "Cone", "Plane"];
        for (int i = 0; i < 300; i++)
        {
            // A grid of 20 columns, 4 m apart, by 15 rows, 12 m apart: x runs from -40 to 36 and z
            // from -60 to 108, which puts some rows behind the camera. The division i / 20 is a
            // whole-number one and gives the row. The results are whole numbers, so they go into
            // the JSON without a decimal separator.
            float x = (i % 20 - 10) * 4f, z = (i / 20 - 5) * 12f;
            // Every third shape is see-through. Shapes repeat after 5, colours after 3 and Unlit
            // after 7; these share no factor, so each combination turns up within 105 of the 300
            // shapes.
            string colour = (i % 3) switch { 0 => "#c04040", 1 => "#40c04080", _ => "#4040c0" };
            objects.Append($$""", { "name": "S{{i}}", "position": [{{x}}, 0, {{z}}], "components": [{ "type": "shape", "Shape": "{{shapes[i % 5]}}", "Colour": "{{colour}}", "Unlit": {{(i % 7 == 0 ? "true" : "false")}} }] }""");
            if (i % 30 == 0)
            {
                objects.Append($$""", { "name": "L{{i}}", "position": [{{x}}, 2, {{z}}], "components": [{ "type": "text", "Text": "N{{i}}", "FontSize": 24, "Colour": "#ffffff" }] }""");
            }
        }

        objects.Append("""
            , { "name": "Map Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Map", "components": [{ "type": "sketch", "Size": [200, 200], "EdgeWidth": 6 }] } ] }
            """);
        Engine engine = _scenes.Load(objects.Append(']').ToString());
        // A map of a long track with a full field of cars on it.
        var map = engine.FindPath("Map Canvas/Map")!.GetComponent<UI.Sketch>()!;
        map.Line = Enumerable.Range(0, 400).Select(i => new System.Numerics.Vector2(MathF.Cos(i * MathF.Tau / 400) * 90, MathF.Sin(i * MathF.Tau / 400) * 60)).ToArray();
        // The marks take every eighth point of the line. The last is 47 * 8 = 376, which stays
        // inside the 400 points; more marks or a shorter line would need a smaller step.
        map.Marks = Enumerable.Range(0, 48).Select(i => new UI.SketchMark { Position = map.Line[i * 8], Size = 10, Colour = new(1, 1, 1), Shape = (UI.MarkShape)(i % 4), Heading = i * 7 }).ToArray();
        map.MarkCount = map.Marks.Length;
        map.ViewTurn = 30;
        var host = new DesktopHost(engine);
        // Long enough for the host to get through its warm-up and count steady frames after it. No
        // screenshot is asked for, and "time" means that the run ended because its seconds were
        // up.
        Assert.Equal("time", host.Run(8.0, null, null));

        // Without this check, a run too short to leave the warm-up would report 0 bytes and pass
        // without having measured anything.
        Assert.True(host.SteadyFrames > 0, "no frames after the warm-up were counted");
        Assert.Equal(0, host.SteadyAllocatedBytes);
    }

    /// <summary>
    /// The way from scene text to pixels for the picture tests. It calls Skip, so the test that
    /// uses it has to be a SkippableFact or SkippableTheory, or a missing display would count as a
    /// failure.
    /// </summary>
    private Png Draw(string objects, Action<Engine>? prepare = null)
    {
        Skip.IfNot(_session.Ready, Display.SkipReason);
        Engine engine = _scenes.Load(objects);
        // After the load, so that objects can be found, and before the host is made, so that
        // settings such as the quality or the render scale are in place when it starts.
        prepare?.Invoke(engine);
        string shot = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        string reason = new DesktopHost(engine).Run(0.3, null, shot);
        // An end for another reason is reported here, before a missing or half-finished picture
        // can confuse the checks that follow.
        Assert.Equal("time", reason);
        return Png.Read(shot);
    }

    /// <summary>
    /// The differences of the three channels are added up, so a pixel that is 20, 10 and 5 off (35)
    /// still matches and one 40 off in a single channel does not. That leaves room for slight
    /// blending at the edges.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) c, int r, int g, int b) =>
        Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 40;

    private static void AssertColour(Png png, int x, int y, int r, int g, int b, string what)
    {
        var c = png[x, y];
        Assert.True(Near(c, r, g, b), $"{what} at ({x}, {y}) is {c}, wanted ({r}, {g}, {b})");
    }

    /// <summary>
    /// Uses the same tolerance as AssertColour, so it passes for whatever lies 40 or more away from
    /// the colour. It shows that a thing is absent, not what is there in its place.
    /// </summary>
    private static void AssertNotColour(Png png, int x, int y, int r, int g, int b, string what)
    {
        var c = png[x, y];
        Assert.False(Near(c, r, g, b), $"{what} at ({x}, {y}) should not be ({r}, {g}, {b})");
    }

    /// <summary>
    /// The right and lower bounds are left out of the count, so 1280 and 720 may be passed to reach
    /// the edge of the picture.
    /// </summary>
    private static int CountNear(Png png, int x0, int y0, int x1, int y1, int r, int g, int b)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                count += Near(png[x, y], r, g, b) ? 1 : 0;
            }
        }

        return count;
    }
}
