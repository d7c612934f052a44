using System.Numerics;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Where and how the labels standing in the world show this frame, worked out without drawing:
/// sized by distance within a clamp, faded out towards their maximum distance, and, for name
/// tags, faded out close to the camera, dropped where a nearer tag already covers them, and
/// hidden entirely while an overlay covers the screen. Minor labels give way to any other label
/// they meet. The result is the minor labels, then the rest, each farthest first, ready to draw
/// with nearer labels on top.
/// </summary>
internal sealed class WorldLabelLayout
{
    /// <summary>Distance (m) at which a label's glyphs are its FontSize in pixels (on a 720-pixel-high window).</summary>
    public const float ReferenceDistance = 10f;

    /// <summary>Glyph height (pixels on a 720-pixel-high window) a label never shrinks below.</summary>
    public const float MinPixels = 11f;

    /// <summary>Glyph height a label never grows beyond (a sign in the world, such as the finish banner's).</summary>
    public const float MaxPixels = 64f;

    /// <summary>Glyph height a name tag never grows beyond: a car beside the camera keeps a readable tag, not a giant one.</summary>
    public const float NameTagMaxPixels = 30f;

    /// <summary>Fraction of the maximum distance over which a label fades out.</summary>
    public const float FadeBand = 0.15f;

    /// <summary>A name tag nearer than this (m) is not shown: its car fills that part of the screen already.</summary>
    public const float NearHidden = 5f;

    /// <summary>From here (m) outwards a name tag shows fully; it fades in between.</summary>
    public const float NearShown = 10f;

    /// <summary>Height of a label's box for overlap tests, per pixel of glyph height.</summary>
    private const float LineHeight = 1.15f;

    private readonly List<Spot> _placed = new();

    /// <summary>The labels to draw, farthest first.</summary>
    public List<Spot> Placed => _placed;

    public void Clear() => _placed.Clear();

    /// <summary>
    /// Offers one label at a window pixel; <paramref name="emWidth"/> is its text's width per
    /// pixel of glyph height. Labels that end up unseen are not kept.
    /// </summary>
    public void Add(int index, TextLabel label, Vector2 pixel, float distance, float emWidth, float windowScale)
    {
        float max = label.MaxDistance;
        if (!(distance <= max))
        {
            return;
        }

        float pixels = Size(label.FontSize, distance, windowScale, label.NameTag);
        float alpha = Fade(distance, max, label.NameTag);
        if (!(alpha > 0.01f))
        {
            return;
        }

        var half = new Vector2(emWidth * pixels * 0.5f, pixels * LineHeight * 0.5f);
        _placed.Add(new Spot(index, pixel, pixels, distance, alpha, half, label.NameTag, label.Minor));
    }

    /// <summary>Sorts for drawing and settles name tags: none under an overlay, and the nearer of two that meet wins.</summary>
    public void Finish(bool overlayUp)
    {
        if (overlayUp)
        {
            _placed.RemoveAll(static p => p.NameTag);
        }

        FarthestFirst.Sort(_placed);

        // Nearest first: a tag that meets one already kept goes.
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            var p = _placed[i];
            if (!p.NameTag)
            {
                continue;
            }

            for (int j = _placed.Count - 1; j > i; j--)
            {
                var q = _placed[j];
                if (q.NameTag && !q.Minor && Meets(p, q))
                {
                    _placed.RemoveAt(i);
                    break;
                }
            }
        }

        // A minor label goes wherever it meets another, and those left are drawn first, beneath.
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            if (!_placed[i].Minor)
            {
                continue;
            }

            for (int j = 0; j < _placed.Count; j++)
            {
                if (!_placed[j].Minor && Meets(_placed[i], _placed[j]))
                {
                    _placed.RemoveAt(i);
                    break;
                }
            }
        }

        int front = 0;
        for (int i = 0; i < _placed.Count; i++)
        {
            if (_placed[i].Minor)
            {
                var minor = _placed[i];
                _placed.RemoveAt(i);
                _placed.Insert(front++, minor);
            }
        }
    }

    /// <summary>Glyph height in window pixels of a label at a distance.</summary>
    public static float Size(float fontSize, float distance, float windowScale, bool nameTag)
    {
        float pixels = fontSize * ReferenceDistance / MathF.Max(distance, 0.01f);
        return Math.Clamp(pixels, MinPixels, nameTag ? NameTagMaxPixels : MaxPixels) * windowScale;
    }

    /// <summary>Opacity of a label at a distance: fading out towards its maximum, and for name tags close to the camera too.</summary>
    public static float Fade(float distance, float maxDistance, bool nameTag)
    {
        float fadeStart = maxDistance * (1f - FadeBand);
        float alpha = distance <= fadeStart ? 1f : Math.Clamp((maxDistance - distance) / MathF.Max(maxDistance - fadeStart, 1e-3f), 0f, 1f);
        if (nameTag)
        {
            alpha *= Math.Clamp((distance - NearHidden) / (NearShown - NearHidden), 0f, 1f);
        }

        return alpha;
    }

    private static bool Meets(in Spot a, in Spot b)
    {
        var gap = Vector2.Abs(a.Pixel - b.Pixel);
        return gap.X < a.Half.X + b.Half.X && gap.Y < a.Half.Y + b.Half.Y;
    }

    /// <summary>One label as it will be drawn: centred on <see cref="Pixel"/>, glyphs <see cref="Pixels"/> high.</summary>
    internal readonly record struct Spot(int Index, Vector2 Pixel, float Pixels, float Distance, float Alpha, Vector2 Half, bool NameTag, bool Minor = false) : IHasDistance;
}
