/*
 * Creates accounts and manages how devices sign in to them. A sign-in registers the device through
 * PutDeviceAsync, then opens a session family through AddFamilyAsync: the family holds the hash of
 * its latest refresh token, and access tokens are session rows that point to it. RefreshAsync
 * replaces that hash under a row lock, so an older token shows up as reuse and ends the family.
 * Secrets are looked up by hash, and changes of several steps share one transaction. Where
 * sessions may have ended, ChangedAsync is called with the accounts concerned after the commit.
 */
using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>Devices and their sign-ins, challenges, recovery codes and idempotency keys in PostgreSQL.</summary>
public sealed partial class PostgresAccountStore
{
    /// <summary>
    /// Keys older than this are cleared only when another account is created with a key, so one may
    /// be honoured for longer than a day.
    /// </summary>
    private static readonly TimeSpan IdempotencyKept = TimeSpan.FromDays(1);

    public async Task<CreateResult> CreateAccountAsync(AccountRequest request, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        // Ends by a return or an exception. The catch below takes unique violations on attempts 0
        // to 4, so there are at most six rounds and the sixth violation reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            await using var tx = await db.BeginTransactionAsync(ct);
            // Comes before the challenge is consumed: a retry of a request that succeeded brings a
            // challenge already used up, and must get its account back instead of a refusal.
            if (request.Idempotency is { } key && await FindIdempotentAsync(db, tx, key, ct) is { } earlier)
            {
                return earlier;
            }

            // Consumed inside the transaction, so a round rolled back for a unique violation
            // restores the challenge and the next round can use it again. A concurrent attempt
            // with the same challenge waits here on the row's delete.
            if (request.ChallengeHash is { } challenge && !await ConsumeAsync(db, tx, challenge, request.Now, ct))
            {
                // Used up by a concurrent attempt of the same request: once it has committed, this one is its retry.
                if (request.Idempotency is { } retried && await FindIdempotentAsync(db, null, retried, ct) is { } made)
                {
                    // Seen although this transaction began earlier: under read committed, each
                    // statement sees what was committed before it started.
                    return made;
                }

                return new CreateResult(null, Created: false, BadChallenge: true);
            }

            // Drawn anew in each round, so an id or friend code that collided is not tried twice.
            var account = new AccountRecord(Ids.NewAccountId(), request.Nickname, Ids.NewFriendCode(), request.Now);
            try
            {
                // Goes in first, as the device, family, session and key rows below name this
                // account.
                await ExecAsync(db, tx, "INSERT INTO accounts(id, nickname, friend_code, created_at, recovery_hash, recovery_sealed) VALUES ($1, $2, $3, $4, $5, $6)", ct,
                    account.Id, account.Nickname, account.FriendCode, request.Now, request.Recovery.Hash, request.Recovery.Sealed);
                if (request.SignIn is { } signIn)
                {
                    await PutDeviceAsync(db, tx, account.Id, signIn.DeviceKey, signIn.Now, signIn.MaxDevices, ct);
                    await AddFamilyAsync(db, tx, account.Id, signIn, ct);
                }

                if (request.SessionHash is { } hash)
                {
                    // This session has no family, so RefreshAsync, which works by family id,
                    // cannot extend it.
                    await InsertSessionAsync(db, tx, account.Id, hash, request.Now, request.SessionExpiresAt, null, ct);
                }

                if (request.Idempotency is { } idempotency)
                {
                    await ExecAsync(db, tx, "DELETE FROM idempotency_keys WHERE created_at < $1", ct, request.Now - IdempotencyKept);
                    // Commits together with the account, so a stored key points to an account that
                    // was really made.
                    await ExecAsync(db, tx, "INSERT INTO idempotency_keys(key_hash, fingerprint, account_id, created_at) VALUES ($1, $2, $3, $4)", ct,
                        idempotency.KeyHash, idempotency.Fingerprint, account.Id, request.Now);
                }

                await tx.CommitAsync(ct);
                return new CreateResult(account, Created: true);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && attempt < 5)
            {
                // An id, friend code or recovery code taken (draw again), or the same key's request
                // committed by another instance meanwhile (found at the top of the next round).
                await tx.RollbackAsync(ct);
            }
        }
    }

    /// <summary>
    /// The lookup alone, outside a transaction; the private overload tells an unknown key (null)
    /// from a conflict or an earlier result.
    /// </summary>
    public async Task<CreateResult?> FindIdempotentAsync(IdempotencyKey key, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        return await FindIdempotentAsync(db, null, key, ct);
    }

    public async Task AddChallengeAsync(byte[] hash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        // Clears expired challenges on each addition, which keeps the table small. The bound
        // matches ConsumeAsync: a challenge that expires exactly now is dead in both.
        await ExecAsync(db, null, "DELETE FROM challenges WHERE expires_at <= $1", ct, now);
        await ExecAsync(db, null, "INSERT INTO challenges(hash, expires_at) VALUES ($1, $2)", ct, hash, expiresAt);
    }

    public async Task<bool> ConsumeChallengeAsync(byte[] hash, DateTimeOffset now, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        return await ConsumeAsync(db, null, hash, now, ct);
    }

    private static async Task<bool> ConsumeAsync(NpgsqlConnection db, NpgsqlTransaction? tx, byte[] hash, DateTimeOffset now, CancellationToken ct)
    {
        // Checking and removing are one statement, so of two callers with the same challenge only
        // one gets the row back.
        await using var cmd = new NpgsqlCommand("DELETE FROM challenges WHERE hash = $1 RETURNING expires_at", db, tx);
        cmd.Parameters.AddWithValue(hash);
        // Npgsql returns a timestamptz scalar as a UTC DateTime, hence the zero offset. No row
        // gives null and so false; an expired challenge gives false as well, though its row was
        // deleted by the statement.
        return await cmd.ExecuteScalarAsync(ct) is DateTime expires && new DateTimeOffset(expires, TimeSpan.Zero) > now;
    }

    /// <summary>
    /// The hash must be the SHA-256 of the device key, as PutDeviceAsync stores it. Null when no
    /// account has the device.
    /// </summary>
    public async Task<string?> FindDeviceAccountAsync(byte[] deviceKeyHash, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var cmd = new NpgsqlCommand("SELECT account_id FROM devices WHERE key_hash = $1", db);
        cmd.Parameters.AddWithValue(deviceKeyHash);
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public Task<AccountRecord?> FindByRecoveryCodeAsync(byte[] hash, CancellationToken ct) =>
        FindAccountAsync("SELECT id, nickname, friend_code, created_at, banned_at FROM accounts WHERE recovery_hash = $1", hash, ct);

    /// <summary>
    /// Null both when there is no such account and when its seal column is NULL, since DBNull is
    /// not a byte array.
    /// </summary>
    public async Task<byte[]?> GetRecoverySealAsync(string accountId, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var cmd = new NpgsqlCommand("SELECT recovery_sealed FROM accounts WHERE id = $1", db);
        cmd.Parameters.AddWithValue(accountId);
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// Hash and seal change in one statement, so they stay a pair, and the earlier code stops
    /// matching in FindByRecoveryCodeAsync. An unknown account updates nothing and raises no error.
    /// </summary>
    public Task SetRecoveryAsync(string accountId, RecoverySeal seal, CancellationToken ct) =>
        Pg.ExecuteAsync(_data, "UPDATE accounts SET recovery_hash = $2, recovery_sealed = $3 WHERE id = $1", ct, accountId, seal.Hash, seal.Sealed);

    public async Task<SignInOutcome> SignInAsync(string accountId, NewSignIn signIn, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);

        // The account's row lock orders this sign-in with a ban: either the ban revokes it, or it sees the ban.
        await using (var cmd = new NpgsqlCommand("SELECT banned_at IS NOT NULL FROM accounts WHERE id = $1 FOR UPDATE", db, tx))
        {
            cmd.Parameters.AddWithValue(accountId);
            // Three answers: null for no row, true for banned, and false, which matches no case
            // and goes on to the sign-in. The early returns leave the transaction to roll back.
            switch (await cmd.ExecuteScalarAsync(ct))
            {
                case null:
                    return SignInOutcome.NoAccount;
                case true:
                    return SignInOutcome.Banned;
            }
        }

        var ended = await PutDeviceAsync(db, tx, accountId, signIn.DeviceKey, signIn.Now, signIn.MaxDevices, ct);
        await AddFamilyAsync(db, tx, accountId, signIn, ct);
        await tx.CommitAsync(ct);
        // After the commit, so that whoever reads the sessions again finds the new state. The list
        // holds the device's former account, and this one if it lost older devices.
        await ChangedAsync(ended);
        return SignInOutcome.SignedIn;
    }

    public async Task<RefreshResult> RefreshAsync(string familyId, byte[] refreshHash, IssuedTokens next, DateTimeOffset now, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        string accountId;
        DateTimeOffset familyExpires;
        // Locks the family row only, not the account's. Of two refreshes with the same token, the
        // second waits, then reads the hash the first one stored and is answered Reused.
        await using (var cmd = new NpgsqlCommand("""
            SELECT f.account_id, f.refresh_hash, f.refresh_expires_at, f.expires_at, f.revoked_at, a.banned_at
            FROM session_families f JOIN accounts a ON a.id = f.account_id WHERE f.id = $1 FOR UPDATE OF f
            """, db, tx))
        {
            cmd.Parameters.AddWithValue(familyId);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
            {
                return new RefreshResult(RefreshOutcome.Unknown, null);
            }

            accountId = r.GetString(0);
            // Tested before revocation, so a banned account whose family is also revoked hears
            // Banned.
            if (!r.IsDBNull(5))
            {
                return new RefreshResult(RefreshOutcome.Banned, null);
            }

            // Tested before the hash, so an ended family answers Revoked whichever token is shown,
            // and keeps its first revoked_at.
            if (!r.IsDBNull(4))
            {
                return new RefreshResult(RefreshOutcome.Revoked, null);
            }

            // The comparison takes the same time wherever the bytes differ, so timing does not
            // tell how much of a hash matched.
            if (!CryptographicOperations.FixedTimeEquals(r.GetFieldValue<byte[]>(1), refreshHash))
            {
                // The connection runs one command at a time, so the reader must close before the
                // update.
                await r.CloseAsync();

                // A token of this family, but not its latest: an old one used again (or stolen). End the family.
                await ExecAsync(db, tx, "UPDATE session_families SET revoked_at = $2 WHERE id = $1", ct, familyId, now);
                // Unlike the other refusals this one has written something: without the commit,
                // disposal would undo the revocation.
                await tx.CommitAsync(ct);
                await ChangedAsync(accountId);
                return new RefreshResult(RefreshOutcome.Reused, null);
            }

            // Either end is enough, and a time equal to now counts as expired.
            if (r.GetFieldValue<DateTimeOffset>(2) <= now || r.GetFieldValue<DateTimeOffset>(3) <= now)
            {
                return new RefreshResult(RefreshOutcome.Expired, null);
            }

            familyExpires = r.GetFieldValue<DateTimeOffset>(3);
        }

        // Overwriting the hash is what turns the previous token into an old one. LEAST keeps the
        // new token within the family: with 3 days of family left, a token meant for 7 days gets
        // 3.
        await ExecAsync(db, tx, "UPDATE session_families SET refresh_hash = $2, refresh_expires_at = LEAST($3, expires_at) WHERE id = $1", ct, familyId, next.RefreshHash, next.RefreshExpiresAt);
        // Only the family's expired access tokens go; one still running stays valid until its own
        // end.
        await ExecAsync(db, tx, "DELETE FROM sessions WHERE family_id = $1 AND expires_at <= $2", ct, familyId, now);
        // The access token is cut to the family's end in the same way: 60 minutes asked with 20
        // left gives 20.
        await InsertSessionAsync(db, tx, accountId, next.AccessHash, now, next.AccessExpiresAt < familyExpires ? next.AccessExpiresAt : familyExpires, familyId, ct);
        await tx.CommitAsync(ct);
        await ChangedAsync(accountId); // the family's ended tokens were deleted
        return new RefreshResult(RefreshOutcome.Refreshed, await GetAccountAsync(accountId, ct), familyExpires);
    }

    public async Task<bool> AddDeviceAsync(string accountId, byte[] sessionHash, byte[] deviceKey, DateTimeOffset now, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // A device that belongs to another account is refused here, because PutDeviceAsync would
        // move it over. An unknown device, or one already this account's, passes.
        await using (var cmd = new NpgsqlCommand("SELECT account_id FROM devices WHERE key_hash = $1 FOR UPDATE", db, tx))
        {
            cmd.Parameters.AddWithValue(SHA256.HashData(deviceKey));
            if (await cmd.ExecuteScalarAsync(ct) is string owner && owner != accountId)
            {
                return false;
            }
        }

        // With int.MaxValue as the limit, adding a device this way pushes out none of the
        // account's others.
        var ended = await PutDeviceAsync(db, tx, accountId, deviceKey, now, int.MaxValue, ct);
        // Ends just the session given by its hash; the account's other sessions go on.
        await ExecAsync(db, tx, "UPDATE sessions SET revoked_at = $2 WHERE token_hash = $1 AND revoked_at IS NULL", ct, sessionHash, now);
        await tx.CommitAsync(ct);
        // The account is added because its own session was just revoked, which PutDeviceAsync
        // knows nothing of.
        await ChangedAsync([.. ended, accountId]);
        return true;
    }

    /// <summary>
    /// RETURNING names the account only if this call did the revoking, so an unknown or already
    /// ended family gives an empty list.
    /// </summary>
    public async Task RevokeFamilyAsync(string familyId, DateTimeOffset now, CancellationToken ct) =>
        await ChangedAsync(await Pg.AccountsAsync(_data, "UPDATE session_families SET revoked_at = $2 WHERE id = $1 AND revoked_at IS NULL RETURNING account_id", ct, familyId, now));

    public async Task RevokeAllSessionsAsync(string accountId, DateTimeOffset now, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await RevokeAllAsync(db, tx, accountId, now, ct);
        await tx.CommitAsync(ct);
        await ChangedAsync(accountId);
    }

    public async Task AddSessionAsync(string accountId, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await InsertSessionAsync(db, null, accountId, tokenHash, now, expiresAt, null, ct);
    }

    /// <summary>Revokes every session and sign-in of an account, in the caller's transaction.</summary>
    private static async Task RevokeAllAsync(NpgsqlConnection db, NpgsqlTransaction tx, string accountId, DateTimeOffset at, CancellationToken ct)
    {
        // Both tables are needed: this one reaches sessions without a family, and the next stops
        // refresh tokens from yielding new sessions. Rows already revoked keep their time.
        await ExecAsync(db, tx, "UPDATE sessions SET revoked_at = $2 WHERE account_id = $1 AND revoked_at IS NULL", ct, accountId, at);
        await ExecAsync(db, tx, "UPDATE session_families SET revoked_at = $2 WHERE account_id = $1 AND revoked_at IS NULL", ct, accountId, at);
    }

    private async Task<CreateResult?> FindIdempotentAsync(NpgsqlConnection db, NpgsqlTransaction? tx, IdempotencyKey key, CancellationToken ct)
    {
        string accountId;
        await using (var cmd = new NpgsqlCommand("SELECT fingerprint, account_id FROM idempotency_keys WHERE key_hash = $1", db, tx))
        {
            cmd.Parameters.AddWithValue(key.KeyHash);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
            {
                return null;
            }

            // The same key with a different fingerprint is another request under a used key: it
            // gets a conflict, not the earlier account.
            if (!CryptographicOperations.FixedTimeEquals(r.GetFieldValue<byte[]>(0), key.Fingerprint))
            {
                return new CreateResult(null, Created: false, Conflict: true);
            }

            // Kept in a variable so that the reader is disposed at the end of this block, before
            // the next command uses the connection.
            accountId = r.GetString(1);
        }

        await using var find = new NpgsqlCommand("SELECT id, nickname, friend_code, created_at, banned_at FROM accounts WHERE id = $1", db, tx);
        find.Parameters.AddWithValue(accountId);
        await using var found = await find.ExecuteReaderAsync(ct);
        return new CreateResult(await found.ReadAsync(ct) ? ReadAccount(found) : null, Created: false);
    }

    /// <summary>
    /// The family id may be null, so it goes as a parameter with a stated type and DBNull as its
    /// value; ExecAsync passes such a parameter through as it is.
    /// </summary>
    private static Task InsertSessionAsync(NpgsqlConnection db, NpgsqlTransaction? tx, string accountId, byte[] hash, DateTimeOffset now, DateTimeOffset expiresAt, string? familyId, CancellationToken ct) =>
        ExecAsync(db, tx, "INSERT INTO sessions(token_hash, account_id, created_at, expires_at, family_id) VALUES ($1, $2, $3, $4, $5)", ct,
            hash, accountId, now, expiresAt, new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)familyId ?? DBNull.Value });

    /// <summary>
    /// Makes the device the account's (leaving another account it was, whose sign-ins by it end),
    /// marked used now; past <paramref name="maxDevices"/> the account's least recently used devices go, with their sign-ins.
    /// The accounts whose sign-ins ended.
    /// </summary>
    private static async Task<List<string>> PutDeviceAsync(NpgsqlConnection db, NpgsqlTransaction tx, string accountId, byte[] deviceKey, DateTimeOffset now, int maxDevices, CancellationToken ct)
    {
        var keyHash = SHA256.HashData(deviceKey);
        var ended = new List<string>();
        // Ends the device's sign-ins under other accounts only; this account's own on the same
        // device go on. One id comes back per family, so the list may repeat an account.
        await using (var cmd = new NpgsqlCommand("UPDATE session_families SET revoked_at = $3 WHERE device_key_hash = $1 AND account_id <> $2 AND revoked_at IS NULL RETURNING account_id", db, tx))
        {
            cmd.Parameters.AddWithValue(keyHash);
            cmd.Parameters.AddWithValue(accountId);
            cmd.Parameters.AddWithValue(now);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                ended.Add(r.GetString(0));
            }
        }

        // A device already known keeps its public_key and created_at; only its owner and last use
        // change.
        await ExecAsync(db, tx, """
            INSERT INTO devices(key_hash, account_id, public_key, created_at, last_used_at) VALUES ($1, $2, $3, $4, $4)
            ON CONFLICT (key_hash) DO UPDATE SET account_id = EXCLUDED.account_id, last_used_at = EXCLUDED.last_used_at
            """, ct, keyHash, accountId, deviceKey, now);
        var dropped = new List<byte[]>();
        // OFFSET skips the devices to keep, most recently used first: with a limit of 3 and five
        // devices, the two least recently used come back.
        await using (var cmd = new NpgsqlCommand("SELECT key_hash FROM devices WHERE account_id = $1 ORDER BY last_used_at DESC, created_at DESC OFFSET $2", db, tx))
        {
            cmd.Parameters.AddWithValue(accountId);
            // At least one device is kept, so a limit of 0 or less does not drop them all.
            cmd.Parameters.AddWithValue((long)Math.Max(1, maxDevices));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                // Collected first, as the updates and deletes below cannot run while this reader
                // is open.
                dropped.Add(r.GetFieldValue<byte[]>(0));
            }
        }

        foreach (var old in dropped)
        {
            await ExecAsync(db, tx, "UPDATE session_families SET revoked_at = $2 WHERE device_key_hash = $1 AND revoked_at IS NULL", ct, old, now);
            await ExecAsync(db, tx, "DELETE FROM devices WHERE key_hash = $1", ct, old);
            // Added once for each dropped device, so the account may appear several times.
            ended.Add(accountId);
        }

        return ended;
    }

    private static async Task AddFamilyAsync(NpgsqlConnection db, NpgsqlTransaction tx, string accountId, NewSignIn signIn, CancellationToken ct)
    {
        // Stores the same device hash as PutDeviceAsync, which is how that method later finds the
        // sign-ins to revoke.
        await ExecAsync(db, tx, """
            INSERT INTO session_families(id, account_id, device_key_hash, created_at, expires_at, refresh_hash, refresh_expires_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7)
            """, ct, signIn.FamilyId, accountId, SHA256.HashData(signIn.DeviceKey), signIn.Now, signIn.FamilyExpiresAt, signIn.Tokens.RefreshHash, signIn.Tokens.RefreshExpiresAt);

        // Sign-ins that ended long ago go, with their tokens.
        var old = signIn.Now - TimeSpan.FromDays(1);
        // Sessions go before their families, because they are found through them; in the other
        // order the subquery would come back empty and leave them behind. A family that expired 25
        // hours ago is removed, while one that expired 23 hours ago stays and can still be
        // answered Expired.
        await ExecAsync(db, tx, "DELETE FROM sessions WHERE family_id IN (SELECT id FROM session_families WHERE account_id = $1 AND expires_at < $2)", ct, accountId, old);
        await ExecAsync(db, tx, "DELETE FROM session_families WHERE account_id = $1 AND expires_at < $2", ct, accountId, old);
        // The first access token, tied to the family so that a later refresh or cleanup finds it.
        await InsertSessionAsync(db, tx, accountId, signIn.Tokens.AccessHash, signIn.Now, signIn.Tokens.AccessExpiresAt, signIn.FamilyId, ct);
    }

    /// <summary>
    /// Arguments bind by position, the first to $1, so their order must follow the SQL. Returns the
    /// number of rows affected; a null tx suits single statements that commit by themselves.
    /// </summary>
    private static async Task<int> ExecAsync(NpgsqlConnection db, NpgsqlTransaction? tx, string sql, CancellationToken ct, params object[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, db, tx);
        foreach (var a in args)
        {
            cmd.Parameters.Add(a as NpgsqlParameter ?? new NpgsqlParameter { Value = a });
        }

        return await cmd.ExecuteNonQueryAsync(ct);
    }
}
