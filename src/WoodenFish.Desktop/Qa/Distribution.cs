namespace WoodenFish.Desktop.Qa;

/// <summary>
/// A running distribution of a per-frame figure in fixed memory: a game left open for hours
/// keeps no list of its frames. Values are counted in buckets exact up to 512 units and 0.4 %
/// wide above (256 to a doubling), so a percentile is within 0.4 % of the sorted samples'; the
/// count, mean, maximum and how many were above zero are exact.
/// </summary>
internal sealed class Distribution
{
    private const int SubBits = 8;
    private const int Sub = 1 << SubBits; // buckets to a doubling above the exact range
    private const int Exact = Sub * 2; // values below this many units have a bucket each
    private const int Doublings = 56;

    private readonly double _unitsPerValue;
    private readonly long[] _exact = new long[Exact];
    private readonly long[]?[] _rows = new long[Doublings][];
    private double _sum;

    /// <param name="unitsPerValue">The bucket grain: 10,000 for milliseconds (0.1 us), 1 for whole counts.</param>
    public Distribution(double unitsPerValue) => _unitsPerValue = unitsPerValue;

    public long Count { get; private set; }

    public double Max { get; private set; }

    public long AboveZero { get; private set; }

    public double Mean => Count == 0 ? 0 : _sum / Count;

    public void Add(double value)
    {
        if (double.IsNaN(value) || value < 0)
        {
            value = 0;
        }

        Count++;
        _sum += value;
        if (value > 0)
        {
            AboveZero++;
        }

        if (value > Max || Count == 1)
        {
            Max = value;
        }

        var units = (ulong)Math.Min(value * _unitsPerValue, 1e18);
        if (units < Exact)
        {
            _exact[units]++;
            return;
        }

        var top = 63 - System.Numerics.BitOperations.LeadingZeroCount(units); // >= SubBits + 1
        var row = top - SubBits; // 1 for [512, 1024)
        var slot = (int)((units >> row) - Sub);
        (_rows[row] ??= new long[Sub])[slot]++;
    }

    /// <summary>The value at percentile <paramref name="p"/> as a sorted list would give it (the <c>ceil(p n)</c>-th), to the bucket's middle.</summary>
    public double Percentile(double p)
    {
        if (Count == 0)
        {
            return 0;
        }

        var rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        var seen = 0L;
        for (var u = 0; u < Exact; u++)
        {
            seen += _exact[u];
            if (seen >= rank)
            {
                return u / _unitsPerValue;
            }
        }

        for (var row = 1; row < Doublings; row++)
        {
            if (_rows[row] is not { } counts)
            {
                continue;
            }

            for (var slot = 0; slot < Sub; slot++)
            {
                seen += counts[slot];
                if (seen >= rank)
                {
                    var low = (double)((ulong)(Sub + slot) << row);
                    var width = (double)(1UL << row);
                    return Math.Min(Max, (low + (width / 2)) / _unitsPerValue);
                }
            }
        }

        return Max;
    }
}
