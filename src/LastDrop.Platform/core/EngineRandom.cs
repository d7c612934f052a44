namespace LastDrop.Platform.Core;

/// <summary>
/// The engine's one random generator. Only the host seeds it (for reproducible runs); game code
/// draws from it and never seeds it.
/// </summary>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/>; the lower bound when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A uniform float in [min, max).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => (float)_random.NextDouble();

    /// <summary>A fresh seed drawn from this generator (each scene's own seed, so a scene can be raced again exactly).</summary>
    internal int NextSeed() => _random.Next();

    internal void Reseed(int seed) => _random = new Random(seed);
}
