namespace WoodenFish.Engine;

/// <summary>Uniform random draws for the game. Injectable so tests can script exact draws.</summary>
public interface IRandom
{
    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value();

    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float min, float max);

    /// <summary>An int in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);
}

/// <summary>A small, fast, seedable generator (xoshiro128**). Same seed, same game.</summary>
public sealed class SeededRandom : IRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(ulong seed)
    {
        // splitmix64 spreads any seed, including 0, over the whole state.
        var x = seed;
        ulong Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        var a = Next();
        var b = Next();
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
    }

    public float Value() => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    public float Range(float min, float max) => min + ((max - min) * Value());

    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (uint)(maxExclusive - min);
        return min + (int)(NextUInt() % span);
    }

    private uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}

/// <summary>Returns scripted values first, then falls back to a seeded generator.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<float> _values = new();
    private readonly IRandom _fallback;

    public ScriptedRandom(IRandom? fallback = null) => _fallback = fallback ?? new SeededRandom(1);

    /// <summary>Queues the next values <see cref="Value"/> returns, in order.</summary>
    public void Enqueue(params float[] values)
    {
        foreach (var v in values)
        {
            _values.Enqueue(v);
        }
    }

    public int Pending => _values.Count;

    public float Value() => _values.Count > 0 ? _values.Dequeue() : _fallback.Value();

    /// <summary>A scripted value here is the result itself, not a fraction of the range.</summary>
    public float Range(float min, float max) => _values.Count > 0 ? _values.Dequeue() : _fallback.Range(min, max);

    public int Range(int min, int maxExclusive) => _fallback.Range(min, maxExclusive);
}
