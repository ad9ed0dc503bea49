/*
 * Keeps accounts, their sessions and their friendships in PostgreSQL through Npgsql. Work that
 * needs several statements to succeed together opens its own connection and transaction; single
 * statements go through the helpers in Pg, which commit on their own. A session lookup goes
 * through the optional session cache, with the database read handed to it as a callback. Changes
 * to existing sessions or to a ban therefore end in ChangedAsync, called only once the change is
 * committed. Account queries share one column order, which ReadAccount reads by position.
 */
using Npgsql;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>Accounts, sessions and friends in PostgreSQL; every statement parameterised.</summary>
public sealed partial class PostgresAccountStore : IAccountStore
{
    private readonly NpgsqlDataSource _data;
    private readonly SessionCache? _sessions;

    /// <param name="sessions">Sessions held in memory and checked against Redis; null: every lookup reads PostgreSQL.</param>
    public PostgresAccountStore(NpgsqlDataSource data, SessionCache? sessions = null)
    {
        _data = data;
        _sessions = sessions;
    }

    /// <summary>
    /// The account and its first session are written in one transaction, so a failure in either
    /// insert leaves neither behind. Attempts run from 0 to 5: a unique violation in the first five
    /// is retried, and one in the sixth reaches the caller. Only the id and friend code are drawn
    /// again; the token hash stays the same throughout.
    /// </summary>
    public async Task<AccountRecord> CreateAccountAsync(string nickname, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        for (var attempt = 0; ; attempt++)
        {
            var account = new AccountRecord(Ids.NewAccountId(), nickname, Ids.NewFriendCode(), now);
            // Each attempt needs a transaction of its own, because PostgreSQL refuses further
            // statements in one where a statement has failed.
            await using var tx = await db.BeginTransactionAsync(ct);
            try
            {
                await using (var cmd = new NpgsqlCommand("INSERT INTO accounts(id, nickname, friend_code, created_at) VALUES ($1, $2, $3, $4)", db, tx))
                {
                    cmd.Parameters.AddWithValue(account.Id);
                    cmd.Parameters.AddWithValue(nickname);
                    cmd.Parameters.AddWithValue(account.FriendCode);
                    cmd.Parameters.AddWithValue(now);
                    await cmd.ExecuteNonQueryAsync(ct);
                }

                await using (var cmd = new NpgsqlCommand("INSERT INTO sessions(token_hash, account_id, created_at, expires_at) VALUES ($1, $2, $3, $4)", db, tx))
                {
                    cmd.Parameters.AddWithValue(tokenHash);
                    cmd.Parameters.AddWithValue(account.Id);
                    cmd.Parameters.AddWithValue(now);
                    cmd.Parameters.AddWithValue(expiresAt);
                    await cmd.ExecuteNonQueryAsync(ct);
                }

                await tx.CommitAsync(ct);
                return account;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && attempt < 5)
            {
                await tx.RollbackAsync(ct); // an id or friend code already taken: draw again
            }
        }
    }

    /// <summary>
    /// The callback takes the cancellation token the cache passes to it, not the caller's, which
    /// goes to the cache separately.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct) =>
        _sessions is null ? ReadSessionAsync(tokenHash, ct) : _sessions.FindAsync(tokenHash, c => ReadSessionAsync(tokenHash, c), ct);

    private async Task<SessionRecord?> ReadSessionAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        // The earlier of the session's and its family's expiry counts: a session until 12:00 in a
        // family until 10:00 ends at 10:00. Without a family the LEFT JOIN gives nulls, COALESCE
        // falls back to the session's own expiry, and the revoked test is still a plain true or
        // false. Expired, revoked and banned sessions are returned as well, so the caller has to
        // judge them.
        await using var cmd = new NpgsqlCommand("""
            SELECT a.id, a.nickname, a.friend_code, a.created_at, a.banned_at,
                   LEAST(s.expires_at, COALESCE(f.expires_at, s.expires_at)), s.revoked_at IS NOT NULL OR f.revoked_at IS NOT NULL, s.created_at, s.family_id
            FROM sessions s JOIN accounts a ON a.id = s.account_id LEFT JOIN session_families f ON f.id = s.family_id WHERE s.token_hash = $1
            """, db);
        cmd.Parameters.AddWithValue(tokenHash);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            return null;
        }

        // ReadAccount takes columns 0 to 4 and the session's own start at 5, so adding an account
        // column to the query shifts each index here.
        return new SessionRecord(ReadAccount(r), r.GetFieldValue<DateTimeOffset>(5), r.GetBoolean(6), r.GetFieldValue<DateTimeOffset>(7), r.IsDBNull(8) ? null : r.GetString(8));
    }

    /// <summary>
    /// A session that is revoked or has expired by now cannot be revived, since the WHERE clause
    /// skips it and the result is false. The new expiry is stored as given, without comparison to
    /// the old one.
    /// </summary>
    public async Task<bool> ExtendSessionAsync(byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        await ChangedAsync(await Pg.AccountsAsync(_data, "UPDATE sessions SET expires_at = $1 WHERE token_hash = $2 AND revoked_at IS NULL AND expires_at > $3 RETURNING account_id", ct, expiresAt, tokenHash, now)) == 1;

    /// <summary>
    /// Revoking a second time matches no row, so the first revocation time stands and nobody is
    /// notified.
    /// </summary>
    public async Task RevokeSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        await ChangedAsync(await Pg.AccountsAsync(_data, "UPDATE sessions SET revoked_at = $1 WHERE token_hash = $2 AND revoked_at IS NULL RETURNING account_id", ct, now, tokenHash));

    /// <summary>Tells every instance the accounts' sessions changed (after the change committed); how many there were.</summary>
    private async Task<int> ChangedAsync(IReadOnlyCollection<string> accountIds)
    {
        if (_sessions is not null)
        {
            // A statement may return the same account once for each session it changed. Ids [a, a,
            // b] give two notices, but the returned count is 3, because callers want the number of
            // sessions.
            foreach (var id in accountIds.Distinct(StringComparer.Ordinal))
            {
                await _sessions.ChangedAsync(id);
            }
        }

        return accountIds.Count;
    }

    private Task ChangedAsync(string accountId) => ChangedAsync([accountId]);

    public Task<AccountRecord?> GetAccountAsync(string accountId, CancellationToken ct) =>
        FindAccountAsync("SELECT id, nickname, friend_code, created_at, banned_at FROM accounts WHERE id = $1", accountId, ct);

    public Task<AccountRecord?> FindByFriendCodeAsync(string friendCode, CancellationToken ct) =>
        FindAccountAsync("SELECT id, nickname, friend_code, created_at, banned_at FROM accounts WHERE friend_code = $1", friendCode, ct);

    /// <summary>
    /// A friendship is two mirrored rows, so that listing either account's friends needs only a
    /// lookup on account_id. One statement writes both, and they cannot be saved apart.
    /// </summary>
    public async Task<FriendOutcome> AddFriendAsync(string accountId, string friendId, CancellationToken ct)
    {
        var added = await Pg.ExecuteAsync(_data, """
            INSERT INTO friends(account_id, friend_id, since) VALUES ($1, $2, now()), ($2, $1, now())
            ON CONFLICT DO NOTHING
            """, ct, accountId, friendId);
        // The count is 2 for a new friendship and 0 when both rows were there already. If only one
        // half existed, the missing one is added and the answer is Added.
        return added == 0 ? FriendOutcome.AlreadyFriends : FriendOutcome.Added;
    }

    /// <summary>
    /// Deletes both directions whichever side asks; one deleted row is enough for true.
    /// </summary>
    public async Task<bool> RemoveFriendAsync(string accountId, string friendId, CancellationToken ct) =>
        await Pg.ExecuteAsync(_data, "DELETE FROM friends WHERE (account_id = $1 AND friend_id = $2) OR (account_id = $2 AND friend_id = $1)", ct, accountId, friendId) > 0;

    public async Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        // The "C" collation sorts by byte value, so the order does not depend on the database's
        // locale: "Zed" comes before "adam". The id settles equal nicknames and keeps the order
        // stable.
        await using var cmd = new NpgsqlCommand("""
            SELECT a.id, a.nickname, a.friend_code, a.created_at, a.banned_at FROM friends f JOIN accounts a ON a.id = f.friend_id
            WHERE f.account_id = $1 ORDER BY a.nickname COLLATE "C", a.id
            """, db);
        cmd.Parameters.AddWithValue(accountId);
        var list = new List<AccountRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadAccount(r));
        }

        return list;
    }

    /// <summary>
    /// The statement must use $1 alone and select the five columns ReadAccount expects, in that
    /// order. Only the first row is read, and no row gives null.
    /// </summary>
    private async Task<AccountRecord?> FindAccountAsync(string sql, object value, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var cmd = new NpgsqlCommand(sql, db);
        cmd.Parameters.AddWithValue(value);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAccount(r) : null;
    }

    /// <summary>An account from the columns id, nickname, friend_code, created_at, banned_at.</summary>
    private static AccountRecord ReadAccount(NpgsqlDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetFieldValue<DateTimeOffset>(3), r.IsDBNull(4) ? null : r.GetFieldValue<DateTimeOffset>(4));

    /// <summary>
    /// A null bannedAt lifts the ban. The result is false only when no account has this id.
    /// </summary>
    public async Task<bool> SetBanAsync(string accountId, DateTimeOffset? bannedAt, string? reason, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);

        // The account's row lock: a submission in flight finishes first, and one after sees the ban.
        await using (var cmd = new NpgsqlCommand("UPDATE accounts SET banned_at = $2, ban_reason = $3 WHERE id = $1", db, tx))
        {
            cmd.Parameters.AddWithValue(accountId);
            // The type is stated because a DBNull value gives Npgsql nothing to infer it from.
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.TimestampTz, Value = (object?)bannedAt ?? DBNull.Value });
            // Lifting a ban also clears the reason, even if the caller passed one.
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text, Value = (object?)(bannedAt is null ? null : reason) ?? DBNull.Value });
            if (await cmd.ExecuteNonQueryAsync(ct) == 0)
            {
                return false;
            }
        }

        // Revocation is given the same connection and transaction, so the ban and the end of the
        // sessions take effect together. Lifting a ban skips this step and brings no revoked
        // session back.
        if (bannedAt is { } at)
        {
            await RevokeAllAsync(db, tx, accountId, at, ct);
        }

        await tx.CommitAsync(ct);
        // Needed for a lifted ban too, since a session record carries the account with its ban
        // time. Sent before the commit, the notice could make an instance read the old row again.
        await ChangedAsync(accountId);
        return true;
    }


}

/// <summary>Small helpers over a data source: connections whose failure reads as "store unavailable".</summary>
internal static class Pg
{
    /// <summary>
    /// Only a failure to open the connection is translated. Errors from statements run later keep
    /// their Npgsql type, which the retry in CreateAccountAsync depends on, and a cancellation
    /// passes through unchanged.
    /// </summary>
    public static async Task<NpgsqlConnection> OpenAsync(NpgsqlDataSource data, CancellationToken ct)
    {
        try
        {
            return await data.OpenConnectionAsync(ct);
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw new Http.StoreUnavailableException("PostgreSQL cannot be reached", e);
        }
    }

    /// <summary>
    /// Arguments are bound by position, the first as $1. The result is the number of rows affected,
    /// from which callers tell whether anything changed.
    /// </summary>
    public static async Task<int> ExecuteAsync(NpgsqlDataSource data, string sql, CancellationToken ct, params object[] args)
    {
        await using var db = await OpenAsync(data, ct);
        await using var cmd = new NpgsqlCommand(sql, db);
        foreach (var a in args)
        {
            cmd.Parameters.AddWithValue(a);
        }

        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Runs a statement that returns account ids (RETURNING account_id): the ids, one a row.</summary>
    public static async Task<List<string>> AccountsAsync(NpgsqlDataSource data, string sql, CancellationToken ct, params object[] args)
    {
        await using var db = await OpenAsync(data, ct);
        await using var cmd = new NpgsqlCommand(sql, db);
        foreach (var a in args)
        {
            cmd.Parameters.AddWithValue(a);
        }

        var ids = new List<string>();
        // The reader is drained and disposed before the ids are returned, so the statement has
        // committed by the time the caller passes them to ChangedAsync.
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            ids.Add(r.GetString(0));
        }

        return ids;
    }
}
