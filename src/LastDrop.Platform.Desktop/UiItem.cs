using System.Numerics;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop;

/// <summary>One UI element placed on screen: its frame and its rectangle in that frame's units.</summary>
internal struct UiItem
{
    public UiElement Element;
    public UiFrame Frame;
    public Vector2 Centre;
    public Vector2 Half;

    /// <summary>The rectangle's corners in window pixels.</summary>
    public readonly void Corners(Span<Vector2> into)
    {
        into[0] = Frame.ToScreen(Centre + new Vector2(-Half.X, Half.Y));
        into[1] = Frame.ToScreen(Centre + Half);
        into[2] = Frame.ToScreen(Centre + new Vector2(Half.X, -Half.Y));
        into[3] = Frame.ToScreen(Centre - Half);
    }

    /// <summary>Whether a window pixel lies left of the rectangle's middle, along its own across.</summary>
    public readonly bool LeftOfMiddle(Vector2 pixel) => Vector2.Dot(pixel - Frame.ToScreen(Centre), Frame.AxisX) < 0f;

    /// <summary>Whether a window pixel lies on the (possibly turned) rectangle.</summary>
    public readonly bool Contains(Vector2 pixel)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        float sign = 0f;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) & 3];
            float cross = (b.X - a.X) * (pixel.Y - a.Y) - (b.Y - a.Y) * (pixel.X - a.X);
            if (cross == 0f)
            {
                continue;
            }

            if (sign == 0f)
            {
                sign = cross;
            }
            else if ((cross > 0f) != (sign > 0f))
            {
                return false;
            }
        }

        return sign != 0f;
    }
}
