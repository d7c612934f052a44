namespace LastDrop.Platform.Audio;

/// <summary>A small, fast white-noise source in [-1, 1] that never allocates and repeats its sequence for a seed.</summary>
public struct WhiteNoise
{
    private uint _state;

    public WhiteNoise(uint seed) => _state = seed == 0 ? 0x9e3779b9u : seed;

    public float Next()
    {
        // xorshift32
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }
}
