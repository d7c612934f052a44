namespace LastDrop.Platform.Desktop.Tests.Audio;

/// <summary>Small measurements on sample buffers for the sound tests.</summary>
internal static class Signal
{
    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s)
        {
            sum += v * v;
        }

        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Loudness of the first difference: high where the sound is bright or noisy.</summary>
    public static float EdgeRms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        for (int i = 1; i < s.Length; i++)
        {
            float d = s[i] - s[i - 1];
            sum += d * d;
        }

        return s.Length < 2 ? 0f : (float)Math.Sqrt(sum / (s.Length - 1));
    }

    /// <summary>Power of one frequency in the buffer (Goertzel), normalised by length.</summary>
    public static double PowerAt(ReadOnlySpan<float> s, double hz, int sampleRate)
    {
        double w = 2 * Math.PI * hz / sampleRate;
        double c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (float v in s)
        {
            double s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }

        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return power / ((double)s.Length * s.Length);
    }

    /// <summary>The strongest frequency between <paramref name="low"/> and <paramref name="high"/>, searched in small steps.</summary>
    public static double StrongestBetween(ReadOnlySpan<float> s, double low, double high, int sampleRate)
    {
        double best = low, bestPower = -1;
        for (double f = low; f <= high; f *= 1.01)
        {
            double p = PowerAt(s, f, sampleRate);
            if (p > bestPower)
            {
                bestPower = p;
                best = f;
            }
        }

        return best;
    }
}
