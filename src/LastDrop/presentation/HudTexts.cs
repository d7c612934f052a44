using System.Globalization;

namespace LastDrop.Presentation;

/// <summary>
/// The HUD's changing texts, made once and shared: a label is handed a ready string whenever
/// its value changes, so showing a new speed or time allocates nothing during a race.
/// </summary>
internal static class HudTexts
{
    /// <summary>Highest speed (km/h) the readout shows; faster reads as this.</summary>
    public const int TopSpeed = 400;

    // Race times up to this many tenths of a second (10 minutes) are made in advance; a longer
    // race still shows its time, at the cost of a string per tenth.
    private const int CachedTenths = 10 * 60 * 10;

    private static readonly string[] Speeds = MakeSpeeds();

    private static readonly string[] Times = MakeTimes();

    /// <summary>A whole speed in km/h, clamped to 0..<see cref="TopSpeed"/>.</summary>
    public static string Speed(int kmh) => Speeds[Math.Clamp(kmh, 0, TopSpeed)];

    /// <summary>The tenths of a second a race time shows (rounded down, never negative).</summary>
    public static int Tenths(double seconds)
    {
        if (!(seconds > 0))
        {
            return 0;
        }

        // A sum of steps can land a hair under a whole tenth; the allowance keeps it on the tenth.
        double tenths = Math.Floor((seconds * 10.0) + 1e-6);
        return tenths >= int.MaxValue ? int.MaxValue : (int)tenths;
    }

    /// <summary>A race time as minutes, seconds and tenths: "0:42.3", "12:05.0".</summary>
    public static string Time(int tenths)
    {
        tenths = Math.Max(0, tenths);
        return tenths < CachedTenths ? Times[tenths] : FormatTime(tenths);
    }

    /// <summary>"POS r/n" for every rank r of a field of <paramref name="count"/> cars (index r - 1).</summary>
    public static string[] Positions(int count)
    {
        var texts = new string[Math.Max(0, count)];
        for (int rank = 1; rank <= texts.Length; rank++)
        {
            texts[rank - 1] = string.Format(CultureInfo.InvariantCulture, "POS {0}/{1}", rank, count);
        }

        return texts;
    }

    private static string FormatTime(int tenths)
    {
        int minutes = tenths / 600;
        int seconds = tenths / 10 % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", minutes, seconds, tenths % 10);
    }

    private static string[] MakeSpeeds()
    {
        var texts = new string[TopSpeed + 1];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }

    private static string[] MakeTimes()
    {
        var texts = new string[CachedTenths];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = FormatTime(i);
        }

        return texts;
    }
}
