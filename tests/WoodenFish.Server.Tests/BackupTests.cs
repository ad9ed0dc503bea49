/*
 * Checks that what a store holds survives being copied out and put back, for the embedded SQLite
 * store and for PostgreSQL with its ranks in Redis. The first test drives a server and its admin
 * commands as child processes, the next two call SqliteStore in this process, and the last goes
 * through pg_dump, pg_restore and the rebuild-ranks command. The restore tests note what was
 * acknowledged or read beforehand and compare it with what a newly opened store returns. Each test
 * takes its own board ids and temporary files or databases, and deletes its files in a finally
 * block.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Npgsql;
using StackExchange.Redis;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.Server.Tests;

/// <summary>Backups and restores of both stores: the boards and ranks that come back are the ones that went in.</summary>
public sealed class BackupTests
{
    /// <summary>
    /// One fixed instant for all in-process submissions, so time cannot separate equal scores and
    /// only the sequence number orders them.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Two backups are taken of one running server. The quiet one can be compared exactly with the
    /// live board; the one under load can only be bounded, between the scores acknowledged before
    /// it and the final ones.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_backup_under_load_restores_into_a_new_data_directory_with_the_same_boards_and_ranks()
    {
        var root = Directory.CreateTempSubdirectory("wfs-backup-").FullName;
        var live = Path.Combine(root, "live");
        var boards = TestServices.FreshBoards();
        // The admin commands are separate processes, so they are given the same two board ids as
        // the server.
        string[] settings = [$"--Server:MeritBoardId={boards[0]}", $"--Server:StonesBoardId={boards[1]}"];
        try
        {
            using var service = await ServerChild.StartAsync(TestServices.WithRateLimitsLifted(new Dictionary<string, string?>
            {
                ["Server:DataDirectory"] = live,
                ["Server:MeritBoardId"] = boards[0],
                ["Server:StonesBoardId"] = boards[1],
                ["Server:Plausibility:VideoStones"] = "1e15", // rises as fast as answered: the bound is not what this tests
            }));
            using var http = new HttpClient { BaseAddress = service.Address };
            var players = new List<(string Id, string Token)>();
            for (var i = 0; i < 24; i++)
            {
                var reply = await (await http.PostAsync(Api.Accounts, Json($"{{\"nickname\":\"备份{i}\"}}"))).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                players.Add((reply!.Account.Id, reply.Session.Token));
            }

            // Each player raises its stones as fast as it is answered; what each had acknowledged
            // before the backup was asked for must be in it.
            var acknowledged = new long[players.Count];
            using var stop = new CancellationTokenSource();
            var load = players.Select((p, i) => Task.Run(async () =>
            {
                long score = 0;
                while (!stop.IsCancellationRequested)
                {
                    // The step is 1 to 7 by player (players 0 and 7 add 1, player 6 adds 7), so
                    // each player's scores strictly rise and any later score is a valid upper
                    // bound for an earlier one.
                    score += 1 + (i % 7);
                    using var request = new HttpRequestMessage(HttpMethod.Post, Api.Scores(boards[1])) { Content = Json($"{{\"score\":{score}}}") };
                    request.Headers.Authorization = new("Bearer", p.Token);
                    (await http.SendAsync(request)).EnsureSuccessStatusCode();
                    // Written only after a success status, so the array never runs ahead of what
                    // the server has confirmed. Volatile because the test reads it from another
                    // thread.
                    Volatile.Write(ref acknowledged[i], score);
                }
            })).ToArray();
            // Gives each player time to have a score stored; the row count checked in the restored
            // copy relies on that.
            await Task.Delay(1000);
            // Copied before the backup command starts. Scores acknowledged while it runs may miss
            // the backup, so they cannot serve as a lower bound.
            var before = (long[])acknowledged.Clone();
            var (code, stdout, stderr) = await ServerChild.RunToEndAsync(["admin", "backup", $"--Server:DataDirectory={live}", .. settings]);
            Assert.True(code == 0, stderr);
            // The command prints "backup: " and then the path; cutting the prefix leaves the path
            // that restore is given.
            var underLoad = stdout.Trim()["backup: ".Length..];
            // The load goes on a little longer, so the live board moves past the first backup.
            await Task.Delay(300);
            stop.Cancel();
            // Rethrows any request that failed in a loop, and leaves no score in flight, so the
            // second backup and the page read next see the same board.
            await Task.WhenAll(load);
            (code, stdout, stderr) = await ServerChild.RunToEndAsync(["admin", "backup", $"--Server:DataDirectory={live}", .. settings]);
            Assert.True(code == 0, stderr);
            var quiet = stdout.Trim()["backup: ".Length..];
            Assert.All(new[] { underLoad, quiet }, f => Assert.Equal(Path.Combine(live, "backups"), Path.GetDirectoryName(f)));

            // 100 is more than the 24 players, so one page holds the whole board.
            var top = await http.GetFromJsonAsync(Api.Top(boards[1], 100), ContractsJsonContext.Default.BoardPage);
            var final = top!.Entries.ToDictionary(e => e.AccountId, e => e.Score);

            // The quiet backup restored elsewhere: the same board, row for row, rank for rank.
            var copy = Path.Combine(root, "copy");
            (code, stdout, stderr) = await ServerChild.RunToEndAsync(["admin", "restore", quiet, $"--Server:DataDirectory={copy}", .. settings]);
            Assert.True(code == 0, stderr);
            Assert.Contains($"board {boards[1]}: {players.Count} entries, ranks rebuilt", stdout);
            using (var restored = new SqliteStore(copy, boards))
            {
                // Compares sequences, so the order of the rows counts as well as their values.
                Assert.Equal(top.Entries.Select(e => (e.AccountId, e.Nickname, e.Score, e.Rank)), (await restored.TopAsync(boards[1], 100, null, default)).Select(e => (e.AccountId, e.Nickname, e.Score, e.Rank)));
                foreach (var (id, _) in players)
                {
                    // Looks each player up singly, so the rank found for one account must agree
                    // with the rank shown in the page.
                    Assert.Equal(top.Entries.Single(e => e.AccountId == id).Rank, (await restored.GetEntryAsync(boards[1], id, default))!.Rank);
                }
            }

            // The one taken under load: everything acknowledged before it was asked for, nothing that was never sent, ranks that add up.
            var earlier = Path.Combine(root, "earlier");
            Assert.Equal(0, (await ServerChild.RunToEndAsync(["admin", "restore", underLoad, $"--Server:DataDirectory={earlier}", .. settings])).Code);
            using (var restored = new SqliteStore(earlier, boards))
            {
                var rows = await restored.TopAsync(boards[1], 100, null, default);
                Assert.Equal(players.Count, rows.Count);
                for (var i = 0; i < players.Count; i++)
                {
                    var score = rows.Single(r => r.AccountId == players[i].Id).Score;
                    // A player with 30 acknowledged before the backup and 90 at the end may come
                    // back with anything from 30 to 90: less is a lost score, more is one the
                    // server never held.
                    Assert.InRange(score, before[i], final[players[i].Id]);
                }

                // Equal scores share a rank and the next one skips: 9, 9, 5 rank 1, 1, 3.
                Assert.All(rows, r => Assert.Equal(1 + rows.Count(o => o.Score > r.Score), r.Rank));
                // Each row is compared with the one after it: a higher score comes first, and
                // among equals the lower sequence number.
                Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.Score > p.Second.Score || (p.First.Score == p.Second.Score && p.First.Seq < p.Second.Seq)));
            }
        }
        finally
        {
            TestServices.DeleteDirectory(root);
        }
    }

    [Fact]
    public async Task Backups_come_on_their_interval_and_only_the_newest_are_kept()
    {
        var dir = Directory.CreateTempSubdirectory("wfs-keep-").FullName;
        try
        {
            var boards = TestServices.FreshBoards();
            // A backup each 300 ms, with two kept.
            using (var timed = new SqliteStore(dir, boards, backups: new BackupPolicy(string.Empty, TimeSpan.FromMilliseconds(300), 2)))
            {
                // Two on the interval alone, nothing asked.
                var deadline = DateTime.UtcNow.AddSeconds(20);
                string? first = null;
                // Holds on to the first path seen and waits until the latest differs from it. If
                // 20 seconds pass, the assertions below tell the cases apart: null means no backup
                // came, an equal path means only one did.
                while (DateTime.UtcNow < deadline && (first is null || timed.Backups.Last?.Path == first))
                {
                    first ??= timed.Backups.Last?.Path;
                    await Task.Delay(50);
                }

                Assert.NotNull(first);
                Assert.NotEqual(first, timed.Backups.Last?.Path);
            }

            // Asked for, with no interval running beside them (one could still be copying, or prune
            // the last asked for, when the folder is read): only the newest two stay.
            using var store = new SqliteStore(dir, boards, backups: new BackupPolicy(string.Empty, TimeSpan.Zero, 2));
            var taken = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                // A new account and score go in before each backup, so the four copies differ in
                // content.
                var a = await store.CreateAccountAsync("k" + i, RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default);
                await store.SubmitAsync(boards[0], a.Id, i, T0, _ => long.MaxValue, default);
                taken.Add(await store.BackupAsync());
            }

            var kept = SqliteStore.ListBackups(store.Backups.Folder);
            // The list is newest first, and exactly two remain of the four taken here and the
            // timed ones before them.
            Assert.Equal([taken[3], taken[2]], kept);
            Assert.Empty(Directory.GetFiles(store.Backups.Folder, "*.partial"));
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }

    [Fact]
    public async Task A_restore_refuses_a_running_directory_and_a_file_that_is_not_a_backup_and_keeps_what_it_replaces()
    {
        var root = Directory.CreateTempSubdirectory("wfs-restore-").FullName;
        try
        {
            var boards = TestServices.FreshBoards();
            var dir = Path.Combine(root, "data");
            string backup;
            string keptId;
            using (var store = new SqliteStore(dir, boards))
            {
                keptId = (await store.CreateAccountAsync("留", RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default)).Id;
                await store.SubmitAsync(boards[0], keptId, 42, T0, _ => long.MaxValue, default);
                backup = await store.BackupAsync();
                // The store still holds the directory, so the restore must refuse. The exception
                // is exactly DataDirectoryLockedException, yet still caught by code that handles
                // InvalidOperationException.
                Assert.IsType<DataDirectoryLockedException>(Assert.ThrowsAny<InvalidOperationException>(() => SqliteStore.RestoreStopped(dir, backup)));
                // Written after the backup, so 43 marks the live data and 42 the backup in the
                // checks below.
                await store.SubmitAsync(boards[0], keptId, 43, T0, _ => long.MaxValue, default);
            }

            var junk = Path.Combine(root, "junk.db");
            File.WriteAllText(junk, "not a database at all, though long enough to look like a header of one......................................");
            var damaged = Path.Combine(root, "damaged.db");
            var bytes = File.ReadAllBytes(backup);
            // The first 4096 bytes, SQLite header included, stay intact, so a check of the header
            // alone would accept this file. The count is capped at the end of the file: 6000 bytes
            // would have 1904 overwritten.
            Array.Fill(bytes, (byte)0x5a, 4096, Math.Min(4096, bytes.Length - 4096)); // the second page
            File.WriteAllBytes(damaged, bytes);
            foreach (var bad in new[] { junk, damaged, Path.Combine(root, "missing.db") })
            {
                Assert.ThrowsAny<InvalidOperationException>(() => SqliteStore.RestoreStopped(dir, bad));
            }

            // The refused restores must have left the live data as it was, still at 43.
            using (var untouched = new SqliteStore(dir, boards))
            {
                Assert.Equal(43, (await untouched.GetEntryAsync(boards[0], keptId, default))!.Score);
            }

            // No store is open on the directory now, so the restore goes through. It returns the
            // path of the database it replaced, which is opened further down.
            var replaced = SqliteStore.RestoreStopped(dir, backup);
            using (var restored = new SqliteStore(dir, boards))
            {
                Assert.Equal(42, (await restored.GetEntryAsync(boards[0], keptId, default))!.Score);
            }

            Directory.CreateDirectory(Path.Combine(root, "kept"));
            // Copied under the store's own file name, so that a store opened on the new directory
            // picks it up; finding 43 there shows the replaced data is still usable.
            File.Copy(replaced, Path.Combine(root, "kept", SqliteStore.FileName));
            using var reopened = new SqliteStore(Path.Combine(root, "kept"), boards);
            Assert.Equal(43, (await reopened.GetEntryAsync(boards[0], keptId, default))!.Score);
        }
        finally
        {
            TestServices.DeleteDirectory(root);
        }
    }

    [SkippableFact]
    public async Task A_pg_dump_restored_into_a_fresh_database_with_rebuilt_ranks_gives_the_same_boards()
    {
        using var original = TestServices.NewDatabase();
        var boards = TestServices.FreshBoards();
        // The stores and the admin command are built from the same arguments. Only the connection
        // string differs between the original and the copy; board ids and Redis are shared.
        string[] Settings(FreshDatabase db) =>
        [
            "--Server:Store=postgres", $"--Server:MeritBoardId={boards[0]}", $"--Server:StonesBoardId={boards[1]}",
            $"--Server:Postgres:ConnectionString={db.ConnectionString}", $"--Server:Redis:Configuration={TestServices.Redis}",
        ];
        var random = new Random(5);
        var expected = new Dictionary<string, List<(string, string, long, long, long)>>();
        using (var stores = Open(Settings(original)))
        {
            for (var i = 0; i < 40; i++)
            {
                var a = await stores.Accounts.CreateAccountAsync("转储" + i, RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default);
                foreach (var board in boards)
                {
                    for (var k = 0; k < 3; k++)
                    {
                        // Scores run from 0 to 29 for 40 accounts, so some must tie and the
                        // sequence numbers matter to the order.
                        await stores.Boards.SubmitAsync(board, a.Id, random.Next(0, 30), T0, _ => long.MaxValue, default);
                    }
                }
            }

            foreach (var board in boards)
            {
                expected[board] = Rows(await stores.Boards.TopAsync(board, 100, null, default));
            }
        }

        // Splits the connection string into the parts the command line tools take. No password is
        // passed to them, so they must find one by their own means, such as PGPASSWORD or a
        // password file.
        var server = new NpgsqlConnectionStringBuilder(TestServices.Postgres!);
        var dump = Path.Combine(Path.GetTempPath(), $"wfs-{Guid.NewGuid():N}.dump");
        using var copy = TestServices.NewDatabase();
        try
        {
            // -Fc writes the custom format, which pg_restore reads; it does not accept a plain SQL
            // dump.
            Assert.Equal(0, Run("pg_dump", "-Fc", "-h", server.Host!, "-p", server.Port.ToString(), "-U", server.Username!, "-d", original.Name, "-f", dump));
            Assert.Equal(0, Run("pg_restore", "-h", server.Host!, "-p", server.Port.ToString(), "-U", server.Username!, "-d", copy.Name, "--no-owner", dump));
        }
        finally
        {
            File.Delete(dump);
        }

        // Redis as a new cluster would be: nothing of these boards.
        using (var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!))
        {
            // Both databases use the same Redis and board ids, so ranks left by the original would
            // hide a rebuild that did nothing.
            foreach (var board in boards)
            {
                await redis.GetDatabase().KeyDeleteAsync([RedisRanks.SetKey(board), RedisRanks.ReadyKey(board), RedisRanks.LockKey(board), RedisRanks.GenerationKey(board), RedisRanks.OfKey(board), RedisRanks.RowKey(board)]);
            }
        }

        Assert.Equal(0, await Admin.RunAsync(["rebuild-ranks", .. Settings(copy)]));
        using (var stores = Open(Settings(copy)))
        {
            foreach (var board in boards)
            {
                Assert.NotNull(await stores.Ranks!.CountHigherAsync(board, [0])); // counted by Redis, not PostgreSQL
                Assert.Equal(expected[board], Rows(await stores.Boards.TopAsync(board, 100, null, default)));
            }

            // New scores are numbered after the restored ones.
            var top = expected[boards[0]][0];
            var late = await stores.Accounts.CreateAccountAsync("后来", RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default);
            await stores.Boards.SubmitAsync(boards[0], late.Id, top.Item3, T0, _ => long.MaxValue, default);
            var rows = await stores.Boards.TopAsync(boards[0], 100, null, default);
            Assert.Equal(late.Id, rows.Last(r => r.Score == top.Item3).AccountId);
        }

        // Flattens rows to tuples that compare by value, sequence number and rank included. Item3
        // is the score.
        static List<(string, string, long, long, long)> Rows(IReadOnlyList<EntryRecord> rows) => rows.Select(r => (r.AccountId, r.Nickname, r.Score, r.Seq, r.Rank)).ToList();

        static Stores Open(string[] args)
        {
            var settings = Hosting.ServiceHost.LoadConfiguration(args, null).GetSection(ServerSettings.Section).Get<ServerSettings>()!;
            return Stores.Open(settings, Path.GetTempPath());
        }
    }

    private static StringContent Json(string json) => new(json, System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// Runs a tool to its end and fails the test with the tool's own error text on a non-zero exit
    /// code, so a caller only ever gets 0 back.
    /// </summary>
    private static int Run(string tool, params string[] args)
    {
        // Prefers the version 15 binaries at this path and otherwise leaves the lookup to PATH.
        // The version matters, as pg_dump refuses a server of a newer major version than its own.
        var program = File.Exists($"/usr/lib/postgresql/15/bin/{tool}") ? $"/usr/lib/postgresql/15/bin/{tool}" : tool;
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading one
        // after the other could hang once the tool fills the pipe nobody is reading.
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool}: {error.Result}");
        return p.ExitCode;
    }
}
