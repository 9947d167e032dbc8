namespace PulseRoad.ChartMaking;

/// <summary>
/// PCG32 generator. Our own so that generated songs never change when the runtime's
/// System.Random changes its algorithm.
/// </summary>
public sealed class Pcg32
{
    private ulong state;
    private readonly ulong inc;

    public Pcg32(ulong seed, ulong stream = 54)
    {
        inc = (stream << 1) | 1UL;
        state = 0;
        NextUInt();
        state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = unchecked(old * 6364136223846793005UL + inc);
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => NextUInt() * (1.0 / 4294967296.0);

    /// <summary>Uniform integer in [lo, hiExclusive).</summary>
    public int Range(int lo, int hiExclusive)
    {
        if (hiExclusive <= lo) return lo;
        return lo + (int)(NextDouble() * (hiExclusive - lo));
    }

    public double Range(double lo, double hi) => lo + NextDouble() * (hi - lo);

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>Picks an index with probability proportional to its weight.</summary>
    public int Weighted(IReadOnlyList<double> weights)
    {
        double total = 0;
        foreach (var w in weights) total += w;
        double r = NextDouble() * total;
        for (int i = 0; i < weights.Count; i++)
        {
            r -= weights[i];
            if (r < 0) return i;
        }
        return weights.Count - 1;
    }

    /// <summary>
    /// An independent generator for one named part of a song, so that changing how one
    /// part draws numbers leaves the other parts as they were.
    /// </summary>
    public static Pcg32 For(ulong seed, string part) => new(seed ^ Fnv1a(part), Fnv1a(part + "#stream"));

    public static ulong Fnv1a(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h = unchecked(h * 1099511628211UL);
        }
        return h;
    }
}
