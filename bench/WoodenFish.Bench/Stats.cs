/*
 * Reduces timings and per-frame counts to the figures the benchmarks print, and reads their
 * command-line options. Stats sorts its samples once, so percentiles and Max are plain index
 * look-ups; Counter keeps running totals instead of samples. The Options methods that read a value
 * give a fallback or null when the name is missing or nothing follows it.
 */
namespace WoodenFish.Bench;

/// <summary>Percentiles of a set of timings in milliseconds.</summary>
internal sealed class Stats
{
    private readonly double[] _sorted;

    public Stats(IEnumerable<double> milliseconds)
    {
        _sorted = milliseconds.Order().ToArray();
    }

    public int Count => _sorted.Length;

    /// <summary>
    /// Throws on an empty set, as do Max and At.
    /// </summary>
    public double Mean => _sorted.Average();

    public double P50 => At(0.50);

    public double P99 => At(0.99);

    public double P999 => At(0.999);

    public double Max => _sorted[^1];

    public int Over(double ms) => _sorted.Count(t => t > ms);

    /// <summary>
    /// Nearest-rank percentile, with no interpolation: of 4 samples, 0.50 gives rank 2, index 1,
    /// and 0.99 gives rank 4 (3.96 rounded up), the largest.
    /// </summary>
    public double At(double fraction) =>
        _sorted[Math.Clamp((int)Math.Ceiling(fraction * _sorted.Length) - 1, 0, _sorted.Length - 1)];

    /// <summary>Minimum, maximum and mean of a count sampled once a frame.</summary>
    internal sealed class Counter
    {
        private long _sum;
        private int _n;

        public int Min { get; private set; } = int.MaxValue;

        public int Max { get; private set; } = int.MinValue;

        public int Samples => _n;

        public double Mean => _n == 0 ? 0 : _sum / (double)_n;

        public void Add(int value)
        {
            Min = Math.Min(Min, value);
            Max = Math.Max(Max, value);
            _sum += value;
            _n++;
        }
    }
}

internal static class Options
{
    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // Text that is not a whole number throws rather than falling back.
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }

    public static double Double(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }

    public static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;

    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
