namespace WoodenFish.Server.Storage;

/// <summary>What a store tells the metrics: the size of its rank structures and of its write-ahead log.</summary>
public interface IStoreStats
{
    /// <summary>Entries per board in the structure ranks are counted from (the in-memory index, or Redis's sorted set).</summary>
    Task<IReadOnlyDictionary<string, long>> RankSizesAsync(CancellationToken ct);

    /// <summary>Bytes of the SQLite WAL; null where the store has none of its own (PostgreSQL keeps its own).</summary>
    long? WalBytes { get; }
}
