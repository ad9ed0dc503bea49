using Npgsql;

namespace WoodenFish.Server.Storage.Postgres;

public sealed partial class PostgresAccountStore
{
    public async Task<bool> DeleteAccountAsync(string accountId, CancellationToken ct)
    {
        await using var db = await Pg.OpenAsync(_data, ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        var deleted = 0;
        foreach (var (table, column) in Moderation.AccountRows)
        {
            await using var cmd = new NpgsqlCommand($"DELETE FROM {table} WHERE {column} = $1", db, tx);
            cmd.Parameters.AddWithValue(accountId);
            deleted = await cmd.ExecuteNonQueryAsync(ct); // the last is the account's own row
        }

        await tx.CommitAsync(ct);
        await ChangedAsync(accountId); // a cached session of the account stops on every instance now
        return deleted > 0;
    }
}
