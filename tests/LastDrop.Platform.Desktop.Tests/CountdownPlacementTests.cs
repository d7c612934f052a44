/*
 * Loads a track headless, steps it once so that the countdown holds the grid, and measures in
 * window pixels whether the number overlaps a nearby car or its name tag. NumberBox gives the
 * rectangle of the number, CarBox that of a car, and Box.Meets compares them. Car boxes are
 * checked while the cars are walked; name tags are only gathered there, since their places are
 * read after the layout is finished with the whole set. Overlaps collect in one list, so a failure
 * reports them together.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// The count before a race stands where the player looks for the car ahead: it must leave the
/// grid's cars and their name tags in sight, on a wide and on a squarer window.
/// </summary>
public sealed class CountdownPlacementTests
{
    // Opponents nearer than this are the ones a player reads on the grid.
    private const float GridReach = 60f;

    [Theory]
    [InlineData("TRACK_1", 1280, 720)]
    [InlineData("TRACK_1", 800, 600)]
    [InlineData("TRACK_2", 1280, 720)]
    [InlineData("TRACK_2", 800, 600)]
    [InlineData("TRACK_3", 1280, 720)]
    [InlineData("TRACK_3", 800, 600)]
    [InlineData("SPECIAL_4", 1280, 720)]
    [InlineData("SPECIAL_4", 800, 600)]
    public void The_count_covers_no_car_on_the_grid_nor_its_name(string scene, int width, int height)
    {
        using var scratch = new ScratchDirectory("count");
        var engine = LastDropGame.CreateEngine(LastDropGame.OpenCatalog(), scratch.Path, new Log(), seed: 1);
        engine.LoadSceneNow(LastDropGame.ResolveScene(engine.Catalog, scene));
        engine.StepFrame();
        // Without the hold there would be no number on show to measure, so this fails first with a
        // clear reason.
        Assert.True(engine.Held, "the countdown holds the grid");

        using var fonts = FontSet.ForMeasuring(Path.Combine(LastDropGame.AssetsDirectory, "fonts"));
        var texts = new TextCache(fonts);
        var count = NumberBox(engine, width, height, texts);

        var view = new SceneView();
        var camera = Camera.Viewing(engine)!;
        camera.DrawnPose(1f, out var at, out var turn);
        // Rotation comes before translation: with row vectors, the other order would swing the
        // camera's position about the world origin.
        view.Set(camera, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at), width, height);

        var tags = new WorldLabelLayout();
        var labels = new List<TextLabel>();
        var faults = new List<string>();
        foreach (var car in engine.FindAllWithTag("Bot"))
        {
            // A car skipped here has its name tag left out as well.
            if (Vector3.Distance(car.Placement.Position, view.Position) > GridReach || CarBox(car, view) is not { } box)
            {
                continue;
            }

            if (box.Meets(count))
            {
                faults.Add($"the count {count} covers {car.Name} at {box}");
            }

            if (car.GetComponentInDescendants<TextLabel>() is { NameTag: true, Text.Length: > 0 } label)
            {
                var world = Poses.WorldOf(label.Object, 1f).Translation;
                if (view.Project(world, out var pixel))
                {
                    // The label's index is the list's count before the label is added, so the two
                    // calls must stay in this order for spot.Index to find its text below. The
                    // last argument scales with window height: 1 at 720, about 0.83 at 600.
                    tags.Add(labels.Count, label, pixel, Vector3.Distance(world, view.Position), texts.Get(label).MaxWidth, height / 720f);
                    labels.Add(label);
                }
            }
        }

        tags.Finish(overlayUp: false);
        foreach (var spot in tags.Placed)
        {
            // Half is half the tag's size, so the box reaches that far to each side of its centre.
            var tag = new Box(spot.Pixel - spot.Half, spot.Pixel + spot.Half);
            if (tag.Meets(count))
            {
                faults.Add($"the count {count} covers the name \"{labels[spot.Index].Text}\" at {tag}");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The number as it lands, at its largest, in window pixels.
    private static Box NumberBox(Engine engine, int width, int height, TextCache texts)
    {
        var layout = new UiLayout();
        layout.Build(engine, width, height);
        // Single throws unless exactly one text element has this path ending.
        var item = layout.Items.Single(i => i.Element is TextLabel && i.Element.Object.Path.EndsWith("Race HUD/Go", StringComparison.Ordinal));
        var label = (TextLabel)item.Element;
        Assert.Equal("3", label.Text);
        var (min, max) = TextPainter.Block(texts.Get(label), label, item.Centre, item.Half, label.FontSize);
        var a = item.Frame.ToScreen(min);
        var b = item.Frame.ToScreen(max);
        // The corners are sorted again because the frame's mapping to the screen may not keep min
        // below max.
        return new Box(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // The car's body and cabin, as the screen shows them; null when it is not in front.
    private static Box? CarBox(SceneObject car, SceneView view)
    {
        var world = Poses.WorldOf(car, 1f);
        // Starting from the extremes lets the first projected corner replace both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            foreach (float y in new[] { 0.3f, 1.5f })
            {
                foreach (float z in new[] { -2.1f, 2.1f })
                {
                    // One corner that fails to project drops the whole car, as a box from the
                    // remaining corners would be wrong.
                    if (!view.Project(Vector3.Transform(new Vector3(x, y, z), world), out var pixel))
                    {
                        return null;
                    }

                    min = Vector2.Min(min, pixel);
                    max = Vector2.Max(max, pixel);
                }
            }
        }

        return new Box(min, max);
    }

    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not meet: spans 0-10 and
        /// 10-20 give 10 &gt; 10, which is false.
        /// </summary>
        public bool Meets(Box other) =>
            MathF.Min(Max.X, other.Max.X) > MathF.Max(Min.X, other.Min.X)
            && MathF.Min(Max.Y, other.Max.Y) > MathF.Max(Min.Y, other.Min.Y);

        public override string ToString() => $"{Min.X:0},{Min.Y:0}-{Max.X:0},{Max.Y:0}";
    }
}
