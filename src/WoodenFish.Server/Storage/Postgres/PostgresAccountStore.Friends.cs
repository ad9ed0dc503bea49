/*
 * Keeps friendships and pending requests in two tables: friend_requests has a row from asker to
 * asked, and friends has two mirrored rows for a friendship. Asking and accepting open a
 * transaction, lock both accounts through LockPairAsync, and only then check and write;
 * BefriendAsync is the step they share for turning a request into a friendship. Dropping requests
 * is a single statement outside that lock. The two listings are plain reads, paged by the position
 * of the last row already seen.
 */
using Npgsql;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>Friends by consent in PostgreSQL: each change holds both accounts' rows, so limits count exactly on every instance.</summary>
public sealed partial class PostgresAccountStore
{
    /// <summary>
    /// ReadAccount gets these by position, and ListFriendRequestsAsync reads the request's time at
    /// ordinal 5, just after them: adding or moving a column here shifts both. Queries that use it
    /// must alias accounts as a.
    /// </summary>
    private const string AccountColumns = "a.id, a.nickname, a.friend_code, a.created_at, a.banned_at";

    public async Task<FriendRequestOutcome> RequestFriendAsync(string fromId, string toId, DateTimeOffset now, FriendLimits limits, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // Taken before the first check, so that what the checks and counts find still holds,
        // against other changes that take this lock, when the row is written.
        await LockPairAsync(db, tx, fromId, toId, ct);
        FriendRequestOutcome outcome;
        if (await ExistsAsync(db, tx, "SELECT 1 FROM friends WHERE account_id = $1 AND friend_id = $2", fromId, toId, ct))
        {
            outcome = FriendRequestOutcome.AlreadyFriends;
        }
        else if (await ExistsAsync(db, tx, "SELECT 1 FROM friend_requests WHERE from_id = $1 AND to_id = $2", toId, fromId, ct))
        {
            // They asked first: asking back is saying yes.
            outcome = await BefriendAsync(db, tx, toId, fromId, now, limits, ct) ? FriendRequestOutcome.BecameFriends : FriendRequestOutcome.FriendLimit;
        }
        else if (await ExistsAsync(db, tx, "SELECT 1 FROM friend_requests WHERE from_id = $1 AND to_id = $2", fromId, toId, ct))
        {
            // Nothing is written, so the first request keeps its created_at and its place in the
            // other account's list.
            outcome = FriendRequestOutcome.AlreadyRequested;
        }
        else if (await CountAsync(db, tx, "SELECT count(*) FROM friends WHERE account_id = $1", fromId, ct) >= limits.MaxFriends
            || await CountAsync(db, tx, "SELECT count(*) FROM friends WHERE account_id = $1", toId, ct) >= limits.MaxFriends)
        {
            // A full side refuses at once: with MaxFriends 50, an account with 49 friends passes
            // and one with 50 does not. BefriendAsync counts again on acceptance, since either
            // side may have filled up in between.
            outcome = FriendRequestOutcome.FriendLimit;
        }
        else if (await CountAsync(db, tx, "SELECT count(*) FROM friend_requests WHERE from_id = $1", fromId, ct) >= limits.MaxOutgoing
            || await CountAsync(db, tx, "SELECT count(*) FROM friend_requests WHERE to_id = $1", toId, ct) >= limits.MaxIncoming)
        {
            // The asker is measured by requests sent and the other account by requests received,
            // so one account's full inbox refuses new askers whatever they have sent themselves.
            outcome = FriendRequestOutcome.RequestLimit;
        }
        else
        {
            await ExecAsync(db, tx, "INSERT INTO friend_requests(from_id, to_id, created_at) VALUES ($1, $2, $3)", ct, fromId, toId, now);
            outcome = FriendRequestOutcome.Requested;
        }

        // Reached by the refusals too; for them it only ends the transaction and frees the two
        // account rows.
        await tx.CommitAsync(ct);
        return outcome;
    }

    public async Task<AcceptOutcome> AcceptFriendAsync(string accountId, string fromId, DateTimeOffset now, FriendLimits limits, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await LockPairAsync(db, tx, accountId, fromId, ct);
        if (!await ExistsAsync(db, tx, "SELECT 1 FROM friend_requests WHERE from_id = $1 AND to_id = $2", fromId, accountId, ct))
        {
            // Leaving without a commit rolls back on disposal, which frees the locks; nothing had
            // been written.
            return AcceptOutcome.NoRequest;
        }

        // On FriendLimit the request stays in place, so the same call can succeed later once there
        // is room.
        var outcome = await BefriendAsync(db, tx, fromId, accountId, now, limits, ct) ? AcceptOutcome.Accepted : AcceptOutcome.FriendLimit;
        await tx.CommitAsync(ct);
        return outcome;
    }

    /// <summary>
    /// Matches either direction, so it serves the asker who withdraws as well as the asked who
    /// declines. True when at least one row went.
    /// </summary>
    public async Task<bool> DropFriendRequestAsync(string accountId, string otherId, CancellationToken ct) =>
        await Pg.ExecuteAsync(_data, "DELETE FROM friend_requests WHERE (from_id = $1 AND to_id = $2) OR (from_id = $2 AND to_id = $1)", ct, accountId, otherId) > 0;

    public async Task<IReadOnlyList<FriendRequestRecord>> ListFriendRequestsAsync(string accountId, int limit, RequestPosition? after, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        // Newest first, with equal times ordered by id; the filter for the next page repeats that
        // order. With rows (10:00, b), (10:00, d), (09:00, a) and a limit of 2, the first page is
        // b, d, and the position (10:00, d) then yields a. Requests from banned accounts are
        // skipped, not deleted.
        await using var cmd = new NpgsqlCommand($"""
            SELECT {AccountColumns}, r.created_at FROM friend_requests r JOIN accounts a ON a.id = r.from_id
            WHERE r.to_id = $1 AND a.banned_at IS NULL {(after is null ? string.Empty : "AND (r.created_at < $3 OR (r.created_at = $3 AND a.id > $4))")}
            ORDER BY r.created_at DESC, a.id LIMIT $2
            """, db);
        cmd.Parameters.AddWithValue(accountId);
        cmd.Parameters.AddWithValue(limit);
        if (after is { } position)
        {
            // $3 and $4 are bound only when the text above mentions them: PostgreSQL refuses a
            // statement given more parameters than it uses.
            cmd.Parameters.AddWithValue(position.SentAt);
            cmd.Parameters.AddWithValue(position.Id);
        }

        var list = new List<FriendRequestRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(new FriendRequestRecord(ReadAccount(r), r.GetFieldValue<DateTimeOffset>(5)));
        }

        return list;
    }

    public async Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, int limit, NamePosition? after, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        // The filter and the ORDER BY must use the same "C" collation: if they disagreed on which
        // name is greater, pages would skip or repeat friends. Equal nicknames are told apart by
        // id.
        await using var cmd = new NpgsqlCommand($"""
            SELECT {AccountColumns} FROM friends f JOIN accounts a ON a.id = f.friend_id
            WHERE f.account_id = $1 AND a.banned_at IS NULL {(after is null ? string.Empty : "AND (a.nickname COLLATE \"C\" > $3 OR (a.nickname = $3 AND a.id > $4))")}
            ORDER BY a.nickname COLLATE "C", a.id LIMIT $2
            """, db);
        cmd.Parameters.AddWithValue(accountId);
        cmd.Parameters.AddWithValue(limit);
        if (after is { } position)
        {
            cmd.Parameters.AddWithValue(position.Nickname);
            cmd.Parameters.AddWithValue(position.Id);
        }

        var list = new List<AccountRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadAccount(r));
        }

        return list;
    }

    /// <summary>Both accounts' rows, in one order everywhere, so two changes to the same pair (or the same account's limits) wait for each other.</summary>
    private static async Task LockPairAsync(NpgsqlConnection db, NpgsqlTransaction tx, string a, string b, CancellationToken ct)
    {
        // Sorting by id makes A asking B and B asking A lock in the same order, so neither holds
        // one row while waiting for the other's.
        await using var cmd = new NpgsqlCommand("SELECT id FROM accounts WHERE id = ANY($1) ORDER BY id FOR UPDATE", db, tx);
        cmd.Parameters.AddWithValue(new[] { a, b });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Only the locks matter, so the rows are read and dropped. An id without an account gives
        // no row and no error.
        while (await r.ReadAsync(ct))
        {
        }
    }

    /// <summary>Makes the asker and the answerer friends, the request gone; false (nothing changed) when either has as many friends as allowed.</summary>
    private static async Task<bool> BefriendAsync(NpgsqlConnection db, NpgsqlTransaction tx, string askerId, string answererId, DateTimeOffset now, FriendLimits limits, CancellationToken ct)
    {
        // Both are counted because a friendship adds a row to each side.
        if (await CountAsync(db, tx, "SELECT count(*) FROM friends WHERE account_id = $1", askerId, ct) >= limits.MaxFriends
            || await CountAsync(db, tx, "SELECT count(*) FROM friends WHERE account_id = $1", answererId, ct) >= limits.MaxFriends)
        {
            return false;
        }

        // Clears both directions, so no request is left pending between two friends.
        await ExecAsync(db, tx, "DELETE FROM friend_requests WHERE (from_id = $1 AND to_id = $2) OR (from_id = $2 AND to_id = $1)", ct, askerId, answererId);
        // One statement writes (asker, answerer) and (answerer, asker), so each finds the other by
        // account_id alone. A row already there keeps its earlier since.
        await ExecAsync(db, tx, "INSERT INTO friends(account_id, friend_id, since) VALUES ($1, $2, $3), ($2, $1, $3) ON CONFLICT DO NOTHING", ct, askerId, answererId, now);
        return true;
    }

    private static async Task<bool> ExistsAsync(NpgsqlConnection db, NpgsqlTransaction tx, string sql, string a, string b, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, db, tx);
        cmd.Parameters.AddWithValue(a);
        cmd.Parameters.AddWithValue(b);
        // The scalar is null only when no row matched, as the queries passed here select the
        // constant 1.
        return await cmd.ExecuteScalarAsync(ct) is not null;
    }

    private static async Task<long> CountAsync(NpgsqlConnection db, NpgsqlTransaction tx, string sql, string accountId, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, db, tx);
        cmd.Parameters.AddWithValue(accountId);
        // count(*) returns one row even when nothing matches, and its bigint arrives as a boxed
        // long, hence the direct cast.
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }
}
