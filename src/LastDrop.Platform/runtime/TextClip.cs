using System.Globalization;
using System.Text;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Makes outside text (saved names, data values) safe to quote in a message: control
/// characters and escape sequences are written as visible escapes, so a saved name can neither
/// drive the terminal nor forge log lines, and long text is shortened.
/// </summary>
public static class TextClip
{
    /// <summary>
    /// The text with every control character escaped (<c>\n</c>, <c>\t</c>, <c>\u001b</c>...),
    /// cut to at most <paramref name="length"/> characters of the original and marked "..." when cut.
    /// A cut never splits a surrogate pair; a lone surrogate is escaped too.
    /// </summary>
    public static string To(string text, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        length = Math.Max(0, length);
        int end = Math.Min(text.Length, length);
        // Keep the two halves of a pair together: cut before a high surrogate whose partner is past the cut.
        if (end < text.Length && end > 0 && char.IsHighSurrogate(text[end - 1]) && char.IsLowSurrogate(text[end]))
        {
            end--;
        }

        bool cut = end < text.Length;
        if (!cut && !NeedsEscape(text))
        {
            return text;
        }

        var sb = new StringBuilder(end + 8);
        for (int i = 0; i < end; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }

            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (IsUnsafe(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        if (cut)
        {
            sb.Append("...");
        }

        return sb.ToString();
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
