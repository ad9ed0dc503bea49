using Microsoft.Data.Sqlite;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>Bans, and what they revoke.</summary>
public sealed partial class SqliteStore
{
    public Task<bool> SetBanAsync(string accountId, DateTimeOffset? bannedAt, string? reason, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                using (var cmd = Command(_writer, "UPDATE accounts SET banned_at = $t, ban_reason = $r WHERE id = $a", tx))
                {
                    cmd.Parameters.AddWithValue("$a", accountId);
                    cmd.Parameters.AddWithValue("$t", (object?)bannedAt?.ToUnixTimeMilliseconds() ?? DBNull.Value);
                    cmd.Parameters.AddWithValue("$r", (object?)(bannedAt is null ? null : reason) ?? DBNull.Value);
                    if (cmd.ExecuteNonQuery() == 0)
                    {
                        return false;
                    }
                }

                if (bannedAt is { } at)
                {
                    RevokeAll(tx, accountId, at);
                }

                return true;
            },
            AllSessionsChanged);

    /// <summary>Revokes every session of an account, in the writer's transaction.</summary>
    private void RevokeAll(SqliteTransaction tx, string accountId, DateTimeOffset at)
    {
        using var cmd = Command(_writer, "UPDATE sessions SET revoked_at = $t WHERE account_id = $a AND revoked_at IS NULL", tx);
        cmd.Parameters.AddWithValue("$a", accountId);
        cmd.Parameters.AddWithValue("$t", at.ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }

    /// <summary>After the commit of a change to many sessions (or to an account they carry): memory forgets them all.</summary>
    private T AllSessionsChanged<T>(T result)
    {
        lock (_sessionGate)
        {
            _sessionChanges++;
            _sessions.Clear();
        }

        return result;
    }
}
