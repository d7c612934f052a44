namespace LastDrop.Flow;

/// <summary>
/// Reads the track number out of a race scene's name, such as the 2 of "TRACK_2".
/// </summary>
public static class TrackNumber
{
    /// <summary>
    /// The second underscore-separated field of <paramref name="sceneName"/> (empty fields count,
    /// so "TRACK_" gives "" and "A__2" gives ""). False when the name has no underscore.
    /// </summary>
    public static bool TrySecondField(string sceneName, out ReadOnlySpan<char> field)
    {
        int first = sceneName.IndexOf('_');
        if (first < 0)
        {
            field = default;
            return false;
        }

        var rest = sceneName.AsSpan(first + 1);
        int second = rest.IndexOf('_');
        field = second < 0 ? rest : rest[..second];
        return true;
    }

    /// <summary>
    /// Parses a 32-bit signed integer written as optional white space, an optional '+' or '-',
    /// one or more ASCII decimal digits, then optional white space. Nothing else is accepted: no
    /// group separators, decimal point, exponent, hexadecimal form, or a value outside the range.
    /// </summary>
    /// <remarks>
    /// Written by hand because the framework's integer parsing also takes trailing NUL characters
    /// and culture-dependent signs, which a saved scene name must not be read through.
    /// </remarks>
    public static bool TryParse(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        int i = 0;
        int end = text.Length;
        while (i < end && IsWhite(text[i]))
        {
            i++;
        }

        while (end > i && IsWhite(text[end - 1]))
        {
            end--;
        }

        bool negative = false;
        if (i < end && text[i] is '+' or '-')
        {
            negative = text[i] == '-';
            i++;
        }

        if (i == end)
        {
            return false;
        }

        // Magnitude in a long: the negative range reaches one further than the positive.
        long limit = negative ? -(long)int.MinValue : int.MaxValue;
        long magnitude = 0;
        for (; i < end; i++)
        {
            char c = text[i];
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            magnitude = (magnitude * 10) + (c - '0');
            if (magnitude > limit)
            {
                return false;
            }
        }

        value = (int)(negative ? -magnitude : magnitude);
        return true;
    }

    // The white space integer parsing has always allowed around a number: tab, the line breaks, space.
    private static bool IsWhite(char c) => c is ' ' or '\t' or '\n' or '\v' or '\f' or '\r';
}
