namespace PulseRoad.SongGen;

/// <summary>Cheap white noise for synth voices (xorshift32), seeded per voice.</summary>
public struct NoiseGen
{
    private uint _s;
    public NoiseGen(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return (int)_s * (1.0f / 2147483648.0f);
    }
}
