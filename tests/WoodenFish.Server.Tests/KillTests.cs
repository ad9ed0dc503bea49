/*
 * Kills and restarts a server process ten times under load and compares what it told its clients
 * with what it still has. Each client loop records the highest score it sent in next and the
 * highest acknowledged in acked, and both carry over between rounds. After each kill the loops are
 * awaited before the same settings start a new child, whose board must hold every acknowledged
 * score and rank its entries rightly. The data directory and boards stay the same throughout, so
 * later rounds also test what earlier ones left.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>
/// The service SIGKILLed under 64 clients' load at ten seeded moments, on each store: every
/// submission it acknowledged is there after a restart, and the ranks it then gives are right.
/// </summary>
[Trait("Category", "Slow")]
public sealed class KillTests
{
    private const int Clients = 64;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task No_acknowledged_submission_is_lost(string store)
    {
        var dir = Directory.CreateTempSubdirectory("wfs-kill-").FullName;
        // New board ids per run, so entries already in a shared PostgreSQL database do not mix
        // with these.
        var boards = TestServices.FreshBoards();
        var settings = TestServices.WithRateLimitsLifted(new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = dir,
            ["Server:Store"] = store,
            ["Server:MeritBoardId"] = boards[0],
            ["Server:StonesBoardId"] = boards[1],
            ["Server:Plausibility:VideoStones"] = "1e15", // thousands of rises a second: the bound is not what this tests
            ["Logging:LogLevel:Default"] = "Warning",
        });
        // SQLite needs only the data directory; the other store needs outside services and their
        // settings.
        if (store == "postgres")
        {
            TestServices.RequirePostgresAndRedis();
            settings["Server:Postgres:ConnectionString"] = TestServices.Postgres;
            settings["Server:ServiceKey"] = TestServices.ServiceKey;
            settings["Server:Redis:Configuration"] = TestServices.Redis;
        }

        // A fixed seed, so a failing round can be tried again with the same delays.
        var random = new Random(1224);
        var tokens = new string[Clients];
        // During the load each slot is written only by its own client's loop, and the checks read
        // it after those loops have ended.
        var acked = new long[Clients];
        var next = new long[Clients];
        try
        {
            var child = await ServerChild.StartAsync(settings);
            using (var setup = new HttpClient { BaseAddress = child.Address })
            {
                for (var i = 0; i < Clients; i++)
                {
                    var reply = await (await setup.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest("客" + i), ContractsJsonContext.Default.CreateAccountRequest))
                        .Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                    tokens[i] = reply!.Session.Token;
                }
            }

            for (var round = 0; round < 10; round++)
            {
                // The upper end is exclusive: 150 to 1,499 ms.
                var moment = TimeSpan.FromMilliseconds(random.Next(150, 1500));
                var roundAcks = 0;
                using var stop = new CancellationTokenSource();
                // Room for one connection per client. A request past the 10-second timeout raises
                // a cancellation, which the loop's catch counts as not acknowledged.
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = child.Address, Timeout = TimeSpan.FromSeconds(10) };
                var load = Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // Raised before sending, so a score whose reply was lost is not sent again
                        // and next stays the upper bound of what the board can hold.
                        var score = ++next[i];
                        try
                        {
                            using var request = new HttpRequestMessage(HttpMethod.Post, Api.Scores(boards[1])) { Content = new StringContent($"{{\"score\":{score}}}", Encoding.UTF8, "application/json") };
                            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                            using var response = await http.SendAsync(request, stop.Token);
                            if (response.IsSuccessStatusCode)
                            {
                                // Reached only after a success status. A client sends one request
                                // at a time and its scores rise, so the latest acknowledged is
                                // also its highest.
                                Volatile.Write(ref acked[i], score);
                                // All 64 loops share this counter, so it needs an atomic
                                // increment.
                                Interlocked.Increment(ref roundAcks);
                            }
                        }
                        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                        {
                            // The service died under this request: it was not acknowledged.
                            await Task.Delay(10);
                        }
                    }
                })).ToArray();

                // The moment counts from the round's first acknowledged submission: a loaded machine
                // may take longer than the moment to answer the first one.
                var waiting = System.Diagnostics.Stopwatch.StartNew();
                while (Volatile.Read(ref roundAcks) == 0 && waiting.Elapsed < TimeSpan.FromSeconds(60))
                {
                    await Task.Delay(10);
                }

                // Without this, a round with nothing acknowledged would pass without testing
                // anything.
                Assert.True(Volatile.Read(ref roundAcks) > 0, $"round {round}: no submission was acknowledged within 60 s\n{child.Output}");
                await Task.Delay(moment);
                child.Kill();
                // Gives requests in flight time to fail by themselves before the loops are told to
                // stop.
                await Task.Delay(200);
                stop.Cancel();
                await Task.WhenAll(load);

                child = await ServerChild.StartAsync(settings);
                using var check = new HttpClient { BaseAddress = child.Address };
                var top = new List<BoardEntry>();
                string? cursor = null;
                // A page of 100 can hold all 64 clients, but the loop follows the cursor until it
                // is null, so the rank check sees the whole board.
                do
                {
                    var page = (await check.GetFromJsonAsync(Api.Top(boards[1], 100, cursor), ContractsJsonContext.Default.BoardPage))!;
                    top.AddRange(page.Entries);
                    cursor = page.NextCursor;
                }
                while (cursor is not null);

                var byToken = new Dictionary<string, long>();
                for (var i = 0; i < Clients; i++)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, Api.MyEntry(boards[1]));
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                    var response = await check.SendAsync(request);
                    // A client with nothing acknowledged may have no entry yet, which counts as 0.
                    var best = acked[i] == 0 && !response.IsSuccessStatusCode ? 0 : (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.BoardEntry))!.Score;
                    // The board may be ahead of acked, because a score can be stored and its reply
                    // lost in the kill. With 41 acknowledged and 42 sent, 41 and 42 both pass; 40
                    // is a lost submission and 43 was never sent.
                    Assert.True(best >= acked[i], $"round {round} (killed after {moment.TotalMilliseconds} ms): client {i} was told {acked[i]} was taken, the board has {best}\n{child.Output}");
                    Assert.True(best <= next[i]);
                }

                // The ranks after the restart agree with the scores: 1 + the number strictly higher.
                foreach (var entry in top)
                {
                    // Equal scores share a rank and the next one skips: 90, 80, 80, 70 rank 1, 2,
                    // 2, 4.
                    Assert.Equal(1 + top.Count(e => e.Score > entry.Score), entry.Rank);
                }
            }

            child.Dispose();
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }
}
