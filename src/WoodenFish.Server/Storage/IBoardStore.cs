using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage;

/// <summary>
/// Leaderboards: one entry per account per board, replaced only by a higher score; listed by score
/// (highest first), equal scores in the order they were reached; competition ranks (1 + the number
/// of strictly higher scores). Each board is ranked all-time and in seasons (<see cref="BoardSeason"/>):
/// a season's entry is the best score submitted during it, ranked live while the season is open;
/// once it is closed its final ranks are kept (the top and every player's own row) until it is pruned.
/// Safe to call from many threads.
/// </summary>
public interface IBoardStore
{
    /// <summary>The scores this store holds without loss; the service refuses the rest.</summary>
    ScoreRange Range { get; }

    /// <summary>
    /// Submits a score. <paramref name="bound"/> gets the account's all-time standing (null: none
    /// yet) and says the highest score it may submit now; above it nothing changes and the result is
    /// not accepted. An accepted one keeps the bound's credit less the rise, and the later of
    /// <paramref name="now"/> and the previous time as the time of the last accepted submission.
    /// An accepted score also counts in each of <paramref name="seasons"/> (the seasons holding
    /// <paramref name="now"/>), unless that season was closed already: its result then leaves it out.
    /// </summary>
    Task<SubmitResult> SubmitAsync(string boardId, string accountId, long score, DateTimeOffset now, Func<PriorEntry?, SubmitBound> bound, IReadOnlyList<Season> seasons, CancellationToken ct);

    /// <summary>The account's entry with its rank, or null when it has none (live: all-time or an open season).</summary>
    Task<EntryRecord?> GetEntryAsync(BoardSeason board, string accountId, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> ranked entries after <paramref name="after"/> (null: from the top).</summary>
    Task<IReadOnlyList<EntryRecord>> TopAsync(BoardSeason board, int limit, BoardPosition? after, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> ranked entries around the account's own, its row in the middle where the board allows; null when it has no entry.</summary>
    Task<IReadOnlyList<EntryRecord>?> AroundAsync(BoardSeason board, string accountId, int limit, CancellationToken ct);

    /// <summary>The entries of the given accounts (those that have one), in board order, with their ranks on the whole board.</summary>
    Task<IReadOnlyList<EntryRecord>> EntriesOfAsync(BoardSeason board, IReadOnlyCollection<string> accountIds, CancellationToken ct);

    /// <summary>Removes every entry of an account on every board, in every season; the number removed.</summary>
    Task<int> RemoveEntriesAsync(string accountId, CancellationToken ct);

    /// <summary>The seasons of a board's window the store holds (open and closed, each with at least one entry), newest first.</summary>
    Task<IReadOnlyList<SeasonRecord>> SeasonsAsync(string boardId, BoardWindow window, CancellationToken ct);

    /// <summary>The account's row in a closed season's final standings, or null.</summary>
    Task<EntryRecord?> FinalEntryAsync(BoardSeason season, string accountId, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> rows of a closed season's final top (ranks up to <see cref="Api.SeasonTopKept"/>) after <paramref name="after"/>.</summary>
    Task<IReadOnlyList<EntryRecord>> FinalTopAsync(BoardSeason season, int limit, FinalPosition? after, CancellationToken ct);

    /// <summary>
    /// Ranks an ended season for good and closes it: a submission that arrives later does not count
    /// in it. False when it was closed already (by another instance) or holds nothing.
    /// </summary>
    Task<bool> CloseSeasonAsync(BoardSeason season, DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Deletes the closed seasons of a board's window beyond the newest <paramref name="keep"/>, with
    /// their entries, and lets go of what closed seasons no longer need (their live ranks); the number deleted.
    /// </summary>
    Task<int> PruneSeasonsAsync(string boardId, BoardWindow window, int keep, CancellationToken ct);
}

public static class BoardStores
{
    /// <summary>A submission to the all-time board alone.</summary>
    public static Task<SubmitResult> SubmitAsync(this IBoardStore store, string boardId, string accountId, long score, DateTimeOffset now, Func<PriorEntry?, SubmitBound> bound, CancellationToken ct) =>
        store.SubmitAsync(boardId, accountId, score, now, bound, [], ct);
}
