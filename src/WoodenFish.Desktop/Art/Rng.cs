namespace WoodenFish.Desktop.Art;

/// <summary>Small seeded generator (SplitMix64), so every picture comes out the same on every run.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public static Rng For(string key, int salt = 0)
    {
        // FNV-1a of the key: string.GetHashCode is randomised per process.
        var h = 14695981039346656037UL;
        foreach (var ch in key)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return new Rng(h ^ (ulong)(uint)salt);
    }

    public ulong NextU64()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextU64() >> 40) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Int(int maxExclusive) => (int)(NextU64() % (ulong)maxExclusive);

    public bool Chance(float p) => Next() < p;

    /// <summary>Roughly normal, mean 0, deviation 1 (sum of uniforms).</summary>
    public float Gauss() => Next() + Next() + Next() + Next() - 2f;
}
