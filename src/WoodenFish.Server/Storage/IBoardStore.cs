namespace WoodenFish.Server.Storage;

/// <summary>
/// Leaderboards: one entry per account per board, replaced only by a higher score; listed by score
/// (highest first), equal scores in the order they were reached; competition ranks (1 + the number
/// of strictly higher scores). Safe to call from many threads.
/// </summary>
public interface IBoardStore
{
    /// <summary>The scores this store holds without loss; the service refuses the rest.</summary>
    ScoreRange Range { get; }

    /// <summary>
    /// Submits a score. <paramref name="bound"/> gets the account's standing (null: none yet) and
    /// says the highest score it may submit now; above it nothing changes and the result is not
    /// accepted. An accepted one keeps the bound's credit less the rise, and the later of
    /// <paramref name="now"/> and the previous time as the time of the last accepted submission.
    /// </summary>
    Task<SubmitResult> SubmitAsync(string boardId, string accountId, long score, DateTimeOffset now, Func<PriorEntry?, SubmitBound> bound, CancellationToken ct);

    /// <summary>The account's entry with its rank, or null when it has none.</summary>
    Task<EntryRecord?> GetEntryAsync(string boardId, string accountId, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> ranked entries after <paramref name="after"/> (null: from the top).</summary>
    Task<IReadOnlyList<EntryRecord>> TopAsync(string boardId, int limit, BoardPosition? after, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> ranked entries around the account's own, its row in the middle where the board allows; null when it has no entry.</summary>
    Task<IReadOnlyList<EntryRecord>?> AroundAsync(string boardId, string accountId, int limit, CancellationToken ct);

    /// <summary>The entries of the given accounts (those that have one), in board order, with their ranks on the whole board.</summary>
    Task<IReadOnlyList<EntryRecord>> EntriesOfAsync(string boardId, IReadOnlyCollection<string> accountIds, CancellationToken ct);

    /// <summary>Removes every entry of an account on every board; the number removed.</summary>
    Task<int> RemoveEntriesAsync(string accountId, CancellationToken ct);
}
