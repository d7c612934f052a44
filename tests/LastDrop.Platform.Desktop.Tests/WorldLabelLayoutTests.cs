using System.Numerics;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>How labels in the world are sized, faded and thinned out, and when an overlay hides name tags.</summary>
public sealed class WorldLabelLayoutTests : IDisposable
{
    private readonly DesktopScenes _scenes = new();

    public void Dispose() => _scenes.Dispose();

    // Glyph heights in pixels of a 36-unit name tag and of a sign, by distance and window height.
    [Theory]
    [InlineData(true, 1f, 720, 30f)]    // a car beside the camera: clamped, not giant
    [InlineData(true, 12f, 720, 30f)]
    [InlineData(true, 20f, 720, 18f)]
    [InlineData(true, 80f, 720, 11f)]   // far: never below readable
    [InlineData(true, 1f, 1080, 45f)]   // the clamp scales with the window
    [InlineData(false, 2f, 720, 64f)]   // a sign may grow larger, within its own clamp
    [InlineData(false, 7.2f, 720, 50f)]
    public void A_labels_size_follows_its_distance_within_a_clamp(bool nameTag, float distance, int windowHeight, float pixels)
    {
        Assert.Equal(pixels, WorldLabelLayout.Size(36f, distance, windowHeight / 720f, nameTag), 3);
    }

    [Theory]
    [InlineData(true, 3f, 0f)]       // right by the camera: gone
    [InlineData(true, 7.5f, 0.5f)]
    [InlineData(true, 30f, 1f)]
    [InlineData(true, 74f, 0.5f)]    // fading towards the 80 m limit
    [InlineData(true, 80f, 0f)]
    [InlineData(false, 3f, 1f)]      // a sign stays put near the camera
    public void A_name_tag_fades_out_near_the_camera_and_far_away(bool nameTag, float distance, float alpha)
    {
        Assert.Equal(alpha, WorldLabelLayout.Fade(distance, 80f, nameTag), 3);
    }

    [Fact]
    public void Of_two_name_tags_that_meet_the_nearer_stays_and_others_are_left_alone()
    {
        var layout = new WorldLabelLayout();
        var near = Tag("Near");
        var far = Tag("Far");
        var apart = Tag("Apart");
        var sign = new TextLabel { FontSize = 36f, MaxDistance = 200f };

        // Near and Far side by side, their boxes overlapping; Apart well clear; a sign over both.
        layout.Add(0, far, new Vector2(640, 300), 30f, 3f, 1f);
        layout.Add(1, near, new Vector2(660, 305), 20f, 3f, 1f);
        layout.Add(2, apart, new Vector2(200, 300), 40f, 3f, 1f);
        layout.Add(3, sign, new Vector2(650, 300), 25f, 3f, 1f);
        layout.Finish(overlayUp: false);

        var drawn = layout.Placed.Select(p => p.Index).ToArray();
        Assert.Equal(new[] { 2, 3, 1 }, drawn); // farthest first, Far dropped
    }

    [Fact]
    public void A_minor_label_gives_way_to_any_label_it_meets_even_a_farther_one_and_is_drawn_beneath()
    {
        var layout = new WorldLabelLayout();
        var ghost = new TextLabel { Text = "BEST 1:13.8", FontSize = 18f, MaxDistance = 80f, NameTag = true, Minor = true };
        var otherGhost = new TextLabel { Text = "BEST 1:20.0", FontSize = 18f, MaxDistance = 80f, NameTag = true, Minor = true };

        // The ghost's label nearer than an opponent's tag it covers; another ghost label alone.
        layout.Add(0, Tag("Far"), new Vector2(640, 300), 40f, 3f, 1f);
        layout.Add(1, ghost, new Vector2(650, 302), 15f, 5f, 1f);
        layout.Add(2, otherGhost, new Vector2(200, 500), 30f, 5f, 1f);
        layout.Add(3, Tag("Near"), new Vector2(1000, 300), 20f, 3f, 1f);
        layout.Finish(overlayUp: false);

        // The opponent's tag stays; the lone minor label comes first, under the rest.
        Assert.Equal(new[] { 2, 0, 3 }, layout.Placed.Select(p => p.Index).ToArray());
    }

    [Fact]
    public void Under_an_overlay_no_name_tag_shows_but_signs_do()
    {
        var layout = new WorldLabelLayout();
        layout.Add(0, Tag("Car"), new Vector2(640, 300), 20f, 3f, 1f);
        layout.Add(1, new TextLabel { FontSize = 90f, MaxDistance = 200f }, new Vector2(640, 150), 14f, 3f, 1f);
        layout.Finish(overlayUp: true);

        Assert.Equal(1, Assert.Single(layout.Placed).Index);
    }

    [Theory]
    [InlineData("""{ "type": "panel", "Colour": "#00000070", "Size": [4000, 2000] }""", true)]
    [InlineData("""{ "type": "panel", "Colour": "#00000000", "Size": [1280, 720], "FillParent": true }""", false)]
    [InlineData("""{ "type": "panel", "Colour": "#000000ff", "Size": [600, 400] }""", false)]
    [InlineData("""{ "type": "panel", "Colour": "#000000ff", "Size": [4000, 2000], "Visible": false }""", false)]
    public void An_overlay_is_a_visible_panel_that_covers_the_window(string panel, bool overlay)
    {
        var engine = _scenes.Load($$"""
            [{ "name": "Canvas", "components": [{ "type": "canvas" }], "children": [
                { "name": "Panel", "components": [{{panel}}] } ] }]
            """);
        var layout = new UiLayout();
        layout.Build(engine, 1280, 720);

        Assert.Equal(overlay, WorldLabelRenderer.OverlayUp(layout, 1280, 720));
    }

    private static TextLabel Tag(string text) => new() { Text = text, FontSize = 36f, MaxDistance = 80f, NameTag = true };
}
