/*
 * Keeps season scores in step between SQLite and the indexes in memory. A submission runs
 * SubmitToSeason inside the writer's transaction, once for each season it names, and
 * SeasonsCommitted then updates the indexes and fills in the ranks after the commit.
 * CloseSeasonAsync stores the final ranks, which the Final reads serve page by page.
 * PruneSeasonsAsync later deletes the oldest closed seasons and drops the indexes of the closed
 * ones. OpenSeasons tells the constructor which indexes to load.
 */
using Microsoft.Data.Sqlite;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>
/// Seasons: an accepted submission also counts in each season it names (a row of its own in
/// <c>entries</c> under the season's key, the season's best), ranked in memory by one index per open
/// season. Closing a season ranks its rows for good (<c>final_rank</c>) on the writer, so every
/// submission the writer took before it counts and none after it does; a closed season is read from
/// SQLite (its top and each player's own row) until it is pruned.
/// </summary>
public sealed partial class SqliteStore
{
    /// <summary>
    /// ReadFinal takes these by position, and a query that uses them must name entries e and
    /// accounts a.
    /// </summary>
    private const string FinalColumns = "e.account_id, a.nickname, e.score, e.seq, e.final_rank";

    /// <summary>
    /// The latest end comes first, an order PruneSeasonsAsync depends on to tell new seasons from
    /// old. A null closed_at means the season is still open.
    /// </summary>
    public Task<IReadOnlyList<SeasonRecord>> SeasonsAsync(string boardId, BoardWindow window, CancellationToken ct)
    {
        using var db = OpenReader();
        using var cmd = Command(db, "SELECT season, starts_at, ends_at, closed_at FROM seasons WHERE board = $b AND period = $p ORDER BY ends_at DESC");
        cmd.Parameters.AddWithValue("$b", boardId);
        cmd.Parameters.AddWithValue("$p", window.Key);
        var list = new List<SeasonRecord>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(new SeasonRecord(r.GetString(0), FromMs(r.GetInt64(1)), FromMs(r.GetInt64(2)), r.IsDBNull(3) ? null : FromMs(r.GetInt64(3))));
        }

        return Task.FromResult<IReadOnlyList<SeasonRecord>>(list);
    }

    /// <summary>
    /// Null while the season is open, since final_rank is set only by its close, and null for an
    /// account with no entry in it. The SeasonTopKept limit of FinalTopAsync does not apply here,
    /// so a player far down still finds their own row.
    /// </summary>
    public Task<EntryRecord?> FinalEntryAsync(BoardSeason season, string accountId, CancellationToken ct)
    {
        using var db = OpenReader();
        using var cmd = Command(db, $"SELECT {FinalColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $b AND e.season = $s AND e.account_id = $a AND e.final_rank IS NOT NULL");
        cmd.Parameters.AddWithValue("$b", season.BoardId);
        cmd.Parameters.AddWithValue("$s", season.Season);
        cmd.Parameters.AddWithValue("$a", accountId);
        return Task.FromResult(ReadFinal(cmd).FirstOrDefault());
    }

    /// <summary>
    /// Pages by position and not by offset. Tied rows share a rank, so seq completes the position:
    /// after rank 2, seq 40 come the rows of rank 2 with a higher seq, then rank 3 and on. The
    /// limit on kept places compares ranks, so ties at the last kept rank are all included.
    /// </summary>
    public Task<IReadOnlyList<EntryRecord>> FinalTopAsync(BoardSeason season, int limit, FinalPosition? after, CancellationToken ct)
    {
        using var db = OpenReader();
        using var cmd = Command(db, $"""
            SELECT {FinalColumns} FROM entries e JOIN accounts a ON a.id = e.account_id
            WHERE e.board = $b AND e.season = $s AND e.final_rank IS NOT NULL AND e.final_rank <= $kept AND (e.final_rank, e.seq) > ($r, $q)
            ORDER BY e.final_rank, e.seq LIMIT $n
            """);
        cmd.Parameters.AddWithValue("$b", season.BoardId);
        cmd.Parameters.AddWithValue("$s", season.Season);
        cmd.Parameters.AddWithValue("$kept", Api.SeasonTopKept);
        // Final ranks start at 1, so rank 0 lies before the first row and a missing position gives
        // the first page.
        cmd.Parameters.AddWithValue("$r", after?.Rank ?? 0);
        cmd.Parameters.AddWithValue("$q", after?.Seq ?? long.MinValue);
        cmd.Parameters.AddWithValue("$n", limit);
        return Task.FromResult<IReadOnlyList<EntryRecord>>(ReadFinal(cmd));
    }

    /// <summary>
    /// The close and the ranking share one transaction, so a closed season is never seen without
    /// its ranks. Scores 90, 80, 80, 70 get ranks 1, 2, 2, 4. The index in memory is left alone
    /// here; PruneSeasonsAsync drops it.
    /// </summary>
    public Task<bool> CloseSeasonAsync(BoardSeason season, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            using (var close = Command(_writer, "UPDATE seasons SET closed_at = $t WHERE board = $b AND season = $s AND closed_at IS NULL", tx))
            {
                close.Parameters.AddWithValue("$t", now.ToUnixTimeMilliseconds());
                close.Parameters.AddWithValue("$b", season.BoardId);
                close.Parameters.AddWithValue("$s", season.Season);
                // No row changed: the season was closed before or has no row. Returning here keeps
                // a second close from ranking again or moving closed_at.
                if (close.ExecuteNonQuery() == 0)
                {
                    return false;
                }
            }

            // Competition ranks: 1 + the number of strictly higher scores.
            using var rank = Command(_writer, """
                UPDATE entries SET final_rank = ranked.r
                FROM (SELECT account_id, RANK() OVER (ORDER BY score DESC) AS r FROM entries WHERE board = $b AND season = $s) AS ranked
                WHERE entries.board = $b AND entries.season = $s AND entries.account_id = ranked.account_id
                """, tx);
            rank.Parameters.AddWithValue("$b", season.BoardId);
            rank.Parameters.AddWithValue("$s", season.Season);
            rank.ExecuteNonQuery();
            return true;
        });

    /// <summary>
    /// Returns the number of seasons deleted, not of rows. Open seasons do not count towards keep.
    /// </summary>
    public async Task<int> PruneSeasonsAsync(string boardId, BoardWindow window, int keep, CancellationToken ct)
    {
        var closed = (await SeasonsAsync(boardId, window, ct)).Where(s => s.Closed).Select(s => s.Season).ToList();
        // The list runs from the latest end to the earliest, so skipping keep leaves the oldest:
        // of closed seasons 5, 4, 3 and 2 with keep 2, seasons 3 and 2 go.
        var pruned = closed.Skip(keep).ToList();
        if (pruned.Count > 0)
        {
            await WriteAsync(tx =>
            {
                foreach (var season in pruned)
                {
                    // Both deletes run in the one transaction for all pruned seasons, so a failure
                    // cannot leave entries whose season row is gone.
                    foreach (var sql in new[] { "DELETE FROM entries WHERE board = $b AND season = $s", "DELETE FROM seasons WHERE board = $b AND season = $s" })
                    {
                        using var cmd = Command(_writer, sql, tx);
                        cmd.Parameters.AddWithValue("$b", boardId);
                        cmd.Parameters.AddWithValue("$s", season);
                        cmd.ExecuteNonQuery();
                    }
                }

                return pruned.Count;
            });
        }

        // A closed season is read from SQLite: its index in memory goes (the keeper prunes before it
        // closes, so an index lasts a pass past its close, for reads that found the season open).
        foreach (var season in closed)
        {
            // Goes over all the closed seasons, the kept ones too; a key that is already gone is
            // simply not found.
            _boards.TryRemove(new BoardSeason(boardId, season).Key, out _);
        }

        return pruned.Count;
    }

    /// <summary>The open seasons of these boards (at start: their indexes are loaded).</summary>
    private List<BoardSeason> OpenSeasons(IReadOnlyList<string> boards)
    {
        var open = new List<BoardSeason>();
        // Uses the writer's connection directly, which works because the constructor calls this
        // before the writer thread starts.
        using var cmd = Command(_writer, "SELECT board, season FROM seasons WHERE closed_at IS NULL");
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // An open season of a board not in the list keeps its rows but gets no index.
            if (boards.Contains(r.GetString(0)))
            {
                open.Add(new BoardSeason(r.GetString(0), r.GetString(1)));
            }
        }

        return open;
    }

    /// <summary>
    /// In the writer's transaction: the score counts in the season unless the season was closed (a
    /// submission that arrived after its close). The season's row is made by its first entry.
    /// </summary>
    private (SeasonResult Result, long Seq)? SubmitToSeason(SqliteTransaction tx, string boardId, string accountId, long score, DateTimeOffset now, Season season)
    {
        // Three outcomes: null when the season has no row yet, 0 when it is open, 1 when it is
        // closed. An open season matches neither case and goes on below.
        switch (_seasonSql.Closed(tx, boardId, season.Key).ExecuteScalar())
        {
            case null:
                _seasonSql.Add(tx, boardId, season).ExecuteNonQuery();
                break;
            case long closed when closed != 0:
                // The caller leaves this season out of its results, while the all-time entry and
                // the other seasons of the submission still count.
                return null;
        }

        long? best = null;
        long seq = 0;
        using (var r = _seasonSql.Prior(tx, boardId, season.Key, accountId).ExecuteReader())
        {
            if (r.Read())
            {
                (best, seq) = (r.GetInt64(0), r.GetInt64(1));
            }
        }

        // An equal score does not replace: with 500 kept, another 500 keeps the old seq, and so
        // the earlier place among ties. The row is not touched at all. Rank 0 is filled in by
        // SeasonsCommitted.
        if (best is { } kept && score <= kept)
        {
            return (new SeasonResult(season.Key, kept, false, 0), seq);
        }

        // The counter is shared with the all-time entries and needs no lock, because only the
        // writer thread advances it once the store runs. It is not rolled back with a failed
        // write, which leaves a gap but no repeated number.
        seq = _nextSeq++;
        _seasonSql.Upsert(tx, boardId, season.Key, accountId, score, seq, now.ToUnixTimeMilliseconds()).ExecuteNonQuery();
        return (new SeasonResult(season.Key, score, true, 0), seq);
    }

    /// <summary>After the commit, on the writer: each season's index follows (made by its first entry), and each result gets its rank.</summary>
    private List<SeasonResult> SeasonsCommitted(IReadOnlyList<SeasonResult> results, List<(BoardSeason Season, long Seq)>? seqs, string accountId, string nickname)
    {
        var ranked = new List<SeasonResult>(results.Count);
        for (var i = 0; i < results.Count; i++)
        {
            // SubmitAsync adds to both lists together, so index i means the same season in each.
            // The list of seqs is null only when there are no results, and then this loop does not
            // run.
            var (season, seq) = seqs![i];
            var index = _boards.GetOrAdd(season.Key, static _ => new GuardedBoard(new BoardIndex()));
            // Set and count run under one hold of the board's lock, so the rank fits the index as
            // this change left it.
            ranked.Add(index.Write((results[i], seq), (ix, q) =>
            {
                // When the score was not an improvement, the index already holds the best one and
                // only the rank is counted afresh.
                if (q.Item1.Replaced)
                {
                    ix.Set(accountId, nickname, q.Item1.Best, q.seq);
                }

                // Ties share a rank: two higher scores give rank 3, however many others have the
                // same score.
                return q.Item1 with { Rank = ix.CountHigher(q.Item1.Best) + 1 };
            }));
        }

        return ranked;
    }

    /// <summary>
    /// Reads all rows into a list before returning, since the callers dispose their connection on
    /// return. The query must leave out null final_rank values, because GetInt64 throws on them.
    /// </summary>
    private static List<EntryRecord> ReadFinal(SqliteCommand cmd)
    {
        var rows = new List<EntryRecord>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            rows.Add(new EntryRecord(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        }

        return rows;
    }

    /// <summary>The writer's statements for a submission's seasons, prepared once.</summary>
    private sealed class SeasonStatements : IDisposable
    {
        /// <summary>
        /// These four commands are reused for one submission after another, so they belong to the
        /// writer alone, and a reader opened on one must be closed before that command runs again.
        /// </summary>
        private readonly SqliteCommand _closed;
        private readonly SqliteCommand _add;
        private readonly SqliteCommand _prior;
        private readonly SqliteCommand _upsert;

        public SeasonStatements(SqliteConnection db)
        {
            // Asks whether closed_at is set and not for its value, so that an open season gives 0
            // and stays distinct from a missing row, which gives null.
            _closed = Prepared(db, "SELECT closed_at IS NOT NULL FROM seasons WHERE board = $b AND season = $s", ("$b", SqliteType.Text), ("$s", SqliteType.Text));
            // closed_at is not named, so a new season starts open.
            _add = Prepared(db, "INSERT INTO seasons(board, season, period, starts_at, ends_at) VALUES ($b, $s, $p, $from, $to) ON CONFLICT DO NOTHING",
                ("$b", SqliteType.Text), ("$s", SqliteType.Text), ("$p", SqliteType.Text), ("$from", SqliteType.Integer), ("$to", SqliteType.Integer));
            _prior = Prepared(db, "SELECT score, seq FROM entries WHERE board = $b AND season = $s AND account_id = $a", ("$b", SqliteType.Text), ("$s", SqliteType.Text), ("$a", SqliteType.Text));
            // Overwrites whatever score is there, so SubmitToSeason has to compare with the prior
            // best first.
            _upsert = Prepared(db, """
                INSERT INTO entries(board, season, account_id, score, seq, last_accepted_at) VALUES ($b, $s, $a, $score, $q, $t)
                ON CONFLICT(board, season, account_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, last_accepted_at = excluded.last_accepted_at
                """,
                ("$b", SqliteType.Text), ("$s", SqliteType.Text), ("$a", SqliteType.Text), ("$score", SqliteType.Integer), ("$q", SqliteType.Integer), ("$t", SqliteType.Integer));
        }

        public SqliteCommand Closed(SqliteTransaction tx, string board, string season) => With(_closed, tx, board, season);

        public SqliteCommand Add(SqliteTransaction tx, string board, Season season) =>
            With(_add, tx, board, season.Key, season.Window.Key, season.StartsAt.ToUnixTimeMilliseconds(), season.EndsAt.ToUnixTimeMilliseconds());

        public SqliteCommand Prior(SqliteTransaction tx, string board, string season, string account) => With(_prior, tx, board, season, account);

        public SqliteCommand Upsert(SqliteTransaction tx, string board, string season, string account, long score, long seq, long at) =>
            With(_upsert, tx, board, season, account, score, seq, at);

        /// <summary>
        /// The store calls this after joining the writer thread and before disposing the connection
        /// the commands belong to.
        /// </summary>
        public void Dispose()
        {
            foreach (var c in new[] { _closed, _add, _prior, _upsert })
            {
                c.Dispose();
            }
        }

        /// <summary>
        /// Adds the parameters in the order given, without values; that order is what With fills by
        /// index.
        /// </summary>
        private static SqliteCommand Prepared(SqliteConnection db, string sql, params (string Name, SqliteType Type)[] parameters)
        {
            var cmd = Command(db, sql);
            foreach (var (name, type) in parameters)
            {
                cmd.Parameters.Add(name, type);
            }

            return cmd;
        }

        /// <summary>
        /// Values must come in the order the constructor declared the parameters: Prior passes
        /// board, season and account for $b, $s and $a. A swap of two text values would raise no
        /// error and would just match the wrong rows.
        /// </summary>
        private static SqliteCommand With(SqliteCommand cmd, SqliteTransaction tx, params object[] values)
        {
            for (var i = 0; i < values.Length; i++)
            {
                cmd.Parameters[i].Value = values[i];
            }

            // Each batch has a transaction of its own, and a command still tied to an earlier one
            // would be refused.
            cmd.Transaction = tx;
            return cmd;
        }
    }
}
