/*
 * Stores uploads and account deletions through the single writer, and reads an account's newest
 * save through a pooled reader. PutSaveAsync reads the current save inside its own transaction,
 * lets SaveVersions.Next decide, and then either returns that answer or inserts a row and drops
 * the old ones. CurrentSave serves both paths, so a client and the upload decision see the newest
 * save by the same rule, the highest counter.
 */
using Microsoft.Data.Sqlite;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>Each account's saves, in <c>saves</c>; an upload is decided and kept on the writer, in one transaction.</summary>
public sealed partial class SqliteStore : ISaveStore
{
    /// <summary>
    /// CurrentSave reads these by position (data is 9, base_counter is 10), so a change of order
    /// here must be made there too.
    /// </summary>
    private const string SaveColumns = "lineage, counter, hash, game_version, merit, realm, stones, saved_at, uploaded_at, data, base_counter";

    public Task<StoredSave?> CurrentSaveAsync(string accountId, CancellationToken ct)
    {
        using var db = OpenReader();
        return Task.FromResult(CurrentSave(db, null, accountId));
    }

    public Task<SaveWrite> PutSaveAsync(string accountId, NewSave save, DateTimeOffset now, int keep, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            // Read on the writer's connection, so an upload earlier in the same batch is already
            // visible and two uploads cannot both build on the same current save.
            var current = CurrentSave(_writer, tx, accountId);
            var (lineage, counter, answer) = SaveVersions.Next(current, save);
            // An answer means there is nothing to store: it goes back as it is, and no row is
            // inserted or deleted.
            if (answer is not null)
            {
                return answer;
            }

            using (var insert = Command(_writer, """
                INSERT INTO saves(account_id, counter, lineage, base_counter, hash, game_version, merit, realm, stones, saved_at, uploaded_at, data)
                VALUES ($a, $c, $l, $b, $h, $v, $m, $r, $s, $t, $u, $d)
                """, tx))
            {
                insert.Parameters.AddWithValue("$a", accountId);
                insert.Parameters.AddWithValue("$c", counter);
                insert.Parameters.AddWithValue("$l", lineage);
                insert.Parameters.AddWithValue("$b", save.BaseCounter);
                insert.Parameters.AddWithValue("$h", save.Hash);
                insert.Parameters.AddWithValue("$v", save.GameVersion);
                insert.Parameters.AddWithValue("$m", save.Summary.Merit);
                insert.Parameters.AddWithValue("$r", save.Summary.Realm);
                insert.Parameters.AddWithValue("$s", save.Summary.Stones);
                insert.Parameters.AddWithValue("$t", save.Summary.SavedAt.ToUnixTimeMilliseconds());
                insert.Parameters.AddWithValue("$u", now.ToUnixTimeMilliseconds());
                insert.Parameters.AddWithValue("$d", save.Data);
                insert.ExecuteNonQuery();
            }

            // Keeps the newest counters: with keep 3, storing counter 10 deletes 7 and below and
            // leaves 8 to 10. It shares the insert's transaction, so a failure undoes both.
            using (var old = Command(_writer, "DELETE FROM saves WHERE account_id = $a AND counter <= $c", tx))
            {
                old.Parameters.AddWithValue("$a", accountId);
                old.Parameters.AddWithValue("$c", counter - keep);
                old.ExecuteNonQuery();
            }

            // The upload time goes through milliseconds, as in the row, so this answer and a later
            // read give the same instant.
            return new SaveWrite(SaveWriteOutcome.Stored, new SaveInfo(lineage, counter, save.Hash, save.GameVersion, save.Summary, FromMs(now.ToUnixTimeMilliseconds())));
        });

    public Task<bool> DeleteAccountAsync(string accountId, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                var deleted = 0;
                // Table and column names cannot be bound as parameters, so they go into the text
                // and only the id is bound. The order of AccountRows matters, because the count of
                // its last table decides the result.
                foreach (var (table, column) in Moderation.AccountRows)
                {
                    using var cmd = Command(_writer, $"DELETE FROM {table} WHERE {column} = $a", tx);
                    cmd.Parameters.AddWithValue("$a", accountId);
                    deleted = cmd.ExecuteNonQuery(); // the last is the account's own row
                }

                return deleted > 0;
            },
            AllSessionsChanged);

    /// <summary>
    /// Uploads pass the writer and its transaction; plain reads pass a reader and null. Null comes
    /// back when the account has no save.
    /// </summary>
    private static StoredSave? CurrentSave(SqliteConnection db, SqliteTransaction? tx, string accountId)
    {
        using var cmd = Command(db, $"SELECT {SaveColumns} FROM saves WHERE account_id = $a ORDER BY counter DESC LIMIT 1", tx);
        cmd.Parameters.AddWithValue("$a", accountId);
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }

        var summary = new SaveSummary(r.GetInt64(4), r.GetInt32(5), r.GetDouble(6), FromMs(r.GetInt64(7)));
        var info = new SaveInfo(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), summary, FromMs(r.GetInt64(8)));

        // A version follows one of its own lineage, or (the first) none.
        var baseCounter = r.GetInt64(10);
        return new StoredSave(info, (byte[])r.GetValue(9), baseCounter == 0 ? null : info.Lineage, baseCounter);
    }
}
