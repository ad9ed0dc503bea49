using WoodenFish.Server.Hosting;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.Server;

/// <summary>
/// Operator commands, with the same settings as the service: <c>admin remove-entries ACCOUNT_ID</c>,
/// <c>admin rebuild-ranks</c> and <c>admin migrate [--dry-run]</c>. The embedded store is locked by a
/// running service, so stop it first.
/// </summary>
public static class Admin
{
    private static async Task RebuildAll(RedisRanks ranks, ServerSettings settings)
    {
        foreach (var board in settings.Boards)
        {
            while (!await ranks.RebuildAsync(board, CancellationToken.None))
            {
                await Task.Delay(500); // another instance is rebuilding it: ours follows
            }

            Console.WriteLine($"rebuilt the ranks of board {board}");
        }
    }

    private const string Usage = "usage: admin remove-entries ACCOUNT_ID (16 hex digits) | admin rebuild-ranks | admin migrate [--dry-run]   [--Server:Key=value ...]";

    /// <summary>What the command does when <paramref name="apply"/> is false, or what it did.</summary>
    private static async Task<int> Migrate(ServerSettings settings, bool apply)
    {
        SchemaPlan plan;
        string store;
        if (settings.Store.Trim().Equals("postgres", StringComparison.OrdinalIgnoreCase))
        {
            await using var data = PostgresStores.OpenDatabase(settings);
            plan = apply ? PostgresSchema.Migrate(data) : PostgresSchema.Plan(data);
            store = PostgresSchema.Store;
        }
        else
        {
            plan = Storage.Sqlite.SqliteStore.MigrateStopped(settings.ResolveDataDirectory(), apply);
            store = Storage.Sqlite.SqliteSchema.Store;
        }

        foreach (var line in plan.Describe(store))
        {
            Console.WriteLine(line);
        }

        if (plan.Pending.Count > 0)
        {
            Console.WriteLine(apply ? $"applied: now at schema version {plan.Latest}" : "dry run: nothing was changed (admin migrate applies it; so does the service at start)");
        }

        return 0;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        string[] flags = ["--dry-run"];
        var given = args.Where(flags.Contains).ToHashSet();
        var rest = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var settings = ServiceHost.LoadConfiguration(args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && !flags.Contains(a)).ToArray(), null)
            .GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        try
        {
            switch (rest.FirstOrDefault())
            {
                case "migrate" when rest.Count == 1:
                    return await Migrate(settings, apply: !given.Contains("--dry-run"));
                case "remove-entries" when rest.Count == 2 && Ids.IsAccountId(rest[1]):
                    using (var stores = Stores.Open(settings, settings.ResolveDataDirectory()))
                    {
                        var removed = await stores.Boards.RemoveEntriesAsync(rest[1], CancellationToken.None);
                        Console.WriteLine($"removed {removed} entr{(removed == 1 ? "y" : "ies")} of account {rest[1]}");
                        if (stores.Ranks is { } ranks)
                        {
                            // A sweep of another instance may have read the rows just before they went.
                            await RebuildAll(ranks, settings);
                        }
                    }

                    return 0;
                case "rebuild-ranks" when rest.Count == 1:
                    using (var stores = Stores.Open(settings, settings.ResolveDataDirectory()))
                    {
                        if (stores.Boards is not PostgresBoardStore)
                        {
                            Console.WriteLine("the embedded store counts ranks in memory; nothing to rebuild");
                            return 0;
                        }

                        await RebuildAll(stores.Ranks!, settings);
                    }

                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (SchemaTooNewException e)
        {
            Console.Error.WriteLine("admin: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("admin: " + e.Message);
            return 1;
        }
    }
}
