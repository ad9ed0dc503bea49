/*
 * Runs one maintenance command against the service's store and returns the process exit code: 0
 * when done, 1 for an InvalidOperationException while it runs, 2 for bad usage. RunAsync splits
 * the arguments into settings and command words, opens the store those settings choose and
 * disposes it before returning. Both commands can end in RebuildAll, which recomputes the ranks of
 * each board the settings list.
 */
using WoodenFish.Server.Hosting;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.Server;

/// <summary>
/// Operator commands, with the same settings as the service: <c>admin remove-entries ACCOUNT_ID</c>
/// and <c>admin rebuild-ranks</c>. The embedded store is locked by a running service, so stop it first.
/// </summary>
public static class Admin
{
    private static async Task RebuildAll(RedisRanks ranks, ServerSettings settings)
    {
        foreach (var board in settings.Boards)
        {
            // A false result retries the same board every half second with no limit on tries, so
            // the command ends only when this process has rebuilt each board itself.
            while (!await ranks.RebuildAsync(board, CancellationToken.None))
            {
                await Task.Delay(500); // another instance is rebuilding it: ours follows
            }

            Console.WriteLine($"rebuilt the ranks of board {board}");
        }
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // Settings must be single words: in "--Server:Store x" the x would count as a command
        // word, fail the Count checks below and print the usage.
        var rest = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var settings = ServiceHost.LoadConfiguration(args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray(), null)
            .GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        try
        {
            switch (rest.FirstOrDefault())
            {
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
                        // Past this check the code relies on a Postgres store having its Ranks
                        // set, hence the ! below. The embedded store is a success with nothing to
                        // do.
                        if (stores.Boards is not PostgresBoardStore)
                        {
                            Console.WriteLine("the embedded store counts ranks in memory; nothing to rebuild");
                            return 0;
                        }

                        await RebuildAll(stores.Ranks!, settings);
                    }

                    return 0;
                default:
                    Console.Error.WriteLine("usage: admin remove-entries ACCOUNT_ID (16 hex digits) | admin rebuild-ranks   [--Server:Key=value ...]");
                    return 2;
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("admin: " + e.Message);
            return 1;
        }
    }
}
