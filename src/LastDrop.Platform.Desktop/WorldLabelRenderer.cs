using System.Numerics;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Labels standing in the world (names over cars): projected to the screen, hidden behind the
/// camera or beyond their maximum distance, sized by distance and drawn farthest first so
/// nearer ones sit on top.
/// </summary>
internal sealed class WorldLabelRenderer
{
    /// <summary>Distance at which a label's glyphs are its FontSize in pixels (on a 720-pixel-high window).</summary>
    private const float ReferenceDistance = 10f;

    private const float MinPixels = 11f;

    private const float MaxPixels = 64f;

    /// <summary>Fraction of the maximum distance over which a label fades out.</summary>
    private const float FadeBand = 0.15f;

    private readonly TextCache _texts;
    private readonly TextPainter _painter;
    private readonly List<Placed> _placed = new();

    public WorldLabelRenderer(TextCache texts, TextPainter painter)
    {
        _texts = texts;
        _painter = painter;
    }

    public void Draw(List<WorldLabelItem> labels, SceneView view)
    {
        _placed.Clear();
        if (!view.HasCamera)
        {
            return;
        }

        float windowScale = view.Height / 720f;
        for (int i = 0; i < labels.Count; i++)
        {
            var item = labels[i];
            float distance = Vector3.Distance(item.Position, view.Position);
            float max = item.Label.MaxDistance;
            if (distance > max || !view.Project(item.Position, out var pixel))
            {
                continue;
            }

            float pixels = item.Label.FontSize * ReferenceDistance / MathF.Max(distance, 0.01f) * windowScale;
            pixels = Math.Clamp(pixels, MinPixels * windowScale, MaxPixels * windowScale);
            float fadeStart = max * (1f - FadeBand);
            float alpha = distance <= fadeStart ? 1f : Math.Clamp((max - distance) / MathF.Max(max - fadeStart, 1e-3f), 0f, 1f);
            _placed.Add(new Placed(i, pixel, pixels, distance, alpha));
        }

        FarthestFirst.Sort(_placed);
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            var label = labels[p.Index].Label;
            var text = _texts.Get(label);

            // One local unit is one pixel here; the label's own rectangle is ignored.
            var frame = new UiFrame(p.Pixel, Vector2.UnitX, -Vector2.UnitY);
            _painter.Draw(text, label, frame, Vector2.Zero, new Vector2(text.MaxWidth * p.Pixels * 0.5f, 0f), p.Pixels, p.Alpha, forceShadow: true);
        }
    }

    private readonly record struct Placed(int Index, Vector2 Pixel, float Pixels, float Distance, float Alpha) : IHasDistance;
}
