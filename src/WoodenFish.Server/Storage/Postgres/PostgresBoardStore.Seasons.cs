using Npgsql;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>
/// Seasons: an accepted submission also counts in each season it names, a row of its own under the
/// season's key, in the submission's transaction. Each such transaction holds its season's row in
/// <c>seasons</c> FOR SHARE, and closing a season updates that row first, so a close waits for the
/// submissions under way and every later one finds the season closed: none is half counted, on any
/// instance. An open season is ranked in Redis like the all-time board; a closed one is read from its
/// final ranks here.
/// </summary>
public sealed partial class PostgresBoardStore
{
    private const string FinalColumns = "e.account_id, a.nickname, e.score, e.seq, e.final_rank";

    public async Task<IReadOnlyList<SeasonRecord>> SeasonsAsync(string boardId, BoardWindow window, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var cmd = new NpgsqlCommand("SELECT season, starts_at, ends_at, closed_at FROM seasons WHERE board = $1 AND period = $2 ORDER BY ends_at DESC", db);
        cmd.Parameters.AddWithValue(boardId);
        cmd.Parameters.AddWithValue(window.Key);
        var list = new List<SeasonRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(new SeasonRecord(r.GetString(0), r.GetFieldValue<DateTimeOffset>(1), r.GetFieldValue<DateTimeOffset>(2), r.IsDBNull(3) ? null : r.GetFieldValue<DateTimeOffset>(3)));
        }

        return list;
    }

    public async Task<EntryRecord?> FinalEntryAsync(BoardSeason season, string accountId, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var cmd = new NpgsqlCommand($"SELECT {FinalColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $2 AND e.account_id = $3 AND e.final_rank IS NOT NULL", db);
        cmd.Parameters.AddWithValue(season.BoardId);
        cmd.Parameters.AddWithValue(season.Season);
        cmd.Parameters.AddWithValue(accountId);
        return (await ReadFinalAsync(cmd, ct)).FirstOrDefault();
    }

    public async Task<IReadOnlyList<EntryRecord>> FinalTopAsync(BoardSeason season, int limit, FinalPosition? after, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var cmd = new NpgsqlCommand($"""
            SELECT {FinalColumns} FROM entries e JOIN accounts a ON a.id = e.account_id
            WHERE e.board = $1 AND e.season = $2 AND e.final_rank IS NOT NULL AND e.final_rank <= $3 AND (e.final_rank, e.seq) > ($4, $5)
            ORDER BY e.final_rank, e.seq LIMIT $6
            """, db);
        cmd.Parameters.AddWithValue(season.BoardId);
        cmd.Parameters.AddWithValue(season.Season);
        cmd.Parameters.AddWithValue((long)Api.SeasonTopKept);
        cmd.Parameters.AddWithValue(after?.Rank ?? 0L);
        cmd.Parameters.AddWithValue(after?.Seq ?? long.MinValue);
        cmd.Parameters.AddWithValue(limit);
        return await ReadFinalAsync(cmd, ct);
    }

    public async Task<bool> CloseSeasonAsync(BoardSeason season, DateTimeOffset now, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await using (var close = new NpgsqlCommand("UPDATE seasons SET closed_at = $3 WHERE board = $1 AND season = $2 AND closed_at IS NULL", db, tx))
        {
            close.Parameters.AddWithValue(season.BoardId);
            close.Parameters.AddWithValue(season.Season);
            close.Parameters.AddWithValue(now);
            if (await close.ExecuteNonQueryAsync(ct) == 0)
            {
                return false; // closed by another instance (it waited for us, or we for it), or never held
            }
        }

        // Competition ranks: 1 + the number of strictly higher scores.
        await using (var rank = new NpgsqlCommand("""
            UPDATE entries e SET final_rank = ranked.r
            FROM (SELECT account_id, rank() OVER (ORDER BY score DESC) AS r FROM entries WHERE board = $1 AND season = $2) ranked
            WHERE e.board = $1 AND e.season = $2 AND e.account_id = ranked.account_id
            """, db, tx))
        {
            rank.Parameters.AddWithValue(season.BoardId);
            rank.Parameters.AddWithValue(season.Season);
            await rank.ExecuteNonQueryAsync(ct);
        }

        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<int> PruneSeasonsAsync(string boardId, BoardWindow window, int keep, CancellationToken ct)
    {
        var closed = (await SeasonsAsync(boardId, window, ct)).Where(s => s.Closed).Select(s => s.Season).ToList();
        var pruned = closed.Skip(keep).ToArray();
        if (pruned.Length > 0)
        {
            await using var db = await Pg.OpenAsync(_data, ct);
            await using var tx = await db.BeginTransactionAsync(ct);
            foreach (var sql in new[] { "DELETE FROM entries WHERE board = $1 AND season = ANY($2)", "DELETE FROM seasons WHERE board = $1 AND season = ANY($2)" })
            {
                await using var cmd = new NpgsqlCommand(sql, db, tx);
                cmd.Parameters.AddWithValue(boardId);
                cmd.Parameters.AddWithValue(pruned);
                await cmd.ExecuteNonQueryAsync(ct);
            }

            await tx.CommitAsync(ct);
        }

        // A closed season is read from its final ranks: Redis lets go of it (a pass after the close,
        // since the keeper prunes before it closes).
        foreach (var season in closed)
        {
            await _ranks.ForgetAsync(new BoardSeason(boardId, season));
        }

        return pruned.Length;
    }

    /// <summary>Every open season of these boards (at start: Redis ranks them).</summary>
    public static List<BoardSeason> OpenSeasons(NpgsqlDataSource data, IReadOnlyList<string> boards)
    {
        using var db = data.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT board, season FROM seasons WHERE closed_at IS NULL AND board = ANY($1)", db);
        cmd.Parameters.AddWithValue(boards.ToArray());
        var open = new List<BoardSeason>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            open.Add(new BoardSeason(r.GetString(0), r.GetString(1)));
        }

        return open;
    }

    /// <summary>
    /// In the submission's transaction: the score counts in the season unless it was closed (a
    /// submission that arrived after its close). The season's row is made by its first entry.
    /// </summary>
    private static async Task<(SeasonResult Result, long Seq)?> SubmitToSeasonAsync(NpgsqlConnection db, NpgsqlTransaction tx, string boardId, string accountId, long score, DateTimeOffset now, Season season, CancellationToken ct)
    {
        bool? closed = null;
        for (var attempt = 0; closed is null && attempt < 2; attempt++)
        {
            await using (var state = new NpgsqlCommand("SELECT closed_at IS NOT NULL FROM seasons WHERE board = $1 AND season = $2 FOR SHARE", db, tx))
            {
                state.Parameters.AddWithValue(boardId);
                state.Parameters.AddWithValue(season.Key);
                closed = await state.ExecuteScalarAsync(ct) as bool?;
            }

            if (closed is null)
            {
                await using var add = new NpgsqlCommand("INSERT INTO seasons(board, season, period, starts_at, ends_at) VALUES ($1, $2, $3, $4, $5) ON CONFLICT DO NOTHING", db, tx);
                add.Parameters.AddWithValue(boardId);
                add.Parameters.AddWithValue(season.Key);
                add.Parameters.AddWithValue(season.Window.Key);
                add.Parameters.AddWithValue(season.StartsAt);
                add.Parameters.AddWithValue(season.EndsAt);
                await add.ExecuteNonQueryAsync(ct);
            }
        }

        if (closed is not false)
        {
            return null;
        }

        // The account's row is locked already (the accounts row FOR UPDATE): no other submission of it runs now.
        await using var upsert = new NpgsqlCommand("""
            INSERT INTO entries(board, season, account_id, score, seq, last_accepted_at) VALUES ($1, $2, $3, $4, nextval('entry_seq'), $5)
            ON CONFLICT (board, season, account_id) DO UPDATE SET score = EXCLUDED.score, seq = EXCLUDED.seq, last_accepted_at = EXCLUDED.last_accepted_at
                WHERE EXCLUDED.score > entries.score
            RETURNING score, seq
            """, db, tx);
        upsert.Parameters.AddWithValue(boardId);
        upsert.Parameters.AddWithValue(season.Key);
        upsert.Parameters.AddWithValue(accountId);
        upsert.Parameters.AddWithValue(score);
        upsert.Parameters.AddWithValue(now);
        await using (var r = await upsert.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
            {
                return (new SeasonResult(season.Key, r.GetInt64(0), true, 0), r.GetInt64(1));
            }
        }

        await using var kept = new NpgsqlCommand("SELECT score, seq FROM entries WHERE board = $1 AND season = $2 AND account_id = $3", db, tx);
        kept.Parameters.AddWithValue(boardId);
        kept.Parameters.AddWithValue(season.Key);
        kept.Parameters.AddWithValue(accountId);
        await using var k = await kept.ExecuteReaderAsync(ct);
        await k.ReadAsync(ct);
        return (new SeasonResult(season.Key, k.GetInt64(0), false, 0), k.GetInt64(1));
    }

    private void Track(BoardSeason board)
    {
        if (!board.IsAllTime)
        {
            _ranks.Track(board);
        }
    }

    private static async Task<List<EntryRecord>> ReadFinalAsync(NpgsqlCommand cmd, CancellationToken ct)
    {
        var rows = new List<EntryRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            rows.Add(new EntryRecord(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        }

        return rows;
    }
}
