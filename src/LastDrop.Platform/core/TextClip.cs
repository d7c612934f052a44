using System.Globalization;
using System.Text;

namespace LastDrop.Platform.Core;

/// <summary>
/// Makes outside text (saved names, data values) safe to quote in a message: control
/// characters and escape sequences are written as visible escapes, so a saved name can neither
/// drive the terminal nor forge log lines, and long text is shortened.
/// </summary>
public static class TextClip
{
    /// <summary>
    /// The text with every control character escaped (<c>\n</c>, <c>\t</c>, <c>\u001b</c>...),
    /// at most <paramref name="length"/> characters long once escaped, and ending in "..." when
    /// cut. A cut never splits a surrogate pair or an escape; a lone surrogate is escaped too.
    /// </summary>
    public static string To(string text, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        length = Math.Max(0, length);
        if (text.Length <= length && !NeedsEscape(text))
        {
            return text;
        }

        var sb = new StringBuilder(Math.Min(text.Length, length) + 8);
        Span<char> piece = stackalloc char[6];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int n;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                piece[0] = c;
                piece[1] = text[i + 1];
                n = 2;
            }
            else
            {
                n = Escape(c, piece);
            }

            if (sb.Length + n > length)
            {
                return sb.Append("...").ToString();
            }

            sb.Append(piece[..n]);
            i += n == 2 && char.IsHighSurrogate(c) ? 1 : 0;
        }

        return sb.ToString();
    }

    // The character as it is quoted: itself, or a visible escape.
    private static int Escape(char c, Span<char> into)
    {
        string? shortForm = c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => null };
        if (shortForm is not null)
        {
            shortForm.CopyTo(into);
            return 2;
        }

        if (!IsUnsafe(c))
        {
            into[0] = c;
            return 1;
        }

        "\\u".CopyTo(into);
        ((int)c).TryFormat(into[2..], out _, "x4", CultureInfo.InvariantCulture);
        return 6;
    }

    private static bool NeedsEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            if (c is '\n' or '\r' or '\t' || IsUnsafe(c))
            {
                return true;
            }
        }

        return false;
    }

    // C0 and C1 controls (ESC and CSI start terminal sequences), DEL, lone surrogates, and the
    // format characters that reorder or hide text (bidirectional overrides, zero-width marks).
    private static bool IsUnsafe(char c) =>
        char.IsControl(c)
        || char.IsSurrogate(c)
        || c is '\u200B' or '\u200E' or '\u200F' or '\u2028' or '\u2029' or '\uFEFF'
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069';
}
