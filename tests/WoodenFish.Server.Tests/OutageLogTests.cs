/*
 * Runs the server as a child process against a PostgreSQL of its own, cuts that database off for
 * ten seconds under steady load, and checks how little the server logs about it. Sixteen signed-in
 * accounts post scores in parallel while the test body stops and restarts the database on a
 * timetable. The load tasks share two counters with the body, so both sides go through
 * Interlocked. The assertions on the log come last, once the load has ended and the closing
 * summary has had time to appear.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>A lost database under load is a handful of log lines: its cause once, then counts, then the all-clear; never a secret.</summary>
public sealed class OutageLogTests
{
    /// <summary>
    /// Passed into the connection string explicitly, so the text the server receives and the text
    /// searched for in its output cannot drift apart.
    /// </summary>
    private const string Password = "pw-never-logged-7c1e";

    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task A_ten_second_PostgreSQL_outage_under_load_is_a_handful_of_lines()
    {
        using var pg = await PrivatePostgres.StartAsync();
        var boards = TestServices.FreshBoards();
        var dir = Directory.CreateTempSubdirectory("wfs-outage-").FullName;
        try
        {
            using var child = await ServerChild.StartAsync(TestServices.WithRateLimitsLifted(new Dictionary<string, string?>
            {
                ["Server:DataDirectory"] = dir,
                ["Server:Store"] = "postgres",
                ["Server:Postgres:ConnectionString"] = pg.ConnectionString(Password),
                ["Server:ServiceKey"] = TestServices.ServiceKey,
                ["Server:Redis:Configuration"] = TestServices.Redis,
                ["Server:Boards:merit:Id"] = boards[0],
                ["Server:Boards:stones:Id"] = boards[1],
            }));
            using var http = new HttpClient { BaseAddress = child.Address, Timeout = TimeSpan.FromSeconds(10) };
            var tokens = new List<string>();
            for (var i = 0; i < 16; i++)
            {
                var reply = await (await http.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest("断" + i), ContractsJsonContext.Default.CreateAccountRequest)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                tokens.Add(reply!.Session.Token);
            }

            await Task.Delay(500);
            // Start-up and sign-up lines end here. Only what comes after this index counts towards
            // the outage, hence the short wait before it.
            var before = Lines(child).Length;
            long ok = 0, failed = 0;
            using var stop = new CancellationTokenSource();
            // Select is lazy, so ToList is what starts the sixteen tasks now and not at the
            // WhenAll.
            var load = tokens.Select(token => Task.Run(async () =>
            {
                var score = 0L;
                var sent = 0;
                while (!stop.IsCancellationRequested && sent++ < 200_000)
                {
                    // The score rises by one with each request, from {"score":1}, so an account
                    // never repeats a submission.
                    using var request = new HttpRequestMessage(HttpMethod.Post, Api.Scores(boards[1])) { Content = new StringContent($"{{\"score\":{++score}}}", Encoding.UTF8, "application/json") };
                    request.Headers.Authorization = new("Bearer", token);
                    try
                    {
                        var status = (await http.SendAsync(request)).StatusCode;
                        // The conditional picks which counter to pass by reference: 200 adds to
                        // ok, and another status adds to failed.
                        Interlocked.Increment(ref status == HttpStatusCode.OK ? ref ok : ref failed);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // A refused or broken connection, or the client's ten-second timeout,
                        // counts as a failure and does not end the load task.
                        Interlocked.Increment(ref failed);
                    }

                    await Task.Delay(5);
                }
            })).ToList();

            await Task.Delay(2000);
            pg.Stop();
            var outage = Stopwatch.StartNew();
            await Task.Delay(10_000);
            // Read before the restart, so failures while PostgreSQL is starting up are left out.
            var failedDuringOutage = Interlocked.Read(ref failed);
            await pg.StartAgainAsync();
            Trace($"outage {outage.Elapsed.TotalSeconds:0.0} s, {failedDuringOutage} failed requests");
            await Task.Delay(4000);
            // Sampled four seconds after the restart. Only successes later than this satisfy the
            // check below, so those from before the outage cannot pass for recovery.
            var okBeforeEnd = Interlocked.Read(ref ok);
            await Task.Delay(2000);
            stop.Cancel();
            await Task.WhenAll(load);
            Assert.True(Interlocked.Read(ref ok) > okBeforeEnd, "submissions succeed again once PostgreSQL is back");
            await Task.Delay(6000); // the all-clear follows one quiet summary window

            var added = Lines(child)[before..];
            Trace(string.Join("\n", added));
            Assert.True(failedDuringOutage >= 200, $"the load hit the outage: {failedDuringOutage} failed requests");
            // Hundreds of failures must fold into at most twelve lines; fewer than two could not
            // hold both the error and the all-clear.
            Assert.InRange(added.Length, 2, 12);
            Assert.All(added, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO |WARN |ERROR) ", l));
            // Searches the whole output, start-up included, and not just the added lines.
            Assert.DoesNotContain(Password, child.Output);
            // Three spaces and "at" open each frame of a .NET stack trace.
            Assert.DoesNotContain("   at ", child.Output);
            Assert.Contains(added, l => l.Contains("ERROR", StringComparison.Ordinal) && l.Contains("store unavailable", StringComparison.Ordinal));
            Assert.Contains(added, l => l.Contains("more in the last", StringComparison.Ordinal));
            Assert.Contains(added, l => l.Contains("none in the last", StringComparison.Ordinal));
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }

    private static string[] Lines(ServerChild child) => child.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static void Trace(string text) => Console.WriteLine(text);
}
