/*
 * Drives a service on its own PostgreSQL server with 16 clients posting rising scores, stops the
 * database in the middle, and lets the load run on into the outage. The client loops share one
 * tally of replies, keyed by status, error code and message, which is judged only after they have
 * all ended. Successes must appear, and each failure must be a 503 whose message is honest about
 * what was stored.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>Replies that stay true when the store dies under a burst of writes.</summary>
public sealed class FailureReplyTests
{
    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task PostgreSQL_killed_mid_burst_answers_503_never_a_500_that_says_nothing_changed()
    {
        // A private server, because the test stops it; stopping a shared one would break the other
        // tests using it.
        using var pg = await PrivatePostgres.StartAsync();
        await using var s = await ServiceFixture.StartAsync("postgres", new Dictionary<string, string?>
        {
            ["Server:Postgres:ConnectionString"] = pg.ConnectionString(),
            ["Server:Plausibility:VideoStones"] = "1e15", // rises as fast as answered: the bound is not what this tests
        });
        var tokens = new List<string>();
        for (var i = 0; i < 16; i++)
        {
            tokens.Add((await s.CreateAccount("断线" + i)).Session.Token);
        }

        var replies = new ConcurrentDictionary<(int Status, string Code, string Message), int>();
        using var stop = new CancellationTokenSource();
        var load = tokens.Select(token => Task.Run(async () =>
        {
            var score = 0L;
            while (!stop.IsCancellationRequested)
            {
                s.Time.Advance(TimeSpan.FromMilliseconds(1));
                using var request = new HttpRequestMessage(HttpMethod.Post, Api.Scores(s.Stones)) { Content = new StringContent($"{{\"score\":{++score}}}", Encoding.UTF8, "application/json") };
                request.Headers.Authorization = new("Bearer", token);
                try
                {
                    using var response = await s.Http.SendAsync(request);
                    var body = await response.Content.ReadAsStringAsync();
                    // A success leaves error null, so its code and message are tallied as empty
                    // strings.
                    var error = response.IsSuccessStatusCode ? null : System.Text.Json.JsonSerializer.Deserialize(body, ContractsJsonContext.Default.ErrorReply)?.Error;
                    replies.AddOrUpdate(((int)response.StatusCode, error?.Code ?? string.Empty, error?.Message ?? string.Empty), 1, (_, n) => n + 1);
                }
                catch (HttpRequestException)
                {
                    // Status 0 marks a request that got no reply. It counts as a failure below and
                    // is not a 503, so a single dropped connection fails the test.
                    replies.AddOrUpdate((0, "connection", string.Empty), 1, (_, n) => n + 1);
                }
            }
        })).ToList();

        await Task.Delay(1500);
        pg.Stop();
        await Task.Delay(2500);
        // The loops look at this only between requests, so those in flight finish and are tallied
        // too.
        stop.Cancel();
        await Task.WhenAll(load);

        var seen = string.Join("\n", replies.Select(r => $"{r.Key.Status} {r.Key.Code} x{r.Value}: {r.Key.Message}"));
        Assert.True(replies.Keys.Any(k => k.Status == 200), seen);
        Assert.DoesNotContain(replies.Keys, k => k.Status == 500);
        var failed = replies.Where(r => r.Key.Status != 200).ToList();
        // At least as many failures as clients; without a minimum, the checks below would pass on
        // an empty list if the outage came too late.
        Assert.True(failed.Sum(f => f.Value) >= 16, "the burst met the outage:\n" + seen);
        Assert.All(failed, f => Assert.Equal((503, ErrorCodes.Unavailable), (f.Key.Status, f.Key.Code)));
        Assert.All(failed, f => Assert.Matches("may or may not have been stored|nothing was stored", f.Key.Message));
    }
}
