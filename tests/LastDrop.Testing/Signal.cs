namespace LastDrop.Testing;

/// <summary>Small measurements on sample buffers for the sound tests.</summary>
public static class Signal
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

    /// <summary>
    /// Shares of the buffer's power in each band between successive <paramref name="edges"/> (Hz),
    /// from a Hann-windowed spectrum of its first power-of-two samples.
    /// </summary>
    public static double[] BandShares(ReadOnlySpan<float> s, int sampleRate, params double[] edges)
    {
        int n = 1;
        while (n * 2 <= s.Length)
        {
            n *= 2;
        }

        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++)
        {
            re[i] = s[i] * (0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1))));
        }

        Fft(re, im);
        var bands = new double[edges.Length - 1];
        double total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double power = (re[k] * re[k]) + (im[k] * im[k]);
            double hz = (double)k * sampleRate / n;
            total += power;
            for (int b = 0; b < bands.Length; b++)
            {
                if (hz >= edges[b] && hz < edges[b + 1])
                {
                    bands[b] += power;
                }
            }
        }

        for (int b = 0; b < bands.Length; b++)
        {
            bands[b] = total > 0 ? bands[b] / total : 0;
        }

        return bands;
    }

    /// <summary>A share of power in decibels (0 dB: all of it).</summary>
    public static double Decibels(double share) => 10 * Math.Log10(Math.Max(share, 1e-30));

    // In place, radix 2; the length is a power of two.
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (int length = 2; length <= n; length <<= 1)
        {
            double angle = -2 * Math.PI / length;
            for (int i = 0; i < n; i += length)
            {
                for (int k = 0; k < length / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = i + k + (length / 2);
                    double xr = (re[b] * wr) - (im[b] * wi);
                    double xi = (re[b] * wi) + (im[b] * wr);
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}
