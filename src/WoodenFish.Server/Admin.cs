/*
 * Runs one operator command per call and returns its exit code. RunAsync takes --reason and
 * --dry-run out of the arguments, loads the other --keys as service settings, and picks the
 * command by the plain words and their count. Account commands open the configured stores, change
 * them, and then rebuild the Redis ranks if there are any, so that the ranks follow the changed
 * rows. Backup, Restore and Migrate branch on IsPostgres, because the embedded store is a data
 * directory that one process holds at a time. Code 1 means failure or no such account; 2 means bad
 * usage, a too new schema, or a ban Redis has not confirmed.
 */
using WoodenFish.Server.Hosting;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.Server;

/// <summary>
/// Operator commands, with the same settings as the service: <c>admin ban ACCOUNT_ID [--reason TEXT]</c>,
/// <c>admin unban ACCOUNT_ID</c>, <c>admin remove-entries ACCOUNT_ID</c>, <c>admin delete-account ACCOUNT_ID</c>, <c>admin rebuild-ranks</c>,
/// <c>admin migrate [--dry-run]</c>, <c>admin backup</c> and <c>admin restore FILE</c>. The embedded store is locked by a running service: stop it first,
/// except for a backup, which the running service takes when asked.
/// </summary>
public static class Admin
{
    /// <summary>
    /// Callers run this after their change to the stores, so that the rebuilt ranks reflect it.
    /// Boards are done one after another, and each is reported only once its own rebuild has gone
    /// through.
    /// </summary>
    private static async Task RebuildAll(RedisRanks ranks, ServerSettings settings)
    {
        // Every board all-time and each open season (a closed one is read from its final ranks).
        foreach (var board in ranks.Live)
        {
            // A false result means the rebuild did not run here, so it is asked for again until it
            // does. Another instance's rebuild is not enough, as it may have read the rows before
            // this command changed them. There is no limit on the number of tries.
            while (!await ranks.RebuildAsync(board, CancellationToken.None))
            {
                await Task.Delay(500); // another instance is rebuilding it: ours follows
            }

            Console.WriteLine($"rebuilt the ranks of board {board}");
        }
    }

    private const string Usage = "usage: admin ban ACCOUNT_ID [--reason TEXT] | unban ACCOUNT_ID | remove-entries ACCOUNT_ID | delete-account ACCOUNT_ID | rebuild-ranks | migrate [--dry-run] | backup | restore FILE   [--Server:Key=value ...]   (ACCOUNT_ID: 16 hex digits)";

    /// <summary>
    /// Bans an account: every session revoked, its entries removed from every board (they stay
    /// removed), its later submissions and sign-ins refused. Or lifts the ban (its entries stay gone).
    /// </summary>
    private static async Task<int> Ban(ServerSettings settings, string accountId, bool ban, string? reason)
    {
        // The stores stay open until the method returns by any path, including the wait for Redis
        // and the rank rebuild, which both use them.
        using var stores = Stores.Open(settings, settings.ResolveDataDirectory());
        if (!ban)
        {
            // False means the account does not exist, which ends with code 1. Lifting a ban brings
            // no entries back, so no ranks are rebuilt on this path.
            if (!await Moderation.UnbanAsync(stores, accountId, CancellationToken.None))
            {
                Console.Error.WriteLine($"admin: no account {accountId}");
                return 1;
            }

            Console.WriteLine($"unbanned account {accountId} (its removed entries stay removed; it signs in again)");
            return 0;
        }

        // Null means no such account; a number is the count of entries removed. Zero is a success,
        // so an account with no entries is still reported as banned, with "0 entries removed".
        if (await Moderation.BanAsync(stores, accountId, reason, DateTimeOffset.UtcNow, CancellationToken.None) is not { } removed)
        {
            Console.Error.WriteLine($"admin: no account {accountId}");
            return 1;
        }

        Console.WriteLine($"banned account {accountId}: its sessions revoked, {removed} entr{(removed == 1 ? "y" : "ies")} removed");
        // Sessions is null for stores without this notification, and then there is nothing to wait
        // for. When the wait runs out, code 2 sets this apart from an unknown account (1): the ban
        // itself stands, but the rank rebuild below is skipped, and running the command again
        // covers both.
        if (stores.Sessions is { } sessions && !await sessions.AllToldAsync(TimeSpan.FromSeconds(10)))
        {
            // The instances hold sessions until Redis says the account changed: say so, loudly.
            Console.Error.WriteLine($"admin: the ban is recorded in PostgreSQL, but Redis could not be told within 10 s: instances may accept the account's sessions they hold until it is. Run the ban again once Redis answers.");
            return 2;
        }

        if (stores.Ranks is { } ranks)
        {
            // A submission acknowledged just before the ban may add its rank after the removal.
            await RebuildAll(ranks, settings);
        }

        return 0;
    }

    /// <summary>
    /// How long Backup waits for the running service to answer its request file before giving up
    /// with code 1.
    /// </summary>
    private static readonly TimeSpan BackupWait = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Spaces around the setting and its letter case do not matter, so " Postgres " counts. Any
    /// other value takes the embedded store's path in Backup, Restore and Migrate.
    /// </summary>
    private static bool IsPostgres(ServerSettings settings) => settings.Store.Trim().Equals("postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Opens the data directory for this process, and throws DataDirectoryLockedException while a
    /// service holds it; Backup relies on that to choose its path. The zero interval turns periodic
    /// backups off for the short life of a command, while the other backup settings stay as
    /// configured.
    /// </summary>
    private static SqliteStore OpenEmbedded(ServerSettings settings) =>
        new(settings.ResolveDataDirectory(), settings.Boards, settings.Sqlite.Synchronous.ToUpperInvariant(), settings.Sqlite.Backups() with { Interval = TimeSpan.Zero });

    /// <summary>A backup of the embedded store: taken here when no service runs, else asked of the running one through the request file.</summary>
    private static async Task<int> Backup(ServerSettings settings)
    {
        if (IsPostgres(settings))
        {
            Console.Error.WriteLine("admin: the scale-out store is backed up with pg_dump (Redis's ranks are rebuilt from PostgreSQL): see docs/operations.md");
            return 1;
        }

        try
        {
            // Opening the store is also the test for a running service: if it succeeds, no other
            // process holds the directory and the backup can be taken here.
            using var store = OpenEmbedded(settings);
            Console.WriteLine($"backup: {await store.BackupAsync()}");
            return 0;
        }
        catch (DataDirectoryLockedException)
        {
            // The running service holds the store: it takes the backup.
        }

        var dir = settings.ResolveDataDirectory();
        // A fresh random id for each request, written as 16 hex digits. The reply must repeat it,
        // so an answer left over from an earlier request is not taken for this one.
        var id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        var reply = Path.Combine(dir, SqliteStore.BackupReplyFile);
        var request = Path.Combine(dir, SqliteStore.BackupRequestFile);
        // The id is written under a temporary name and then moved into place, so the service never
        // reads a half-written request. The move also replaces a request that is still lying
        // there.
        await File.WriteAllTextAsync(request + ".tmp", id);
        File.Move(request + ".tmp", request, overwrite: true);
        var deadline = DateTime.UtcNow + BackupWait;
        while (DateTime.UtcNow < deadline)
        {
            // The delay comes first, so that each retry, including the one after a failed read,
            // waits 200 ms instead of spinning.
            await Task.Delay(200);
            string answer;
            try
            {
                // No reply file yet gives an empty answer, which splits into one part and so leads
                // to another round.
                answer = File.Exists(reply) ? await File.ReadAllTextAsync(reply) : string.Empty;
            }
            catch (IOException)
            {
                // The file may be in the middle of being written or replaced; the next round reads
                // it again.
                continue;
            }

            // A reply has the form "ID STATUS TEXT". Splitting into at most three parts keeps the
            // spaces in the text: "0123456789abcdef ok my file" gives the id, "ok" and "my file".
            // A reply with fewer parts or another id is passed over.
            var parts = answer.Split(' ', 3);
            if (parts.Length == 3 && parts[0] == id)
            {
                // The reply is removed once it is matched, whether it reports success or failure.
                // Any status other than "ok" is a failure, with the third part as its reason.
                File.Delete(reply);
                if (parts[1] == "ok")
                {
                    Console.WriteLine($"backup: {parts[2]}");
                    return 0;
                }

                Console.Error.WriteLine($"admin: the service could not take the backup: {parts[2]}");
                return 1;
            }
        }

        Console.Error.WriteLine($"admin: the service holding {dir} did not answer within {BackupWait.TotalMinutes:0} minutes (is it this version, and running?)");
        return 1;
    }

    /// <summary>Restores a backup into a stopped data directory and opens it once: migrations applied, ranks rebuilt, boards counted.</summary>
    private static async Task<int> Restore(ServerSettings settings, string file)
    {
        if (IsPostgres(settings))
        {
            Console.Error.WriteLine("admin: the scale-out store is restored with pg_restore, then admin rebuild-ranks: see docs/operations.md");
            return 1;
        }

        var dir = settings.ResolveDataDirectory();
        string kept;
        try
        {
            // A relative path is resolved against the current directory, not the data directory.
            // The result is where the replaced database was kept, or empty when there was none to
            // keep.
            kept = SqliteStore.RestoreStopped(dir, Path.GetFullPath(file));
        }
        catch (DataDirectoryLockedException e)
        {
            Console.Error.WriteLine($"admin: {e.Message} Stop the service first: a restore replaces its database.");
            return 1;
        }

        // Printed before the store is opened, so that if opening fails the operator already knows
        // that the database was replaced and where the former one is.
        Console.WriteLine($"restored {Path.GetFullPath(file)} into {dir}");
        if (kept.Length > 0)
        {
            Console.WriteLine($"the database it replaced is kept as {kept}");
        }

        using var store = OpenEmbedded(settings);
        foreach (var (board, count) in await store.RankSizesAsync(CancellationToken.None))
        {
            Console.WriteLine($"board {board}: {count} entr{(count == 1 ? "y" : "ies")}, ranks rebuilt");
        }

        return 0;
    }

    /// <summary>What the command does when <paramref name="apply"/> is false, or what it did.</summary>
    private static async Task<int> Migrate(ServerSettings settings, bool apply)
    {
        SchemaPlan plan;
        string store;
        if (IsPostgres(settings))
        {
            await using var data = PostgresStores.OpenDatabase(settings);
            // Both calls return the same kind of plan, so the report below serves a dry run and a
            // real one; only Migrate changes the database.
            plan = apply ? PostgresSchema.Migrate(data) : PostgresSchema.Plan(data);
            store = PostgresSchema.Store;
        }
        else
        {
            plan = SqliteStore.MigrateStopped(settings.ResolveDataDirectory(), apply);
            store = SqliteSchema.Store;
        }

        foreach (var line in plan.Describe(store))
        {
            Console.WriteLine(line);
        }

        // Pending lists the steps found to be needed, also after they were applied. With none,
        // neither closing line is printed. A dry run returns 0 even when steps are pending.
        if (plan.Pending.Count > 0)
        {
            Console.WriteLine(apply ? $"applied: now at schema version {plan.Latest}" : "dry run: nothing was changed (admin migrate applies it; so does the service at start)");
        }

        return 0;
    }

    /// <summary>
    /// Account ids are checked before any store is opened, and a command with the wrong number of
    /// words falls through to the usage text with code 2.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // --reason takes the next word (or --reason=TEXT); every other --key is a setting.
        string? reason = null;
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            // A "--reason" at the very end has no next word and is left in the list. Otherwise the
            // next word is taken whatever it is, even if it starts with "--".
            if (list[i] == "--reason" && i + 1 < list.Count)
            {
                reason = list[i + 1];
                list.RemoveRange(i, 2);
                // Steps back because the word after the removed ones now sits at index i. For "ban
                // ID --reason spam", i is 2, both words go, and the loop ends with "ban ID". If
                // --reason is given twice, the last one counts.
                i--;
            }
            else if (list[i].StartsWith("--reason=", StringComparison.Ordinal))
            {
                reason = list[i]["--reason=".Length..];
                list.RemoveAt(i);
                i--;
            }
        }

        args = [.. list];
        string[] flags = ["--dry-run"];
        var given = args.Where(flags.Contains).ToHashSet();
        // Only words without "--" count as the command and its operands. A setting must therefore
        // be one word, --Key=value: in "backup --Server:Store sqlite" the last word would make two
        // operands, and no case matches.
        var rest = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        // Flags are held back because they are not settings. Without a Server section in any
        // source, binding gives null and the defaults apply.
        var settings = ServiceHost.LoadConfiguration(args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && !flags.Contains(a)).ToArray(), null)
            .GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        try
        {
            switch (rest.FirstOrDefault())
            {
                case "backup" when rest.Count == 1:
                    return await Backup(settings);
                case "restore" when rest.Count == 2:
                    return await Restore(settings, rest[1]);
                case "migrate" when rest.Count == 1:
                    return await Migrate(settings, apply: !given.Contains("--dry-run"));
                case "ban" when rest.Count == 2 && Ids.IsAccountId(rest[1]):
                    return await Ban(settings, rest[1], ban: true, reason);
                // A reason has no meaning when lifting a ban, so giving one leads to the usage
                // text rather than being dropped silently.
                case "unban" when rest.Count == 2 && Ids.IsAccountId(rest[1]) && reason is null:
                    return await Ban(settings, rest[1], ban: false, null);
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
                case "delete-account" when rest.Count == 2 && Ids.IsAccountId(rest[1]):
                    using (var stores = Stores.Open(settings, settings.ResolveDataDirectory()))
                    {
                        // Returning from inside the using block still closes the stores.
                        if (!await Moderation.DeleteAccountAsync(stores, rest[1], CancellationToken.None))
                        {
                            Console.Error.WriteLine($"admin: no account {rest[1]}");
                            return 1;
                        }

                        Console.WriteLine($"deleted account {rest[1]}: its sessions, devices, friends, board entries and saves");
                        if (stores.Ranks is { } ranks)
                        {
                            // Rebuilding from the stored rows also drops a rank that another
                            // instance may have added from rows it read before the deletion.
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

                        // Only the PostgreSQL board store gets this far, and Ranks is taken to be
                        // set whenever that store is in use.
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
            // Caught apart from the failures below so that the exit code is 2 instead of 1.
            Console.Error.WriteLine("admin: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            // Expected failures of settings, databases and files become one line and code 1.
            // Exceptions of other types are not caught and leave this method.
            Console.Error.WriteLine("admin: " + e.Message);
            return 1;
        }
    }
}
