namespace LastDrop.Racing.Tracks;

/// <summary>
/// Sine and cosine from additions, multiplications and divisions of doubles alone, which IEEE 754
/// rounds the same way on every machine. The runtime's own <see cref="Math.Sin"/> comes from the
/// system's maths library and may differ in its last bit from one system to another, so anything
/// that must come out the same everywhere (a track made from a seed) uses these.
/// </summary>
internal static class ExactMath
{
    public const double Tau = 6.283185307179586;

    private const double HalfPi = 1.5707963267948966;

    public static double Sin(double x)
    {
        // Into [-pi, pi], then [-pi/2, pi/2] where the series is short: sin(pi - x) = sin(x).
        x -= Tau * Math.Floor((x + (Tau / 2)) / Tau);
        if (x > HalfPi)
        {
            x = (Tau / 2) - x;
        }
        else if (x < -HalfPi)
        {
            x = (-Tau / 2) - x;
        }

        // Taylor terms to x^17: below 1e-15 of error on that range.
        double x2 = x * x;
        double term = x;
        double sum = x;
        for (int n = 2; n <= 16; n += 2)
        {
            term *= -x2 / (n * (n + 1));
            sum += term;
        }

        return sum;
    }

    public static double Cos(double x) => Sin(x + HalfPi);
}
