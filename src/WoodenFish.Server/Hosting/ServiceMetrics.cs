using System.Diagnostics;
using System.Diagnostics.Metrics;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Hosting;

/// <summary>
/// The service's own instruments (meter "WoodenFish.Server"); ASP.NET Core's meters add the
/// requests by route and status. Exported in the Prometheus text format at <c>/metrics</c>.
/// </summary>
public sealed class ServiceMetrics
{
    public const string MeterName = "WoodenFish.Server";

    /// <summary>Store calls take from tens of microseconds (memory) to seconds (a lost database).</summary>
    private static readonly IReadOnlyList<double> StoreBuckets = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];

    private readonly Counter<long> _errors;
    private readonly Histogram<double> _storeDuration;
    private readonly Stores _stores;
    private readonly Dictionary<string, string> _boardKeys;
    private volatile IReadOnlyDictionary<string, long> _rankSizes = new Dictionary<string, long>();

    public ServiceMetrics(IMeterFactory meters, Stores stores, ServerSettings settings)
    {
        _stores = stores;
        _boardKeys = settings.ServiceBoards().ToDictionary(b => b.Id, b => b.Definition.Key, StringComparer.Ordinal);
        var meter = meters.Create(MeterName);
        _errors = meter.CreateCounter<long>("woodenfish.errors", unit: "{reply}", description: "Error replies sent, by error code (rate_limited, implausible_score, unauthorized, ...)");
        _storeDuration = meter.CreateHistogram("woodenfish.store.duration", unit: "s", description: "Time of each store call, by operation and outcome", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = StoreBuckets });
        meter.CreateObservableGauge("woodenfish.ranks.entries", RankSizes, unit: "{entry}", description: "Entries in each board's rank structure (the in-memory index, or Redis's sorted set)");
        if (stores.Stats.WalBytes is not null)
        {
            meter.CreateObservableGauge("woodenfish.sqlite.wal.size", () => stores.Stats.WalBytes ?? 0, unit: "By", description: "Bytes of the embedded store's write-ahead log");
        }

        if (stores.Ranks is { } ranks)
        {
            meter.CreateObservableGauge("woodenfish.ranks.redis_fallback", () => ranks.Degraded ? 1 : 0, unit: "{state}", description: "1 while ranks are counted by PostgreSQL because Redis was lost");
        }
    }

    /// <summary>Reads the sizes the rank gauges report (asynchronously: Redis may be a network away); called before each scrape.</summary>
    public async Task RefreshAsync(CancellationToken ct)
    {
        try
        {
            _rankSizes = await _stores.Stats.RankSizesAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _rankSizes = new Dictionary<string, long>(); // unknown is missing, not zero
        }
    }

    public void Error(string code) => _errors.Add(1, new KeyValuePair<string, object?>("code", code));

    public void StoreCall(string operation, long startedTimestamp, bool ok) =>
        _storeDuration.Record(
            Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds,
            new KeyValuePair<string, object?>("operation", operation),
            new KeyValuePair<string, object?>("outcome", ok ? "ok" : "error"));

    /// <summary>Each board's structure all-time (label <c>board</c>) and each open season's (with <c>season</c>, "weekly:2027-W02").</summary>
    private IEnumerable<Measurement<long>> RankSizes()
    {
        foreach (var (key, size) in _rankSizes)
        {
            var bar = key.IndexOf('|', StringComparison.Ordinal);
            var board = bar < 0 ? key : key[..bar];
            var label = new KeyValuePair<string, object?>("board", _boardKeys.GetValueOrDefault(board, board));
            yield return bar < 0 ? new Measurement<long>(size, label) : new Measurement<long>(size, label, new KeyValuePair<string, object?>("season", key[(bar + 1)..]));
        }
    }
}
