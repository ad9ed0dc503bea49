/*
 * Stores who may sign in and how: accounts with their recovery codes, devices, sign-in families,
 * sessions, one-time challenges and bans. A sign-in registers the device, then opens a family that
 * holds the hash of its current refresh token and adds a first session; each refresh replaces that
 * hash and adds another session. Changes go through WriteAsync on the shared writer connection,
 * and the private helpers expect to be called inside its transaction. Lookups open a reader
 * instead. Sessions are also cached in memory, so changes that may affect many of them pass
 * AllSessionsChanged, which empties the cache after the commit.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>Devices and their sign-ins, challenges, recovery codes, idempotency keys, bans, and what they revoke.</summary>
public sealed partial class SqliteStore
{
    /// <summary>How long an idempotency key is kept: a retry comes within seconds, a day is plenty.</summary>
    private static readonly TimeSpan IdempotencyKept = TimeSpan.FromDays(1);

    /// <summary>
    /// Creates the account with whatever the request carries (device sign-in, plain session,
    /// idempotency key) in one transaction, so a caller can't end up with an account but no way
    /// into it.
    /// </summary>
    public Task<CreateResult> CreateAccountAsync(AccountRequest request, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                // This comes before the challenge check because a retry carries a challenge that
                // the first call has already used up. The earlier result may also be a conflict,
                // when the same key came with a different request.
                if (request.Idempotency is { } key && FindIdempotent(tx, key) is { } earlier)
                {
                    return earlier;
                }

                // A request without a challenge hash skips this check.
                if (request.ChallengeHash is { } challenge && !Consume(tx, challenge, request.Now))
                {
                    return new CreateResult(null, Created: false, BadChallenge: true);
                }

                // Attempts run from 0 to 5, so there are at most six tries; a constraint failure
                // on the sixth passes through to the caller.
                for (var attempt = 0; ; attempt++)
                {
                    // Each round draws a fresh account id and friend code.
                    var account = new AccountRecord(Ids.NewAccountId(), request.Nickname, Ids.NewFriendCode(), request.Now);
                    // The savepoint limits the undo to this insert. Rolling back the whole
                    // transaction instead would also bring back the challenge consumed above.
                    Execute(_writer, "SAVEPOINT account", tx);
                    try
                    {
                        using (var cmd = Command(_writer, "INSERT INTO accounts(id, nickname, friend_code, created_at, recovery_hash, recovery_sealed) VALUES ($id, $n, $c, $t, $rh, $rs)", tx))
                        {
                            cmd.Parameters.AddWithValue("$id", account.Id);
                            cmd.Parameters.AddWithValue("$n", account.Nickname);
                            cmd.Parameters.AddWithValue("$c", account.FriendCode);
                            cmd.Parameters.AddWithValue("$t", Ms(request.Now));
                            cmd.Parameters.AddWithValue("$rh", request.Recovery.Hash);
                            cmd.Parameters.AddWithValue("$rs", request.Recovery.Sealed);
                            cmd.ExecuteNonQuery();
                        }

                        // Releasing folds the insert into the surrounding transaction; it isn't
                        // durable until that one commits.
                        Execute(_writer, "RELEASE account", tx);
                        // These rows refer to accounts(id), so the account has to be inserted
                        // first.
                        if (request.SignIn is { } signIn)
                        {
                            PutDevice(tx, account.Id, signIn);
                            AddFamily(tx, account.Id, signIn);
                        }

                        // A session made this way belongs to no family, hence the null, and can't
                        // be refreshed.
                        if (request.SessionHash is { } hash)
                        {
                            InsertSession(tx, account.Id, hash, request.Now, request.SessionExpiresAt, null);
                        }

                        if (request.Idempotency is { } idempotency)
                        {
                            // Old keys are cleared only when a new one is stored. With a day's
                            // keeping time, a key made 25 hours ago goes and one made 23 hours ago
                            // stays.
                            using var prune = Command(_writer, "DELETE FROM idempotency_keys WHERE created_at < $old", tx);
                            prune.Parameters.AddWithValue("$old", Ms(request.Now - IdempotencyKept));
                            prune.ExecuteNonQuery();
                            // Saved together with the account, so a retry finds either both or
                            // neither.
                            using var keep = Command(_writer, "INSERT INTO idempotency_keys(key_hash, fingerprint, account_id, created_at) VALUES ($k, $f, $a, $t)", tx);
                            keep.Parameters.AddWithValue("$k", idempotency.KeyHash);
                            keep.Parameters.AddWithValue("$f", idempotency.Fingerprint);
                            keep.Parameters.AddWithValue("$a", account.Id);
                            keep.Parameters.AddWithValue("$t", Ms(request.Now));
                            keep.ExecuteNonQuery();
                        }

                        return new CreateResult(account, Created: true);
                    }
                    catch (SqliteException e) when (e.SqliteErrorCode == 19 && attempt < 5)
                    {
                        // An id, friend code or recovery code already taken: draw again.
                        Execute(_writer, "ROLLBACK TO account", tx);
                        // ROLLBACK TO undoes the work but leaves the savepoint open; without the
                        // release, each further try would nest another one inside it.
                        Execute(_writer, "RELEASE account", tx);
                    }
                }
            },
            AllSessionsChanged);

    /// <summary>
    /// Gives null for an unknown key, and otherwise the same answer CreateAccountAsync would give
    /// for a repeat, without using the writer.
    /// </summary>
    public Task<CreateResult?> FindIdempotentAsync(IdempotencyKey key, CancellationToken ct)
    {
        using var db = OpenReader();
        // The key and its account are read by two queries, and the transaction lets both see the
        // same state of the database. Deferred means that it doesn't take the write lock.
        using var tx = db.BeginTransaction(deferred: true);
        return Task.FromResult(FindIdempotent(tx, key, db));
    }

    public Task AddChallengeAsync(byte[] hash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            // Challenges nobody answered would otherwise pile up. The comparison matches Consume:
            // one that expires exactly now is already over.
            using (var prune = Command(_writer, "DELETE FROM challenges WHERE expires_at <= $now", tx))
            {
                prune.Parameters.AddWithValue("$now", Ms(now));
                prune.ExecuteNonQuery();
            }

            using var cmd = Command(_writer, "INSERT INTO challenges(hash, expires_at) VALUES ($h, $e)", tx);
            cmd.Parameters.AddWithValue("$h", hash);
            cmd.Parameters.AddWithValue("$e", Ms(expiresAt));
            return cmd.ExecuteNonQuery();
        });

    /// <summary>
    /// True at most once for a stored challenge, because checking it also deletes it.
    /// </summary>
    public Task<bool> ConsumeChallengeAsync(byte[] hash, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(tx => Consume(tx, hash, now));

    public Task<string?> FindDeviceAccountAsync(byte[] deviceKeyHash, CancellationToken ct)
    {
        using var db = OpenReader();
        using var cmd = Command(db, "SELECT account_id FROM devices WHERE key_hash = $h");
        cmd.Parameters.AddWithValue("$h", deviceKeyHash);
        // An unknown device gives no row, so the scalar is null and so is the result.
        return Task.FromResult(cmd.ExecuteScalar() as string);
    }

    /// <summary>
    /// Banned accounts are found as well, with banned_at among the columns, so the caller must look
    /// at it.
    /// </summary>
    public Task<AccountRecord?> FindByRecoveryCodeAsync(byte[] hash, CancellationToken ct)
    {
        using var db = OpenReader();
        using var cmd = Command(db, "SELECT id, nickname, friend_code, created_at, banned_at FROM accounts WHERE recovery_hash = $h");
        cmd.Parameters.AddWithValue("$h", hash);
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? ReadAccount(r) : null);
    }

    public Task<byte[]?> GetRecoverySealAsync(string accountId, CancellationToken ct)
    {
        using var db = OpenReader();
        using var cmd = Command(db, "SELECT recovery_sealed FROM accounts WHERE id = $a");
        cmd.Parameters.AddWithValue("$a", accountId);
        // Null both for an unknown account and for one with no sealed code, since DBNull isn't a
        // byte array either.
        return Task.FromResult(cmd.ExecuteScalar() as byte[]);
    }

    /// <summary>
    /// Overwriting the hash makes the previous code stop matching at once. The hash is unique among
    /// accounts, so one held by another account makes the update fail. An unknown account changes
    /// no row and raises no error.
    /// </summary>
    public Task SetRecoveryAsync(string accountId, RecoverySeal seal, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            using var cmd = Command(_writer, "UPDATE accounts SET recovery_hash = $h, recovery_sealed = $s WHERE id = $a", tx);
            cmd.Parameters.AddWithValue("$a", accountId);
            cmd.Parameters.AddWithValue("$h", seal.Hash);
            cmd.Parameters.AddWithValue("$s", seal.Sealed);
            return cmd.ExecuteNonQuery();
        });

    /// <summary>
    /// The ban check and the new sign-in share a transaction, so a ban can't slip in between them.
    /// </summary>
    public Task<SignInOutcome> SignInAsync(string accountId, NewSignIn signIn, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                using (var cmd = Command(_writer, "SELECT banned_at IS NOT NULL FROM accounts WHERE id = $a", tx))
                {
                    cmd.Parameters.AddWithValue("$a", accountId);
                    // No row gives null, meaning no such account. SQLite has no boolean type and
                    // returns the IS NOT NULL test as 1 or 0; a 0 matches no case and goes on to
                    // the sign-in.
                    switch (cmd.ExecuteScalar())
                    {
                        case null:
                            return SignInOutcome.NoAccount;
                        case true or 1L:
                            return SignInOutcome.Banned;
                    }
                }

                PutDevice(tx, accountId, signIn);
                AddFamily(tx, accountId, signIn);
                return SignInOutcome.SignedIn;
            },
            AllSessionsChanged);

    /// <summary>
    /// Trades a family's current refresh token for a new pair. Each refresh token works once,
    /// because its hash is overwritten here. Of the outcomes, only Reused revokes anything, so it
    /// alone empties the session cache; a normal refresh just adds a session and deletes expired
    /// ones.
    /// </summary>
    public Task<RefreshResult> RefreshAsync(string familyId, byte[] refreshHash, IssuedTokens next, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                string accountId;
                DateTimeOffset familyExpires;
                // One read brings the family and its account's ban together. The checks then run
                // in a fixed order: banned, revoked, wrong token, expired. An old token shown to a
                // family that has already ended is thus reported as Revoked, not Reused.
                using (var cmd = Command(_writer, """
                    SELECT f.account_id, f.refresh_hash, f.refresh_expires_at, f.expires_at, f.revoked_at, a.banned_at
                    FROM session_families f JOIN accounts a ON a.id = f.account_id WHERE f.id = $f
                    """, tx))
                {
                    cmd.Parameters.AddWithValue("$f", familyId);
                    using var r = cmd.ExecuteReader();
                    if (!r.Read())
                    {
                        return new RefreshResult(RefreshOutcome.Unknown, null);
                    }

                    accountId = r.GetString(0);
                    if (!r.IsDBNull(5))
                    {
                        return new RefreshResult(RefreshOutcome.Banned, null);
                    }

                    if (!r.IsDBNull(4))
                    {
                        return new RefreshResult(RefreshOutcome.Revoked, null);
                    }

                    // The comparison takes the same time wherever the bytes differ, and arrays of
                    // unequal length count as different.
                    if (!CryptographicOperations.FixedTimeEquals((byte[])r.GetValue(1), refreshHash))
                    {
                        // A token of this family, but not its latest: an old one used again (or stolen). End the family.
                        r.Close();
                        // The outcome is returned and not thrown, since an exception would take
                        // the revocation down with the transaction.
                        RevokeFamily(tx, familyId, now);
                        return new RefreshResult(RefreshOutcome.Reused, null);
                    }

                    // Either the refresh token or the whole family may have run out; a time equal
                    // to now counts as expired.
                    if (r.GetInt64(2) <= Ms(now) || r.GetInt64(3) <= Ms(now))
                    {
                        return new RefreshResult(RefreshOutcome.Expired, null);
                    }

                    // Kept for use after the reader closes: it caps the new session and is passed
                    // back to the caller.
                    familyExpires = FromMs(r.GetInt64(3));
                }

                // A refresh never moves the family's own end. If the family ends at 10000 and the
                // new token would last until 12000, min stores 10000.
                using (var cmd = Command(_writer, "UPDATE session_families SET refresh_hash = $h, refresh_expires_at = min($e, expires_at) WHERE id = $f", tx))
                {
                    cmd.Parameters.AddWithValue("$f", familyId);
                    cmd.Parameters.AddWithValue("$h", next.RefreshHash);
                    cmd.Parameters.AddWithValue("$e", Ms(next.RefreshExpiresAt));
                    cmd.ExecuteNonQuery();
                }

                // The family's access tokens that have run out go; the new one joins.
                using (var prune = Command(_writer, "DELETE FROM sessions WHERE family_id = $f AND expires_at <= $now", tx))
                {
                    prune.Parameters.AddWithValue("$f", familyId);
                    prune.Parameters.AddWithValue("$now", Ms(now));
                    prune.ExecuteNonQuery();
                }

                // The access token gets the same cap: the earlier of its own expiry and the
                // family's.
                InsertSession(tx, accountId, next.AccessHash, now, next.AccessExpiresAt < familyExpires ? next.AccessExpiresAt : familyExpires, familyId);
                return new RefreshResult(RefreshOutcome.Refreshed, FindAccount(tx, accountId), familyExpires);
            },
            result => result.Outcome == RefreshOutcome.Reused ? AllSessionsChanged(result) : result);

    /// <summary>
    /// Ties a device key to an account and ends the given session in the same transaction. A false
    /// result means the device belongs to someone else, and nothing has been changed.
    /// </summary>
    public Task<bool> AddDeviceAsync(string accountId, byte[] sessionHash, byte[] deviceKey, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                using (var cmd = Command(_writer, "SELECT account_id FROM devices WHERE key_hash = $h", tx))
                {
                    cmd.Parameters.AddWithValue("$h", SHA256.HashData(deviceKey));
                    // An unknown device, or one this account already has, goes on. The refusal is
                    // needed here because PutDevice would simply move the device over.
                    if (cmd.ExecuteScalar() is string owner && owner != accountId)
                    {
                        return false;
                    }
                }

                // With this maximum no other device is pushed out.
                PutDevice(tx, accountId, deviceKey, now, maxDevices: int.MaxValue);
                // A session that was already revoked keeps its first revocation time.
                using var revoke = Command(_writer, "UPDATE sessions SET revoked_at = $t WHERE token_hash = $h AND revoked_at IS NULL", tx);
                revoke.Parameters.AddWithValue("$h", sessionHash);
                revoke.Parameters.AddWithValue("$t", Ms(now));
                revoke.ExecuteNonQuery();
                return true;
            },
            AllSessionsChanged);

    /// <summary>
    /// Marks the family row only; the rows of its sessions stay as they are, unlike in
    /// RevokeAllSessionsAsync.
    /// </summary>
    public Task RevokeFamilyAsync(string familyId, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                RevokeFamily(tx, familyId, now);
                // WriteAsync needs a value to return; callers of this method see only a plain
                // Task.
                return 0;
            },
            AllSessionsChanged);

    public Task RevokeAllSessionsAsync(string accountId, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                RevokeAll(tx, accountId, now);
                return 0;
            },
            AllSessionsChanged);

    /// <summary>
    /// Adds a session without a family. Just one token is affected, so SessionChanged gets its hash
    /// and the rest of the cache can stay.
    /// </summary>
    public Task AddSessionAsync(string accountId, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                InsertSession(tx, accountId, tokenHash, now, expiresAt, null);
                return 0;
            },
            done => SessionChanged(tokenHash, done));

    /// <summary>
    /// A null bannedAt lifts the ban. Sessions revoked by the ban aren't restored, so the account
    /// has to sign in again. False means there is no such account.
    /// </summary>
    public Task<bool> SetBanAsync(string accountId, DateTimeOffset? bannedAt, string? reason, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                using (var cmd = Command(_writer, "UPDATE accounts SET banned_at = $t, ban_reason = $r WHERE id = $a", tx))
                {
                    cmd.Parameters.AddWithValue("$a", accountId);
                    cmd.Parameters.AddWithValue("$t", (object?)bannedAt?.ToUnixTimeMilliseconds() ?? DBNull.Value);
                    // A reason is stored only alongside a ban, so lifting the ban clears it even
                    // if the caller passes one.
                    cmd.Parameters.AddWithValue("$r", (object?)(bannedAt is null ? null : reason) ?? DBNull.Value);
                    if (cmd.ExecuteNonQuery() == 0)
                    {
                        return false;
                    }
                }

                if (bannedAt is { } at)
                {
                    // The sessions end at the time of the ban, which is the caller's value and not
                    // the current clock.
                    RevokeAll(tx, accountId, at);
                }

                return true;
            },
            AllSessionsChanged);

    /// <summary>
    /// Times are stored as Unix milliseconds in UTC, which lets SQL compare them as plain integers;
    /// anything finer than a millisecond is dropped.
    /// </summary>
    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    private bool Consume(SqliteTransaction tx, byte[] hash, DateTimeOffset now)
    {
        // Deleting and reading in one statement makes a challenge single-use: a second call finds
        // no row and returns false. An expired challenge is deleted too, but still gives false.
        using var cmd = Command(_writer, "DELETE FROM challenges WHERE hash = $h RETURNING expires_at", tx);
        cmd.Parameters.AddWithValue("$h", hash);
        return cmd.ExecuteScalar() is long expires && expires > Ms(now);
    }

    /// <summary>
    /// Without db the writer is used. When db is given, tx must belong to that connection. The age
    /// of a key isn't checked here, so it is honoured until a later account creation prunes it.
    /// </summary>
    private CreateResult? FindIdempotent(SqliteTransaction tx, IdempotencyKey key, SqliteConnection? db = null)
    {
        string accountId;
        using (var cmd = Command(db ?? _writer, "SELECT fingerprint, account_id FROM idempotency_keys WHERE key_hash = $k", tx))
        {
            cmd.Parameters.AddWithValue("$k", key.KeyHash);
            using var r = cmd.ExecuteReader();
            if (!r.Read())
            {
                return null;
            }

            // The same key with a different fingerprint is a different request, so the caller gets
            // a conflict instead of someone else's result.
            if (!CryptographicOperations.FixedTimeEquals((byte[])r.GetValue(0), key.Fingerprint))
            {
                return new CreateResult(null, Created: false, Conflict: true);
            }

            accountId = r.GetString(1);
        }

        return new CreateResult(FindAccount(tx, accountId, db), Created: false);
    }

    /// <summary>
    /// Gives null when no account has the id. As in FindIdempotent, tx and the connection must
    /// belong together.
    /// </summary>
    private AccountRecord? FindAccount(SqliteTransaction tx, string accountId, SqliteConnection? db = null)
    {
        using var cmd = Command(db ?? _writer, "SELECT id, nickname, friend_code, created_at, banned_at FROM accounts WHERE id = $a", tx);
        cmd.Parameters.AddWithValue("$a", accountId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    /// <summary>
    /// Stores only the token's hash. A null familyId marks a session that stands alone; revoked_at
    /// is left out, so the session starts as live.
    /// </summary>
    private void InsertSession(SqliteTransaction tx, string accountId, byte[] hash, DateTimeOffset now, DateTimeOffset expiresAt, string? familyId)
    {
        using var cmd = Command(_writer, "INSERT INTO sessions(token_hash, account_id, created_at, expires_at, family_id) VALUES ($h, $a, $t, $e, $f)", tx);
        cmd.Parameters.AddWithValue("$h", hash);
        cmd.Parameters.AddWithValue("$a", accountId);
        cmd.Parameters.AddWithValue("$t", Ms(now));
        cmd.Parameters.AddWithValue("$e", Ms(expiresAt));
        cmd.Parameters.AddWithValue("$f", (object?)familyId ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    private void PutDevice(SqliteTransaction tx, string accountId, NewSignIn signIn) =>
        PutDevice(tx, accountId, signIn.DeviceKey, signIn.Now, signIn.MaxDevices);

    /// <summary>
    /// Makes the device the account's (leaving another account it was, whose sign-ins by it end),
    /// marked used now; past <paramref name="maxDevices"/> the account's least recently used devices go, with their sign-ins.
    /// </summary>
    private void PutDevice(SqliteTransaction tx, string accountId, byte[] deviceKey, DateTimeOffset now, int maxDevices)
    {
        // Devices are identified by the SHA-256 of their key, and AddFamily computes the same
        // hash, which is how families are found by device.
        var keyHash = SHA256.HashData(deviceKey);
        // Only other accounts' families end. Signing in again to the same account on the same
        // device leaves its earlier families running.
        using (var moved = Command(_writer, "UPDATE session_families SET revoked_at = $t WHERE device_key_hash = $h AND account_id <> $a AND revoked_at IS NULL", tx))
        {
            moved.Parameters.AddWithValue("$h", keyHash);
            moved.Parameters.AddWithValue("$a", accountId);
            moved.Parameters.AddWithValue("$t", Ms(now));
            moved.ExecuteNonQuery();
        }

        // For a device already known, only the owner and the last use change; created_at and
        // public_key keep their first values.
        using (var cmd = Command(_writer, """
            INSERT INTO devices(key_hash, account_id, public_key, created_at, last_used_at) VALUES ($h, $a, $k, $t, $t)
            ON CONFLICT(key_hash) DO UPDATE SET account_id = excluded.account_id, last_used_at = excluded.last_used_at
            """, tx))
        {
            cmd.Parameters.AddWithValue("$h", keyHash);
            cmd.Parameters.AddWithValue("$a", accountId);
            cmd.Parameters.AddWithValue("$k", deviceKey);
            cmd.Parameters.AddWithValue("$t", Ms(now));
            cmd.ExecuteNonQuery();
        }

        // The keys are collected first, so the reader is closed before the loop below deletes from
        // the table it was reading.
        var dropped = new List<byte[]>();
        // Most recently used first, skipping the ones to keep. SQLite allows OFFSET only with
        // LIMIT, and -1 means no limit. With five devices and a maximum of 3, the three latest are
        // skipped and the two oldest are returned.
        using (var cmd = Command(_writer, "SELECT key_hash FROM devices WHERE account_id = $a ORDER BY last_used_at DESC, created_at DESC LIMIT -1 OFFSET $n", tx))
        {
            cmd.Parameters.AddWithValue("$a", accountId);
            // At least one device is kept, so a maximum of 0 or less doesn't empty the account.
            cmd.Parameters.AddWithValue("$n", Math.Max(1, maxDevices));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                dropped.Add((byte[])r.GetValue(0));
            }
        }

        foreach (var old in dropped)
        {
            // Deleting a device doesn't touch its families by itself, so they are revoked
            // explicitly. The DELETE doesn't name $t and simply ignores it.
            foreach (var sql in new[] { "UPDATE session_families SET revoked_at = $t WHERE device_key_hash = $h AND revoked_at IS NULL", "DELETE FROM devices WHERE key_hash = $h" })
            {
                using var cmd = Command(_writer, sql, tx);
                cmd.Parameters.AddWithValue("$h", old);
                cmd.Parameters.AddWithValue("$t", Ms(now));
                cmd.ExecuteNonQuery();
            }
        }
    }

    /// <summary>
    /// Opens a family, clears this account's long-finished ones, then adds the family's first
    /// session. Call it after PutDevice, as both sign-in paths do.
    /// </summary>
    private void AddFamily(SqliteTransaction tx, string accountId, NewSignIn signIn)
    {
        using (var cmd = Command(_writer, """
            INSERT INTO session_families(id, account_id, device_key_hash, created_at, expires_at, refresh_hash, refresh_expires_at)
            VALUES ($f, $a, $d, $t, $e, $r, $re)
            """, tx))
        {
            cmd.Parameters.AddWithValue("$f", signIn.FamilyId);
            cmd.Parameters.AddWithValue("$a", accountId);
            cmd.Parameters.AddWithValue("$d", SHA256.HashData(signIn.DeviceKey));
            cmd.Parameters.AddWithValue("$t", Ms(signIn.Now));
            cmd.Parameters.AddWithValue("$e", Ms(signIn.FamilyExpiresAt));
            cmd.Parameters.AddWithValue("$r", signIn.Tokens.RefreshHash);
            cmd.Parameters.AddWithValue("$re", Ms(signIn.Tokens.RefreshExpiresAt));
            cmd.ExecuteNonQuery();
        }

        // Sign-ins that ended long ago go, with their tokens.
        foreach (var sql in new[]
        {
            "DELETE FROM sessions WHERE family_id IN (SELECT id FROM session_families WHERE account_id = $a AND expires_at < $old)",
            "DELETE FROM session_families WHERE account_id = $a AND expires_at < $old",
        })
        {
            // Sessions go first, because the query that finds them needs the family rows still in
            // place. The cutoff is a day before now, so a family that expired 30 hours ago is
            // removed and one that expired 2 hours ago stays.
            using var prune = Command(_writer, sql, tx);
            prune.Parameters.AddWithValue("$a", accountId);
            prune.Parameters.AddWithValue("$old", Ms(signIn.Now - TimeSpan.FromDays(1)));
            prune.ExecuteNonQuery();
        }

        InsertSession(tx, accountId, signIn.Tokens.AccessHash, signIn.Now, signIn.Tokens.AccessExpiresAt, signIn.FamilyId);
    }

    /// <summary>
    /// An unknown family, or one already revoked, changes nothing, so the first revocation time
    /// stands.
    /// </summary>
    private void RevokeFamily(SqliteTransaction tx, string familyId, DateTimeOffset at)
    {
        using var cmd = Command(_writer, "UPDATE session_families SET revoked_at = $t WHERE id = $f AND revoked_at IS NULL", tx);
        cmd.Parameters.AddWithValue("$f", familyId);
        cmd.Parameters.AddWithValue("$t", Ms(at));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Revokes every session and sign-in of an account, in the writer's transaction.</summary>
    private void RevokeAll(SqliteTransaction tx, string accountId, DateTimeOffset at)
    {
        // Both updates are needed: sessions without a family are reached only by the first, and a
        // family left live could still be refreshed into new sessions.
        foreach (var sql in new[]
        {
            "UPDATE sessions SET revoked_at = $t WHERE account_id = $a AND revoked_at IS NULL",
            "UPDATE session_families SET revoked_at = $t WHERE account_id = $a AND revoked_at IS NULL",
        })
        {
            using var cmd = Command(_writer, sql, tx);
            cmd.Parameters.AddWithValue("$a", accountId);
            cmd.Parameters.AddWithValue("$t", Ms(at));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>After the commit of a change to many sessions (or to an account they carry): memory forgets them all.</summary>
    private T AllSessionsChanged<T>(T result)
    {
        // The counter and the cache change under one lock, so no other holder of it sees one
        // changed without the other. A reader that noted the counter earlier can tell that a
        // change has come in between.
        lock (_sessionGate)
        {
            _sessionChanges++;
            _sessions.Clear();
        }

        // Handing the result back unchanged lets this method be passed directly as WriteAsync's
        // last argument, whatever the result type.
        return result;
    }
}
