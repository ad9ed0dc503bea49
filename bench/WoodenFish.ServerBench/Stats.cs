/*
 * Collects timings and judges figures against limits for the benchmarks. A benchmark fills a
 * Stats, either through Time or by adding its own measurements, and passes a percentile to
 * Budgets.Check, which prints the verdict and remembers misses. ExitCode comes last, since it
 * reports on the checks made so far.
 */
using System.Diagnostics;
using System.Globalization;

namespace WoodenFish.ServerBench;

/// <summary>Timings in milliseconds and their percentiles.</summary>
public sealed class Stats
{
    private readonly List<double> _ms = new();

    public int Count => _ms.Count;

    public void Add(double ms) => _ms.Add(ms);

    public void AddRange(IEnumerable<double> ms) => _ms.AddRange(ms);

    public double P(double q)
    {
        // NaN fails both comparisons in Budgets.Check, so a run without samples misses its budget.
        if (_ms.Count == 0)
        {
            return double.NaN;
        }

        var sorted = _ms.Order().ToArray();
        // Nearest rank, with no interpolation: for 10 samples P(0.5) takes index 4, the fifth
        // smallest, and P(0.99) takes index 9, the largest. The clamp keeps q = 0 at index 0.
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Each call is awaited before the next starts, so actions may share state without locking.
    /// </summary>
    public static async Task<Stats> Time(int samples, Func<int, Task> action)
    {
        var stats = new Stats();
        for (var i = 0; i < samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await action(i);
            stats.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return stats;
    }

    public string Line(string what) =>
        string.Create(CultureInfo.InvariantCulture, $"{what,-34} p50 {P(0.5),8:F3} ms   p99 {P(0.99),8:F3} ms   ({Count} samples)");
}

/// <summary>Budgets met or missed; the exit code says which.</summary>
public sealed class Budgets
{
    private readonly List<string> _missed = new();
    private int _checked;

    public void Check(string what, double figure, double limit, bool atMost = true)
    {
        _checked++;
        var met = atMost ? figure <= limit : figure >= limit;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  budget {what}: {figure:F3} {(atMost ? "<=" : ">=")} {limit} -> {(met ? "met" : "MISSED")}"));
        if (!met)
        {
            _missed.Add(what);
        }
    }

    public int ExitCode()
    {
        if (_checked == 0)
        {
            // e.g. a --store no part knows: nothing was measured, so nothing was met
            Console.WriteLine("no budget was checked: nothing ran");
            return 1;
        }

        if (_missed.Count > 0)
        {
            Console.WriteLine("missed: " + string.Join(", ", _missed));
            return 1;
        }

        Console.WriteLine("every budget met");
        return 0;
    }
}
