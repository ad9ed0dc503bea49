/*
 * Starts real services through ServiceFixture, sends them requests and compares the text of
 * /metrics with what the replies showed. Value finds the one sample with a given name and labels,
 * so each check fails on a missing or repeated series as well as on a wrong number. The access
 * cases come from Access, which gives each run its settings, source address and token. From
 * supplies the client that connects from that address. Each test starts its own service, so its
 * counts begin at nothing.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>/metrics: what it counts, in the Prometheus text format, and who may read it.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task Requests_store_calls_and_error_replies_are_counted_as_they_happened()
    {
        // A burst of four with one request a second is small enough that one account, posting
        // without a pause, soon meets both a judged score and a rate limit.
        await using var s = await ServiceFixture.StartAsync(extra: new Dictionary<string, string?>
        {
            ["Server:RateLimits:PerAccountPerSecond"] = "1",
            ["Server:RateLimits:PerAccountBurst"] = "4",
        });
        var me = await s.CreateAccount("计数");
        // This accepted score is the 1 in the later count of 1 + implausible submit calls, and the
        // only entry on the merit board.
        await s.Submit(s.Merit, me.Session.Token, 10);
        for (var i = 0; i < 3; i++)
        {
            await s.Send(HttpMethod.Get, Api.Top(s.Merit));
        }

        for (var i = 0; i < 2; i++)
        {
            // An unknown board goes through the same route as a real one, so the request counter
            // must separate these two by status code alone.
            await s.Send(HttpMethod.Get, Api.Top("no-such-board"));
        }

        await s.Send(HttpMethod.Get, Api.Me, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
        {
            statuses.Add((await s.Send(HttpMethod.Post, Api.Scores(s.Merit), me.Session.Token, "{\"score\":999999999}")).StatusCode);
        }

        // How many posts pass the limiter depends on how much time goes by, so the expected counts
        // come from the replies themselves. Three 422 and three 429, for example, must give 3 and
        // 3 in the metrics.
        var implausible = statuses.Count(c => c == HttpStatusCode.UnprocessableEntity);
        var limited = statuses.Count(c => c == HttpStatusCode.TooManyRequests);
        // Both kinds of refusal must have occurred, or the comparisons below would have no sample
        // to find. The message lists the statuses received.
        Assert.True(implausible >= 1 && limited >= 1, string.Join(",", statuses));

        var text = await (await s.Http.GetAsync("/metrics")).Content.ReadAsStringAsync();
        // The http_route label holds the template, not the path sent, so the number of series does
        // not grow with the board ids clients ask for.
        Assert.Equal(3, Value(text, "http_server_request_duration_seconds_count", ("http_route", "/v1/boards/{boardId}/top"), ("http_response_status_code", "200")));
        Assert.Equal(2, Value(text, "http_server_request_duration_seconds_count", ("http_route", "/v1/boards/{boardId}/top"), ("http_response_status_code", "404")));
        Assert.Equal(2, Value(text, "woodenfish_errors_total", ("code", ErrorCodes.BoardNotFound)));
        Assert.Equal(1, Value(text, "woodenfish_errors_total", ("code", ErrorCodes.Unauthorized)));
        Assert.Equal(implausible, Value(text, "woodenfish_errors_total", ("code", ErrorCodes.ImplausibleScore)));
        Assert.Equal(limited, Value(text, "woodenfish_errors_total", ("code", ErrorCodes.RateLimited)));
        // An implausible score still reaches the store, and its submit call counts as "ok"; a
        // rate-limited one never gets there. With three implausible replies the sample must read
        // 4.
        Assert.Equal(1 + implausible, Value(text, "woodenfish_store_duration_seconds_count", ("operation", "submit"), ("outcome", "ok")));
        Assert.Equal(1, Value(text, "woodenfish_store_duration_seconds_count", ("operation", "create_account"), ("outcome", "ok")));
        Assert.Contains("# TYPE woodenfish_store_duration_seconds histogram", text);
        // Looks only for the 1 ms bucket of "top" and accepts whatever count it holds, since
        // timings vary. [^}]* keeps the match inside one sample's braces.
        Assert.Matches(@"woodenfish_store_duration_seconds_bucket\{[^}]*operation=""top""[^}]*le=""0.001""\} \d+", text);
        // The gauge counts entries, not submissions, so it stays at 1 after the refused posts. The
        // null asks for the sample without a season label, which separates it from the weekly one
        // below.
        Assert.Equal(1, Value(text, "woodenfish_ranks_entries", ("board", "merit"), ("season", null)));
        Assert.Equal(1, Value(text, "woodenfish_ranks_entries", ("board", "merit"), ("season", "weekly:2026-W52")));
        Assert.Equal(0, Value(text, "woodenfish_ranks_entries", ("board", "stones")));
        Assert.True(Value(text, "woodenfish_sqlite_wal_size_bytes") > 0);
    }

    [Fact]
    public async Task Two_services_in_one_process_count_only_their_own_requests()
    {
        // Both services run at the same time in this process. Counters shared between them would
        // show 5 on each side instead of 4 and 1.
        await using var a = await ServiceFixture.StartAsync();
        await using var b = await ServiceFixture.StartAsync();
        for (var i = 0; i < 4; i++)
        {
            await a.Send(HttpMethod.Get, Api.Top("elsewhere"));
        }

        await b.Send(HttpMethod.Get, Api.Top("elsewhere"));
        Assert.Equal(4, Value(await a.Http.GetStringAsync("/metrics"), "woodenfish_errors_total", ("code", ErrorCodes.BoardNotFound)));
        Assert.Equal(1, Value(await b.Http.GetStringAsync("/metrics"), "woodenfish_errors_total", ("code", ErrorCodes.BoardNotFound)));
    }

    [SkippableFact]
    public async Task The_scale_out_store_reports_its_Redis_fallback()
    {
        await using var s = await ServiceFixture.StartAsync("postgres");
        var text = await (await s.Http.GetAsync("/metrics")).Content.ReadAsStringAsync();
        Assert.Equal(0, Value(text, "woodenfish_ranks_redis_fallback"));
        // No season filter is needed here: Value demands exactly one match, so this also shows
        // that an empty merit board has no weekly sample yet.
        Assert.Equal(0, Value(text, "woodenfish_ranks_entries", ("board", "merit")));
        Assert.DoesNotContain("woodenfish_sqlite_wal", text);
    }

    /// <summary>(settings joined by '&amp;', the client's own address, the token it sends, the status it must get).</summary>
    public static TheoryData<string, string, string?, int> Access() => new()
    {
        { string.Empty, "127.0.0.1", null, 200 },
        { "Allow=127.0.0.1", "127.0.0.2", null, 403 },
        { "Allow=10.0.0.0/8;::1", "127.0.0.1", null, 403 },
        { "Allow=127.0.0.0/8&BearerToken=scrape-secret", "127.0.0.1", null, 403 },
        { "Allow=127.0.0.0/8&BearerToken=scrape-secret", "127.0.0.1", "scrape-secre", 403 },
        { "Allow=127.0.0.0/8&BearerToken=scrape-secret", "127.0.0.1", "scrape-secret", 200 },
        { "Allow=*&BearerToken=scrape-secret", "127.0.0.3", "scrape-secret", 200 },
        { "Allow=*&BearerToken=scrape-secret", "127.0.0.3", "wrong", 403 },
        { "Enabled=false", "127.0.0.1", null, 404 },
    };

    /// <summary>
    /// Address and token must both pass: a right address with a missing or shortened token gets
    /// 403, as does a right token missing from an otherwise allowed call. Turning the endpoint off
    /// gives 404 instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Access))]
    public async Task Only_the_allowed_addresses_and_token_read_the_metrics(string given, string from, string? token, int status)
    {
        var extra = given.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => "Server:Metrics:" + p[0], p => (string?)p[1]);
        await using var s = await ServiceFixture.StartAsync(extra: extra);
        using var client = From(from, s.Host.BaseAddress);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        var response = await client.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        if (status == 200)
        {
            Assert.Contains("target_info{", body);
        }
        else
        {
            // A refusal must carry the ordinary error reply and none of the metrics.
            Assert.DoesNotContain("http_server", body);
            Assert.Equal((status, status == 403 ? ErrorCodes.Forbidden : ErrorCodes.NotFound), await ServiceFixture.Error(response));
        }
    }

    /// <summary>The value of one sample whose labels include these (a null value: without that label); fails when there is not exactly one.</summary>
    public static double Value(string text, string name, params (string Label, string? Value)[] labels)
    {
        // The name must be followed by '{' or a space, which rules out longer names with the same
        // beginning and the "# TYPE" lines.
        var matches = text.Split('\n')
            .Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal))
            .Where(l => labels.All(x => x.Value is null ? !l.Contains(x.Label + "=\"", StringComparison.Ordinal) : l.Contains($"{x.Label}=\"{x.Value}\"", StringComparison.Ordinal)))
            .ToList();
        Assert.True(matches.Count == 1, $"{name} {string.Join(",", labels)}: {matches.Count} samples\n{string.Join("\n", matches)}");
        // The value is what follows the last space: a line ending in "} 2" gives 2. The invariant
        // culture keeps the decimal point working on any machine.
        return double.Parse(Regex.Match(matches[0], @" (\S+)$").Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>A client whose connections come from this loopback address.</summary>
    private static HttpClient From(string address, Uri server)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system choose a free port. The socket is IPv4, so the address must be too.
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket, so closing the connection also releases it.
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        return new HttpClient(handler) { BaseAddress = server };
    }
}
