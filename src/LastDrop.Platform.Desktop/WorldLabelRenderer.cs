using System.Numerics;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Labels standing in the world (names over cars, signs): projected to the screen, hidden behind
/// the camera, then laid out by <see cref="WorldLabelLayout"/> and drawn farthest first so nearer
/// ones sit on top.
/// </summary>
internal sealed class WorldLabelRenderer
{
    private readonly TextCache _texts;
    private readonly TextPainter _painter;
    private readonly WorldLabelLayout _layout = new();

    public WorldLabelRenderer(TextCache texts, TextPainter painter)
    {
        _texts = texts;
        _painter = painter;
    }

    /// <summary>Draws the labels; <paramref name="overlayUp"/> hides name tags (an overlay covers the screen).</summary>
    public void Draw(List<WorldLabelItem> labels, SceneView view, bool overlayUp)
    {
        _layout.Clear();
        if (!view.HasCamera)
        {
            return;
        }

        float windowScale = view.Height / 720f;
        for (int i = 0; i < labels.Count; i++)
        {
            var item = labels[i];
            float distance = Vector3.Distance(item.Position, view.Position);
            if (distance > item.Label.MaxDistance || !view.Project(item.Position, out var pixel))
            {
                continue;
            }

            _layout.Add(i, item.Label, pixel, distance, _texts.Get(item.Label).MaxWidth, windowScale);
        }

        _layout.Finish(overlayUp);
        var placed = _layout.Placed;
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            var label = labels[p.Index].Label;
            var text = _texts.Get(label);

            // One local unit is one pixel here; the label's own rectangle is ignored.
            var frame = new UiFrame(p.Pixel, Vector2.UnitX, -Vector2.UnitY);
            _painter.Draw(text, label, frame, Vector2.Zero, new Vector2(text.MaxWidth * p.Pixels * 0.5f, 0f), p.Pixels, p.Alpha, forceShadow: true);
        }
    }

    /// <summary>
    /// Whether an overlay is up: a visible, not wholly clear panel of the laid-out UI that covers
    /// the whole window (a race outcome, a pause menu), dimming the world behind it.
    /// </summary>
    public static bool OverlayUp(UiLayout layout, int width, int height)
    {
        var items = layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Element is Panel panel && panel.Colour.A > 0.05f
                && item.Contains(new Vector2(1f, 1f)) && item.Contains(new Vector2(width - 1f, 1f))
                && item.Contains(new Vector2(1f, height - 1f)) && item.Contains(new Vector2(width - 1f, height - 1f)))
            {
                return true;
            }
        }

        return false;
    }
}
