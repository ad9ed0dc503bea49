/*
 * Drives HttpService against a LoopbackServer whose handler writes each reply by hand, so a test
 * controls status, framing and timing down to the byte. Failures are expected as an HttpOutcome
 * with an error text, not as exceptions. ProtocolError means the server answered with a failing
 * status, ConnectionError that no complete answer was obtained, and DataError that the content
 * went over the size limit. File URLs go through the same call and are held to the same outcomes.
 */
using System.Text;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests;

public class HttpServiceTests
{
    private const long Limit = 1024 * 1024;
    /// <summary>
    /// The short limit is far below the 20 MiB the flood tests offer, while the 20 s timeout leaves
    /// room for the limit to be what ends the transfer.
    /// </summary>
    private static readonly HttpOptions Small = new() { MaxResponseBytes = Limit, Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public async Task Get_returns_the_body()
    {
        // The cast wraps at 256, so the 5000 bytes include every byte value and would expose any
        // text conversion of the body.
        var picture = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        using var server = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "200 OK", picture, t));
        using var http = new HttpService(Small);

        var result = await http.GetBytesAsync(server.Url + "avatar.png");

        Assert.Equal(HttpOutcome.Success, result.Outcome);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal(picture, result.Body);
        Assert.Equal("", result.Error);
        Assert.Equal("/avatar.png", Assert.Single(server.Requests).Target);
    }

    [Fact]
    public async Task Server_error_is_a_protocol_error_with_its_body()
    {
        using var server = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "500 Internal Server Error", "boom"u8.ToArray(), t));
        using var http = new HttpService(Small);

        var result = await http.GetBytesAsync(server.Url);

        Assert.Equal(HttpOutcome.ProtocolError, result.Outcome);
        Assert.Equal(500, result.StatusCode);
        Assert.Contains("500", result.Error);
        // An error status does not discard the body: the caller can still read what the server
        // said.
        Assert.Equal("boom", result.Text);
    }

    [Fact]
    public async Task Refused_connection_is_a_connection_error()
    {
        using var http = new HttpService(Small);

        var get = await http.GetBytesAsync(LoopbackServer.RefusingUrl());
        var post = await http.PostJsonAsync(LoopbackServer.RefusingUrl(), "{}"u8.ToArray());

        Assert.Equal(HttpOutcome.ConnectionError, get.Outcome);
        // No response line ever arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, get.StatusCode);
        Assert.NotEqual("", get.Error);
        Assert.Equal(HttpOutcome.ConnectionError, post.Outcome);
    }

    /// <summary>
    /// The two cases stall before the headers and in the middle of the body, so the timeout has to
    /// cover both phases.
    /// </summary>
    public static TheoryData<string> Stalls => new() { "no reply at all", "headers then a trickle" };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task Stalled_reply_times_out_without_blocking_the_caller(string stall)
    {
        using var server = new LoopbackServer(async (_, s, t) =>
        {
            if (stall != "no reply at all")
            {
                // The header promises 1000 bytes but only 10 follow, which leaves the client
                // waiting for the other 990.
                await s.WriteAsync(LoopbackServer.Head("200 OK", "Content-Length: 1000"), t);
                await s.WriteAsync(new byte[10], t);
                await s.FlushAsync(t);
            }

            // Holding the connection open matters: if the handler returned, the client could see a
            // closed connection instead of a timeout.
            await Task.Delay(Timeout.Infinite, t);
        });
        using var http = new HttpService(new HttpOptions { Timeout = TimeSpan.FromMilliseconds(300) });

        // The task is kept unawaited so the next line can check that the call came back while the
        // server was still stalling. A call that blocked until the timeout would return an already
        // completed task.
        var pending = http.GetBytesAsync(server.Url);
        Assert.False(pending.IsCompleted);
        var result = await pending;

        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.Contains("timed out", result.Error);
    }

    /// <summary>
    /// Only the declared form reveals its size in the headers; the other two can be caught only by
    /// counting bytes as they arrive.
    /// </summary>
    public static TheoryData<string> Floods => new() { "declared", "undeclared", "chunked" };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Oversize_reply_is_refused(string framing)
    {
        // 20 MiB is twenty times Limit, so the refusal does not hinge on an off-by-one at the
        // boundary.
        const long total = 20L * 1024 * 1024;
        using var server = new LoopbackServer(async (_, s, t) =>
        {
            switch (framing)
            {
                case "declared":
                    await s.WriteAsync(LoopbackServer.Head("200 OK", $"Content-Length: {total}"), t);
                    await LoopbackServer.Flood(s, total, t);
                    break;
                case "undeclared":
                    // Body ends when the connection closes.
                    await s.WriteAsync(LoopbackServer.Head("200 OK", "Connection: close"), t);
                    await LoopbackServer.Flood(s, total, t);
                    break;
                default:
                    await s.WriteAsync(LoopbackServer.Head("200 OK", "Transfer-Encoding: chunked"), t);
                    var chunk = new byte[64 * 1024];
                    for (var sent = 0L; sent < total; sent += chunk.Length)
                    {
                        // A chunk starts with its size in hexadecimal: 64 * 1024 is sent as 10000.
                        // It takes 320 such chunks to reach the total.
                        await s.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"), t);
                        await s.WriteAsync(chunk, t);
                        await s.WriteAsync("\r\n"u8.ToArray(), t);
                    }

                    // The zero-length chunk closes the body properly, so the size is the only
                    // ground for refusing this reply.
                    await s.WriteAsync("0\r\n\r\n"u8.ToArray(), t);
                    break;
            }
        });
        using var http = new HttpService(Small);

        var result = await http.GetBytesAsync(server.Url);

        Assert.Equal(HttpOutcome.DataError, result.Outcome);
        Assert.Contains("limit", result.Error);
        // The bytes read before the limit was hit are not passed on as a partial body.
        Assert.Empty(result.Body);
    }

    [Fact]
    public async Task Reply_longer_than_its_declared_length_is_cut_at_the_declared_length()
    {
        using var server = new LoopbackServer(async (_, s, t) =>
        {
            await s.WriteAsync(LoopbackServer.Head("200 OK", "Content-Length: 1000"), t);
            // The surplus lies beyond the declared 1000 bytes and is not part of the body, so it
            // does not count against the limit and the outcome is Success.
            await LoopbackServer.Flood(s, 20L * 1024 * 1024, t);
        });
        using var http = new HttpService(Small);

        var result = await http.GetBytesAsync(server.Url);

        Assert.Equal(HttpOutcome.Success, result.Outcome);
        Assert.Equal(1000, result.Body.Length);
    }

    [Fact]
    public async Task File_urls_read_local_files_within_the_same_limit()
    {
        using var dir = new TempDirectory();
        var small = dir.File("avatar.png");
        await File.WriteAllBytesAsync(small, [1, 2, 3]);
        var big = dir.File("big.bin");
        // SetLength gives the file its size without writing 20 MiB, and the block closes the
        // stream before the service opens the file.
        await using (var stream = File.Create(big))
        {
            stream.SetLength(20L * 1024 * 1024);
        }

        using var http = new HttpService(Small, dir.Path);

        var ok = await http.GetBytesAsync(new Uri(small).AbsoluteUri);
        Assert.Equal(HttpOutcome.Success, ok.Outcome);
        Assert.Equal([1, 2, 3], ok.Body);

        Assert.Equal(HttpOutcome.DataError, (await http.GetBytesAsync(new Uri(big).AbsoluteUri)).Outcome);
        // A missing file is reported like an unreachable server, while the oversize file above
        // gives the same DataError as an oversize reply.
        Assert.Equal(HttpOutcome.ConnectionError, (await http.GetBytesAsync(new Uri(dir.File("missing.png")).AbsoluteUri)).Outcome);
    }

    /// <summary>
    /// The rows cover a well-formed URL with another scheme, text that is no URL, and a relative
    /// path without a scheme.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/avatar.png")]
    [InlineData("not a url")]
    [InlineData("avatar.png")]
    public async Task Other_schemes_and_bad_urls_are_connection_errors(string url)
    {
        using var http = new HttpService(Small);

        var result = await http.GetBytesAsync(url);

        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.NotEqual("", result.Error);
    }

    [Fact]
    public async Task Post_sends_the_json_with_one_content_type_header_and_returns_the_reply()
    {
        using var server = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "200 OK", "{\"code\":0}"u8.ToArray(), t));
        using var http = new HttpService(Small);
        // The Chinese characters take three bytes each in UTF-8, so a length counted in characters
        // would not match the body.
        var body = Encoding.UTF8.GetBytes("{\"title\":\"收益\",\"content\":\"1.5\"}");

        var result = await http.PostJsonAsync(server.Url + "send", body);

        Assert.Equal(HttpOutcome.Success, result.Outcome);
        Assert.Equal("{\"code\":0}", result.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/send", request.Target);
        Assert.Equal(body, request.Body);
        // Exact equality also rules out an appended charset parameter.
        Assert.Equal("application/json", request.Header("Content-Type"));
        // Nothing of ours but the content type; the rest is HTTP's own framing.
        Assert.All(request.Headers, h => Assert.Matches("^(Host|Content-Length|Content-Type):", h));
    }

    [Fact]
    public async Task Post_rejected_by_the_server_is_a_protocol_error_with_the_reply_text()
    {
        using var server = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "401 Unauthorized", "bad token"u8.ToArray(), t));
        using var http = new HttpService(Small);

        var result = await http.PostJsonAsync(server.Url + "send", "{}"u8.ToArray());

        Assert.Equal(HttpOutcome.ProtocolError, result.Outcome);
        Assert.Equal(401, result.StatusCode);
        Assert.Equal("bad token", result.Text);
    }
}
