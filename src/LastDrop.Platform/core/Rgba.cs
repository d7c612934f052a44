/*
 * Holds an immutable colour that can be parsed from hex text, given another opacity or blended;
 * each operation yields a new value, and neither components nor the blend factor are clamped.
 */
using System.Globalization;

namespace LastDrop.Platform.Core;

/// <summary>A colour with components in [0, 1].</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        // A failed parse thus leaves transparent black, equal to Clear.
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Six digits carry no alpha, so they move up a byte and get full opacity: #ff8000
            // becomes 0xFF8000FF.
            v = (v << 8) | 0xFF;
        }

        // Red is the top byte, alpha the lowest; 0x80 becomes 128/255, about 0.502.
        colour = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The same colour with another opacity.</summary>
    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Linear blend towards another colour.</summary>
    public Rgba Mix(Rgba other, float t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);
}
