/*
 * Keeps numbered versions of an account's save, the row with the highest counter being the current
 * one. An upload locks the account, reads the current version and lets SaveVersions.Next decide:
 * it either returns that answer with nothing written, or inserts the new row, prunes old ones and
 * commits. Both public methods read through CurrentAsync, and an upload passes its transaction so
 * that the read happens under the lock.
 */
using Npgsql;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>
/// Each account's saves in PostgreSQL's <c>saves</c>. An upload holds the account's row for its
/// transaction, so two machines uploading at once are decided one after the other on every instance.
/// </summary>
public sealed class PostgresSaveStore : ISaveStore
{
    /// <summary>
    /// CurrentAsync reads these by position (lineage is 0, data 9, base_counter 10), so a column
    /// added or moved here shifts the ordinals there.
    /// </summary>
    private const string SaveColumns = "lineage, counter, hash, game_version, merit, realm, stones, saved_at, uploaded_at, data, base_counter";

    private readonly NpgsqlDataSource _data;

    public PostgresSaveStore(NpgsqlDataSource data) => _data = data;

    public async Task<StoredSave?> CurrentSaveAsync(string accountId, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        return await CurrentAsync(db, null, accountId, ct);
    }

    public async Task<SaveWrite> PutSaveAsync(string accountId, NewSave save, DateTimeOffset now, int keep, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // The lock must come before the read below, or two uploads could both decide from the same
        // current version. An unknown account locks nothing, and an insert for it then fails on
        // the foreign key to accounts.
        await using (var hold = new NpgsqlCommand("SELECT 1 FROM accounts WHERE id = $1 FOR UPDATE", db, tx))
        {
            hold.Parameters.AddWithValue(accountId);
            await hold.ExecuteScalarAsync(ct);
        }

        var current = await CurrentAsync(db, tx, accountId, ct);
        var (lineage, counter, answer) = SaveVersions.Next(current, save);
        if (answer is not null)
        {
            // Leaving without a commit rolls the transaction back on dispose, which also releases
            // the account's row.
            return answer;
        }

        await using (var insert = new NpgsqlCommand("""
            INSERT INTO saves(account_id, counter, lineage, base_counter, hash, game_version, merit, realm, stones, saved_at, uploaded_at, data)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12)
            """, db, tx))
        {
            // The order is that of $1 to $12 in the statement above.
            foreach (var value in new object[] { accountId, counter, lineage, save.BaseCounter, save.Hash, save.GameVersion, save.Summary.Merit, save.Summary.Realm, save.Summary.Stones, save.Summary.SavedAt, now, save.Data })
            {
                insert.Parameters.AddWithValue(value);
            }

            await insert.ExecuteNonQueryAsync(ct);
        }

        await using (var old = new NpgsqlCommand("DELETE FROM saves WHERE account_id = $1 AND counter <= $2", db, tx))
        {
            old.Parameters.AddWithValue(accountId);
            // With counter 12 and keep 5, versions up to 7 go and 8 to 12 stay.
            old.Parameters.AddWithValue(counter - keep);
            await old.ExecuteNonQueryAsync(ct);
        }

        await tx.CommitAsync(ct);
        return new SaveWrite(SaveWriteOutcome.Stored, new SaveInfo(lineage, counter, save.Hash, save.GameVersion, save.Summary, DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds())));
    }

    private static async Task<StoredSave?> CurrentAsync(NpgsqlConnection db, NpgsqlTransaction? tx, string accountId, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand($"SELECT {SaveColumns} FROM saves WHERE account_id = $1 ORDER BY counter DESC LIMIT 1", db, tx);
        cmd.Parameters.AddWithValue(accountId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            return null;
        }

        var summary = new SaveSummary(r.GetInt64(4), r.GetInt32(5), r.GetDouble(6), r.GetFieldValue<DateTimeOffset>(7));
        var info = new SaveInfo(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), summary, r.GetFieldValue<DateTimeOffset>(8));

        // A version follows one of its own lineage, or (the first) none.
        var baseCounter = r.GetInt64(10);
        // The base's lineage has no column of its own, so it is taken from the row itself.
        return new StoredSave(info, r.GetFieldValue<byte[]>(9), baseCounter == 0 ? null : info.Lineage, baseCounter);
    }
}
