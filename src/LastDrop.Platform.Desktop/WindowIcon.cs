using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// The window's icon, drawn here rather than shipped: an amber drop of fuel with a light glint,
/// on a clear ground, smoothed by sampling each pixel on a grid.
/// </summary>
internal static class WindowIcon
{
    /// <summary>Icon edge in pixels; desktops scale it down for title bars and task bars.</summary>
    public const int Size = 64;

    // Shape, as shares of the icon's edge.
    private const float BodyCentreY = 0.62f;
    private const float BodyRadius = 0.30f;
    private const float TipY = 0.06f;
    private const float Outline = 0.035f;
    private const int Samples = 4; // per pixel edge

    private static readonly (byte R, byte G, byte B) Top = (255, 196, 60);
    private static readonly (byte R, byte G, byte B) Bottom = (222, 110, 18);
    private static readonly (byte R, byte G, byte B) Edge = (92, 40, 8);
    private static readonly (byte R, byte G, byte B) Glint = (255, 246, 220);

    /// <summary>Sets the icon on the open window.</summary>
    public static void Apply()
    {
        byte[] rgba = Pixels(Size);
        Image image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                Raylib.ImageDrawPixel(ref image, x, y, new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
            }
        }

        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The icon as rows of RGBA bytes, top row first, <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, cover = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / Samples) / size;
                        float y = (py + (sy + 0.5f) / Samples) / size;
                        float depth = Inside(x, y);
                        if (depth < 0)
                        {
                            continue;
                        }

                        var c = depth < Outline ? Edge : Fill(x, y);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        cover++;
                    }
                }

                int i = (py * size + px) * 4;
                if (cover > 0)
                {
                    rgba[i] = (byte)(r / cover);
                    rgba[i + 1] = (byte)(g / cover);
                    rgba[i + 2] = (byte)(b / cover);
                    rgba[i + 3] = (byte)(255 * cover / (Samples * Samples));
                }
            }
        }

        return rgba;
    }

    /// <summary>How far (in shares of the edge) a point lies inside the drop; negative outside.</summary>
    private static float Inside(float x, float y)
    {
        float dx = x - 0.5f;
        float dy = y - BodyCentreY;
        float round = BodyRadius - MathF.Sqrt(dx * dx + dy * dy);
        float tipToCentre = BodyCentreY - TipY;
        float sin = BodyRadius / tipToCentre;
        float cos = MathF.Sqrt(1 - sin * sin);
        // Below where the tangents from the tip touch the body, the drop is the round body alone.
        if (y >= TipY + tipToCentre * cos * cos)
        {
            return round;
        }

        // Above, it narrows along the two tangents to the tip.
        float ux = MathF.Abs(dx);
        float uy = y - TipY;
        // Distance from the right-hand tangent line, positive towards the middle.
        float toTangent = uy * sin - ux * cos;
        return MathF.Max(round, MathF.Min(toTangent, uy));
    }

    private static (byte R, byte G, byte B) Fill(float x, float y)
    {
        // A soft glint up and to the left of the body's centre.
        float gx = (x - 0.40f) / 0.07f;
        float gy = (y - 0.52f) / 0.12f;
        if (gx * gx + gy * gy < 1)
        {
            return Glint;
        }

        float t = Math.Clamp((y - TipY) / (BodyCentreY + BodyRadius - TipY), 0, 1);
        return (Mix(Top.R, Bottom.R, t), Mix(Top.G, Bottom.G, t), Mix(Top.B, Bottom.B, t));
    }

    private static byte Mix(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}
