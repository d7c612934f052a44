using System.Globalization;
using LastDrop.Racing.Tracks;

namespace LastDrop.Flow;

/// <summary>
/// A generated track's seed as a player reads, writes down and types it: seven letters, shown
/// "KQZ-MBTA". The letters are the alphabet without I and O (which read as 1 and 0), so the code
/// is the seed in base 24, most significant letter first; every 32-bit seed has one, and no two
/// share one. Only letters, because the keyboard's letter keys are what the game can read.
/// </summary>
public static class TrackCode
{
    /// <summary>Letters of a code.</summary>
    public const int Length = 7;

    /// <summary>The letters a code is made of, in the order of their values.</summary>
    public const string Letters = "ABCDEFGHJKLMNPQRSTUVWXYZ";

    /// <summary>The code of a seed, seven letters without the dash ("KQZMBTA").</summary>
    public static string Of(uint seed)
    {
        Span<char> code = stackalloc char[Length];
        ulong v = seed;
        for (int i = Length - 1; i >= 0; i--)
        {
            code[i] = Letters[(int)(v % (ulong)Letters.Length)];
            v /= (ulong)Letters.Length;
        }

        return new string(code);
    }

    /// <summary>The code as it is shown: "KQZ-MBTA".</summary>
    public static string Shown(uint seed) => Shown(Of(seed));

    /// <summary>Letters typed so far shown as a code is: a dash after the third.</summary>
    public static string Shown(string letters) => letters.Length > 3 ? letters[..3] + "-" + letters[3..] : letters;

    /// <summary>
    /// Reads a code: its seven letters, in either case, with or without the dash or spaces. False
    /// for anything else, and for the few seven-letter codes beyond the largest seed.
    /// </summary>
    public static bool TryRead(string? text, out uint seed)
    {
        seed = 0;
        if (text is null)
        {
            return false;
        }

        ulong v = 0;
        int letters = 0;
        foreach (char c in text)
        {
            if (c is '-' or ' ')
            {
                continue;
            }

            int digit = Letters.IndexOf(char.ToUpperInvariant(c), StringComparison.Ordinal);
            if (digit < 0 || ++letters > Length)
            {
                return false;
            }

            v = (v * (ulong)Letters.Length) + (ulong)digit;
        }

        if (letters != Length || v > uint.MaxValue)
        {
            return false;
        }

        seed = (uint)v;
        return true;
    }

    /// <summary>
    /// Reads a seed as the command line gives it: a whole number from 0 to 4294967295, or a code.
    /// </summary>
    public static bool TryReadSeed(string? text, out uint seed) =>
        uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed) || TryRead(text, out seed);

    /// <summary>The seed of the day's track, the same for every player on that day (UTC).</summary>
    public static uint OfDay(DateTime utc) =>
        TrackGenerator.Mix((uint)((utc.Year * 10000) + (utc.Month * 100) + utc.Day) ^ 0xDA7E_5EEDu);
}
