namespace Quorvel.ContentBuilder.Audio;

/// <summary>
/// SplitMix64: a tiny generator whose sequence depends only on its seed, so every sound and picture
/// comes out the same on every build and every thread.
/// </summary>
internal sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed)
    {
        _state = seed;
    }

    public static Rng For(params object[] parts)
    {
        return new Rng(Hash(string.Join("/", parts)));
    }

    /// <summary>FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.</summary>
    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble()
    {
        return (NextULong() >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max)
    {
        return min + (max - min) * NextDouble();
    }

    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max)
    {
        return min + (int)(NextULong() % (ulong)(max - min));
    }

    public bool Chance(double p)
    {
        return NextDouble() < p;
    }

    public T Pick<T>(IReadOnlyList<T> items)
    {
        return items[Next(0, items.Count)];
    }
}
