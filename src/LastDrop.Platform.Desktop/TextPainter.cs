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
        fontSize = Fitted(text, label, half, fontSize);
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
        float top = centre.Y + BlockHeight(text, fontSize) * 0.5f;
        var shadowOffset = new Vector2(MathF.Max(1f, pixels * 0.05f));
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.6f));
        fixed (byte* bytes = text.Bytes)
        {
            for (int line = 0; line < text.Lines; line++)
            {
                float left = LineLeft(text.LineWidth(line) * fontSize, label.Align, centre, half);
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

    /// <summary>
    /// The glyph height a label's text is drawn at: <paramref name="fontSize"/>, or less where the
    /// label shrinks to fit and its widest line would be wider than its rectangle.
    /// </summary>
    public static float Fitted(EncodedText text, TextLabel label, Vector2 half, float fontSize)
    {
        float width = text.MaxWidth * fontSize;
        return label.ShrinkToFit && half.X > 0f && width > half.X * 2f ? half.X * 2f / text.MaxWidth : fontSize;
    }

    /// <summary>
    /// Where the text's lines stand in the rectangle (<paramref name="centre"/>, <paramref name="half"/>),
    /// local units, as <see cref="Draw"/> places them: from the left of the widest line and the
    /// bottom of the last to the right of the widest and the top of the first.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) Block(EncodedText text, TextLabel label, Vector2 centre, Vector2 half, float fontSize)
    {
        fontSize = Fitted(text, label, half, fontSize);
        float height = BlockHeight(text, fontSize);
        float left = float.MaxValue;
        float right = float.MinValue;
        for (int line = 0; line < text.Lines; line++)
        {
            float width = text.LineWidth(line) * fontSize;
            float at = LineLeft(width, label.Align, centre, half);
            left = MathF.Min(left, at);
            right = MathF.Max(right, at + width);
        }

        return (new Vector2(left, centre.Y - height * 0.5f), new Vector2(right, centre.Y + height * 0.5f));
    }

    private static float BlockHeight(EncodedText text, float fontSize) => fontSize + fontSize * LineSpacing * (text.Lines - 1);

    private static float LineLeft(float width, TextAlign align, Vector2 centre, Vector2 half) => align switch
    {
        TextAlign.Left => centre.X - half.X,
        TextAlign.Right => centre.X + half.X - width,
        _ => centre.X - width * 0.5f,
    };
}
