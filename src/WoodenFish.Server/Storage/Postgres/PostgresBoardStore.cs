/*
 * Takes in scores and answers ranking queries, with PostgreSQL as the record and Redis as the fast
 * path. SubmitAsync checks and stores a score under row locks, commits, and only then passes the
 * result to Redis. The reads ask Redis first and take null as "no answer"; they then fetch rows
 * here and let RankAsync add the ranks. Both paths rely on one order: higher score first, then
 * lower seq, while a rank is 1 plus the number of strictly higher scores. A BoardSeason names the
 * ranking meant, and each query must filter on both its board and its season.
 */
using Npgsql;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>
/// Board entries of record in PostgreSQL (committed before a submission is acknowledged). Reads are
/// one script on <see cref="RedisRanks"/> (rows, ranks and nicknames together); PostgreSQL answers
/// them itself only while Redis is away or rebuilding, or for a row Redis does not have (slower,
/// never wrong). Redis sorted-set scores are doubles, so the store keeps |score| ≤ 2^53.
/// </summary>
public sealed partial class PostgresBoardStore : IBoardStore
{
    /// <summary>
    /// 2^53 is 9,007,199,254,740,992. Up to there a double holds each whole number exactly; 2^53 +
    /// 1 would round to 2^53, and two different scores would look tied.
    /// </summary>
    public const long Limit = 1L << 53;

    /// <summary>
    /// ReadEntriesAsync reads these by position, and the query must alias entries as e and accounts
    /// as a.
    /// </summary>
    private const string EntryColumns = "e.account_id, a.nickname, e.score, e.seq";

    private readonly NpgsqlDataSource _data;
    private readonly RedisRanks _ranks;

    public PostgresBoardStore(NpgsqlDataSource data, RedisRanks ranks)
    {
        _data = data;
        _ranks = ranks;
    }

    /// <summary>
    /// SubmitAsync does not test the score against this range itself, so keeping within it is up to
    /// the caller.
    /// </summary>
    public ScoreRange Range => new(-Limit, Limit);

    /// <summary>
    /// A banned account or a score above the ceiling is turned down with rank 0; both returns leave
    /// before the commit, so the transaction rolls back. An accepted score returns the standing
    /// best, whether this score set it, and the rank.
    /// </summary>
    public async Task<SubmitResult> SubmitAsync(string boardId, string accountId, long score, DateTimeOffset now, Func<PriorEntry?, SubmitBound> bound, IReadOnlyList<Season> seasons, CancellationToken ct)
    {
        long best;
        long seq;
        string nickname;
        bool replaced;
        // Stays null without seasons, and so do the standings in the result. The loop that adds to
        // it then has no rounds.
        var counted = seasons.Count == 0 ? null : new List<(BoardSeason Season, SeasonResult Result, long Seq)>(seasons.Count);
        // The connection is released at the end of this block, so none is held while Redis is
        // asked, and a fallback count opens its own.
        await using (var db = await Pg.OpenAsync(_data, ct))
        {
            await using var tx = await db.BeginTransactionAsync(ct);

            // One submission of an account at a time, on every board and instance: the bound is
            // judged against the standing the previous one left.
            await using (var cmd = new NpgsqlCommand("SELECT banned_at IS NOT NULL FROM accounts WHERE id = $1 FOR UPDATE", db, tx))
            {
                cmd.Parameters.AddWithValue(accountId);
                if (await cmd.ExecuteScalarAsync(ct) is true)
                {
                    return new SubmitResult(false, 0, false, 0, Banned: true);
                }
            }

            PriorEntry? prior = null;
            await using (var cmd = new NpgsqlCommand("SELECT score, last_accepted_at, credit, market_seconds FROM entries WHERE board = $1 AND season = '' AND account_id = $2 FOR UPDATE", db, tx))
            {
                cmd.Parameters.AddWithValue(boardId);
                cmd.Parameters.AddWithValue(accountId);
                await using var r = await cmd.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct))
                {
                    prior = new PriorEntry(r.GetInt64(0), r.GetFieldValue<DateTimeOffset>(1), r.IsDBNull(2) ? null : r.GetDouble(2), r.IsDBNull(3) ? null : r.GetDouble(3));
                }
            }

            // Runs while the account's row is locked, so a slow callback holds up the account's
            // other submissions. The ceiling is inclusive: with 500 allowed, 500 passes and 501 is
            // refused.
            var allowed = bound(prior);
            if (score > allowed.Ceiling)
            {
                // A refusal leaves the stored time, credit and market seconds as they were, so the
                // next submission is judged from the same standing.
                return new SubmitResult(false, prior?.Best ?? 0, false, 0);
            }

            // An equal score does not replace the old one: the entry keeps its earlier seq and
            // with it its place among ties.
            replaced = prior is null || score > prior.Best;
            // Both statements share one parameter numbering, which is why the UPDATE passes over
            // $3. Score and seq must change together: with 100 at seq 7 stored, 120 gets a fresh
            // seq, while 90 returns 100 and 7. GREATEST on the time stops it from going back when
            // a submission carries an earlier now.
            await using (var cmd = new NpgsqlCommand(replaced
                ? """
                  INSERT INTO entries(board, account_id, score, seq, last_accepted_at, credit, market_seconds) VALUES ($1, $2, $3, nextval('entry_seq'), $4, $5, $6)
                  ON CONFLICT (board, season, account_id) DO UPDATE SET score = GREATEST(entries.score, EXCLUDED.score),
                      seq = CASE WHEN EXCLUDED.score > entries.score THEN EXCLUDED.seq ELSE entries.seq END,
                      last_accepted_at = GREATEST(entries.last_accepted_at, EXCLUDED.last_accepted_at),
                      credit = EXCLUDED.credit, market_seconds = EXCLUDED.market_seconds
                  RETURNING score, seq, (SELECT nickname FROM accounts WHERE id = $2)
                  """
                : "UPDATE entries SET last_accepted_at = GREATEST(last_accepted_at, $4), credit = $5, market_seconds = $6 WHERE board = $1 AND season = '' AND account_id = $2 RETURNING score, seq, (SELECT nickname FROM accounts WHERE id = $2)", db, tx))
            {
                cmd.Parameters.AddWithValue(boardId);
                cmd.Parameters.AddWithValue(accountId);
                cmd.Parameters.AddWithValue(score);
                cmd.Parameters.AddWithValue(now);
                // What remains after this score is written in either case, even when the best
                // stands. A null here clears the stored value.
                var kept = allowed.KeptAfter(score);
                cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Double, Value = (object?)kept.Credit ?? DBNull.Value });
                cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Double, Value = (object?)kept.MarketSeconds ?? DBNull.Value });
                await using var r = await cmd.ExecuteReaderAsync(ct);
                // A row is certain here: the upsert has no WHERE on its update, and the UPDATE
                // hits the entry locked above.
                await r.ReadAsync(ct);
                (best, seq, nickname) = (r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? string.Empty : r.GetString(2));
            }

            // Seasons get the submitted score, not the best: 90 may lead a new season although the
            // account's best is 120. A null result means the season takes no more scores, and the
            // submission still counts elsewhere.
            foreach (var season in seasons)
            {
                if (await SubmitToSeasonAsync(db, tx, boardId, accountId, score, now, season, ct) is { } result)
                {
                    counted!.Add((new BoardSeason(boardId, season.Key), result.Result, result.Seq));
                }
            }

            await tx.CommitAsync(ct);
            // The upsert may have kept a higher stored score, so the claim holds only if the
            // returned best is this score.
            replaced = replaced && best == score;
        }

        // Redis hears of the score only after the commit, so it cannot rank one that was rolled
        // back. Null means it gave no count, and PostgreSQL counts instead.
        var higher = await _ranks.SubmitAsync(boardId, accountId, best, seq, nickname) ?? await CountHigherAsync(boardId, best, ct);
        List<SeasonResult>? standings = null;
        if (counted is not null)
        {
            standings = new List<SeasonResult>(counted.Count);
            foreach (var (season, result, seasonSeq) in counted)
            {
                _ranks.Track(season);
                var above = await _ranks.SubmitAsync(season, accountId, result.Best, seasonSeq, nickname) ?? await CountHigherAsync(season, result.Best, ct);
                // SubmitToSeasonAsync leaves the rank at 0, since it runs before the commit; it is
                // filled in here.
                standings.Add(result with { Rank = above + 1 });
            }
        }

        return new SubmitResult(true, best, replaced, higher + 1, Seasons: standings);
    }

    public async Task<EntryRecord?> GetEntryAsync(BoardSeason board, string accountId, CancellationToken ct)
    {
        Track(board);
        if (await _ranks.EntryAsync(board, accountId) is { } fromRedis)
        {
            return fromRedis;
        }

        // Redis gives null for an entry it lacks as well as when it cannot answer, so only
        // PostgreSQL can settle that there is none.
        EntryRecord? entry;
        await using (var db = await Pg.OpenAsync(_data, ct))
        {
            entry = await FindEntryAsync(db, board, accountId, ct);
        }

        return entry is null ? null : (await RankAsync(board, [entry], ct))[0];
    }

    public async Task<IReadOnlyList<EntryRecord>> TopAsync(BoardSeason board, int limit, BoardPosition? after, CancellationToken ct)
    {
        Track(board);
        if (await _ranks.TopAsync(board, limit, after) is { } fromRedis)
        {
            return fromRedis;
        }

        List<EntryRecord> rows;
        await using (var db = await Pg.OpenAsync(_data, ct))
        {
            // The cursor is the last row already seen and is itself left out: after (100, seq 7)
            // come the other 100s with a higher seq, then lower scores. Paging by position rather
            // than offset keeps new entries higher up from shifting the page.
            await using var cmd = new NpgsqlCommand(after is null
                ? $"SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $3 ORDER BY e.score DESC, e.seq LIMIT $2"
                : After("$3", "$4", "$2"), db);
            cmd.Parameters.AddWithValue(board.BoardId);
            cmd.Parameters.AddWithValue(limit);
            if (after is { } position)
            {
                cmd.Parameters.AddWithValue(position.Score);
                cmd.Parameters.AddWithValue(position.Seq);
            }

            cmd.Parameters.AddWithValue(board.Season); // $3 without a cursor, $5 with one
            rows = await ReadEntriesAsync(cmd, ct);
        }

        return await RankAsync(board, rows, ct);
    }

    /// <summary>
    /// Null means that the account has no entry on this board.
    /// </summary>
    public async Task<IReadOnlyList<EntryRecord>?> AroundAsync(BoardSeason board, string accountId, int limit, CancellationToken ct)
    {
        Track(board);
        if (await _ranks.AroundAsync(board, accountId, limit) is { } fromRedis)
        {
            return fromRedis;
        }

        List<EntryRecord> window;
        await using (var db = await Pg.OpenAsync(_data, ct))
        {
            // The three reads must see one snapshot. Otherwise a score accepted between them could
            // move a row from one side to the other, and it would show twice or not at all.
            await using var tx = await db.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);
            var me = await FindEntryAsync(db, board, accountId, ct, tx);
            if (me is null)
            {
                return null;
            }

            async Task<List<EntryRecord>> Side(string sql)
            {
                await using var cmd = new NpgsqlCommand(sql, db, tx);
                cmd.Parameters.AddWithValue(board.BoardId);
                cmd.Parameters.AddWithValue(me.Score);
                cmd.Parameters.AddWithValue(me.Seq);
                // The account takes one place, so each side fetches enough to fill the rest alone.
                // With limit 5 the leader has none before and up to 4 after. Math.Max keeps a
                // limit of 0 from becoming a negative LIMIT, which PostgreSQL rejects.
                cmd.Parameters.AddWithValue(Math.Max(0, limit - 1));
                cmd.Parameters.AddWithValue(board.Season);
                return await ReadEntriesAsync(cmd, ct);
            }

            var before = await Side(Before("$2", "$3", "$4"));
            var after = await Side(After("$2", "$3", "$4"));
            await tx.CommitAsync(ct);
            window = BoardRows.Around(before, me, after, limit);
        }

        return await RankAsync(board, window, ct);
    }

    public async Task<IReadOnlyList<EntryRecord>> EntriesOfAsync(BoardSeason board, IReadOnlyCollection<string> accountIds, CancellationToken ct)
    {
        Track(board);
        if (await _ranks.EntriesOfAsync(board, accountIds) is { } fromRedis)
        {
            return fromRedis;
        }

        List<EntryRecord> rows;
        await using (var db = await Pg.OpenAsync(_data, ct))
        {
            // Accounts without an entry are simply missing, and rows come in board order, not in
            // the order of the ids.
            await using var cmd = new NpgsqlCommand($"SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $3 AND e.account_id = ANY($2) ORDER BY e.score DESC, e.seq", db);
            cmd.Parameters.AddWithValue(board.BoardId);
            cmd.Parameters.AddWithValue(accountIds.ToArray());
            cmd.Parameters.AddWithValue(board.Season);
            rows = await ReadEntriesAsync(cmd, ct);
        }

        return await RankAsync(board, rows, ct);
    }

    public async Task<int> RemoveEntriesAsync(string accountId, CancellationToken ct)
    {
        var boards = new List<BoardSeason>();
        await using (var db = await Pg.OpenAsync(_data, ct))
        {
            await using var cmd = new NpgsqlCommand("DELETE FROM entries WHERE account_id = $1 RETURNING board, season", db);
            cmd.Parameters.AddWithValue(accountId);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                boards.Add(new BoardSeason(r.GetString(0), r.GetString(1)));
            }
        }

        // The delete has committed by now. In the reverse order, Redis could pick the entry up
        // again from a row still present.
        foreach (var board in boards)
        {
            await _ranks.RemoveAsync(board, accountId);
        }

        return boards.Count;
    }

    /// <summary>The count PostgreSQL makes itself when Redis cannot: right, but a scan of the higher scores.</summary>
    public async Task<long> CountHigherAsync(BoardSeason board, long score, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM entries WHERE board = $1 AND season = $3 AND score > $2", db);
        cmd.Parameters.AddWithValue(board.BoardId);
        cmd.Parameters.AddWithValue(score);
        cmd.Parameters.AddWithValue(board.Season);
        // count(*) returns one bigint row even when nothing matches, so the cast and the
        // null-forgiving mark hold.
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    // Rows after (score, seq) in board order, and before it nearest first. Each is two index range
    // scans (the rest of the tie, then the lower or higher scores): PostgreSQL does not turn
    // "score < s OR (score = s AND seq > q)" into one, and scanned half the board for it.
    private static string After(string score, string seq, string limit) => $"""
        SELECT * FROM (
            (SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $5 AND e.score = {score} AND e.seq > {seq} ORDER BY e.seq LIMIT {limit})
            UNION ALL
            (SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $5 AND e.score < {score} ORDER BY e.score DESC, e.seq LIMIT {limit})
        ) t ORDER BY score DESC, seq LIMIT {limit}
        """;

    /// <summary>
    /// Both sort keys are reversed: before (100, seq 7) come 100/5, 100/3, 120/9, 120/4. Each half
    /// carries the full limit because either may have to supply all the rows, and the outer LIMIT
    /// trims the sum. $1 and $5 are fixed in the text as board and season; the caller names the
    /// other three.
    /// </summary>
    private static string Before(string score, string seq, string limit) => $"""
        SELECT * FROM (
            (SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $5 AND e.score = {score} AND e.seq < {seq} ORDER BY e.seq DESC LIMIT {limit})
            UNION ALL
            (SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $5 AND e.score > {score} ORDER BY e.score, e.seq DESC LIMIT {limit})
        ) t ORDER BY score, seq DESC LIMIT {limit}
        """;

    /// <summary>
    /// Counts once for each distinct score, as ties share a rank: 120, 100, 100, 80 rank 1, 2, 2,
    /// 4.
    /// </summary>
    private async Task<List<EntryRecord>> RankAsync(BoardSeason board, List<EntryRecord> rows, CancellationToken ct)
    {
        var distinct = rows.Select(r => r.Score).Distinct().ToArray();
        // No rows means no call to Redis. Otherwise the counts line up with distinct by index, and
        // null sends each score to a count in PostgreSQL.
        long[]? counts = distinct.Length == 0 ? [] : await _ranks.CountHigherAsync(board, distinct);
        var higher = new Dictionary<long, long>(distinct.Length);
        for (var i = 0; i < distinct.Length; i++)
        {
            higher[distinct[i]] = counts is null ? await CountHigherAsync(board, distinct[i], ct) : counts[i];
        }

        return BoardRows.Ranked(rows, s => higher[s]);
    }

    /// <summary>
    /// AroundAsync passes its transaction so that this read belongs to its snapshot. Board, season
    /// and account together are unique, so there is one row at most.
    /// </summary>
    private static async Task<EntryRecord?> FindEntryAsync(NpgsqlConnection db, BoardSeason board, string accountId, CancellationToken ct, NpgsqlTransaction? tx = null)
    {
        await using var cmd = new NpgsqlCommand($"SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $3 AND e.account_id = $2", db, tx);
        cmd.Parameters.AddWithValue(board.BoardId);
        cmd.Parameters.AddWithValue(accountId);
        cmd.Parameters.AddWithValue(board.Season);
        var rows = await ReadEntriesAsync(cmd, ct);
        return rows.Count == 0 ? null : rows[0];
    }

    private static async Task<List<EntryRecord>> ReadEntriesAsync(NpgsqlCommand cmd, CancellationToken ct)
    {
        var rows = new List<EntryRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            // The rank is 0 until RankAsync fills it in, so rows from here must pass through it
            // before they are returned to a caller outside.
            rows.Add(new EntryRecord(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), 0));
        }

        return rows;
    }
}
