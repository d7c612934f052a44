using System.Numerics;
using LastDrop.Platform.UI;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>Draws a label's encoded lines inside a rectangle of a <see cref="UiFrame"/>, with its alignment and shadow.</summary>
internal sealed unsafe class TextPainter
{
    /// <summary>Distance between baselines, in glyph heights.</summary>
    public const float LineSpacing = 1.12f;

    private readonly FontSet _fonts;

    public TextPainter(FontSet fonts)
    {
        _fonts = fonts;
    }

    /// <summary>
    /// Draws the text in the local rectangle (<paramref name="centre"/>, <paramref name="half"/>)
    /// of <paramref name="frame"/>, lines centred vertically, with a glyph height of
    /// <paramref name="fontSize"/> local units. <paramref name="forceShadow"/> draws the shadow
    /// whatever the label says (labels in the world must read on any background).
    /// </summary>
    public void Draw(EncodedText text, TextLabel label, in UiFrame frame, Vector2 centre, Vector2 half, float fontSize, float alpha, bool forceShadow = false)
    {
        float pixels = fontSize * frame.UnitHeight;
        if (text.Lines == 0 || pixels < 1f || text.MaxWidth <= 0f)
        {
            return;
        }

        var font = _fonts.For(label.Bold);
        float spacing = _fonts.Spacing(label.Bold) * pixels;
        var colour = label.Colour.ToColor(alpha);
        if (colour.A == 0)
        {
            return;
        }

        float rotation = frame.ScreenRotation;
        float lineHeight = fontSize * LineSpacing;
        float blockHeight = fontSize + lineHeight * (text.Lines - 1);
        float top = centre.Y + blockHeight * 0.5f;
        var shadowOffset = new Vector2(MathF.Max(1f, pixels * 0.05f));
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.6f));
        fixed (byte* bytes = text.Bytes)
        {
            for (int line = 0; line < text.Lines; line++)
            {
                float width = text.LineWidth(line) * fontSize;
                float left = label.Align switch
                {
                    TextAlign.Left => centre.X - half.X,
                    TextAlign.Right => centre.X + half.X - width,
                    _ => centre.X - width * 0.5f,
                };

                var at = frame.ToScreen(new Vector2(left, top - line * lineHeight));
                var s = (sbyte*)(bytes + text.LineStart(line));
                if (label.Shadow || forceShadow)
                {
                    Raylib.DrawTextPro(font, s, at + shadowOffset, Vector2.Zero, rotation, pixels, spacing, shadow);
                }

                Raylib.DrawTextPro(font, s, at, Vector2.Zero, rotation, pixels, spacing, colour);
            }
        }
    }
}
