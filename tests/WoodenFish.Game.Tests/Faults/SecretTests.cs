/*
 * Follows a secret along the two ways it could get out: the log, and a redirected request. Forms
 * lists the encodings of a token, and the log tests search for or write each of them, once through
 * a whole push notice and once through the masking sink alone. The redirect tests use pairs of
 * loopback servers, where one sends the client on and the other records whether it came.
 */
using System.Diagnostics;
using System.Text;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Tests.Ads;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>The push token never leaves in a log line, in any encoding, nor towards an address it was not meant for.</summary>
public class SecretTests
{
    public static TheoryData<string> Tokens => new()
    {
        "0123456789abcdef0123456789abcdef",
        "tok+en<a>&b'c\"d/e=f?g%h",
        "令牌abc+口令/秘密=",
        "tab\tand\u2028line",
    };

    /// <summary>Every form the token could take in an output: as is, JSON, URL and Base64.</summary>
    private static string[] Forms(string token)
    {
        var utf8 = Encoding.UTF8.GetBytes(token);
        return
        [
            token,
            System.Text.Json.JsonSerializer.Serialize(token).Trim('"'),
            System.Text.Encodings.Web.JavaScriptEncoder.Default.Encode(token),
            System.Text.Encodings.Web.JavaScriptEncoder.Default.Encode(token).ToLowerInvariant(),
            Uri.EscapeDataString(token),
            System.Net.WebUtility.UrlEncode(token),
            Convert.ToBase64String(utf8),
            Convert.ToBase64String(utf8).TrimEnd('='),
        ];
    }

    [Theory]
    [MemberData(nameof(Tokens))]
    public void The_notice_logs_neither_its_token_nor_a_reply_echoing_it_in_any_encoding(string token)
    {
        using var server = new LoopbackPushServer();
        using var h = new GameHarness().StartAt(WoodenFishGame.Main);
        var masker = new SecretMasker();
        h.World.Services.Set(masker);
        h.World.Services.Set(new PushSettings { Host = server.Url, Token = token, AllowInsecureLoopback = true });
        // The failing reply echoes each form back, so logging the server's answer would leak the
        // token even if the request itself were never logged.
        server.Reply(500, "echo " + string.Join(" | ", Forms(token)));

        h.Do(() => AdKit.Notice(h).Send(8, "a_b_c", 0.5));
        // The reply comes over a real socket, so frames are pumped until both error lines are
        // there, for at most 20 seconds.
        var clock = Stopwatch.StartNew();
        while (h.Lines(LogLevel.Error).Count() < 2 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            h.Frame();
            Thread.Sleep(1);
        }

        Assert.Equal(2, h.Lines(LogLevel.Error).Count());
        // Shows that the token really was sent, without which its absence from the log would mean
        // nothing. An empty body gives "", which cannot contain it.
        Assert.Contains(token, server.Requests.Single().Body.Length > 0 ? System.Text.Json.JsonDocument.Parse(server.Requests.Single().Body).RootElement.GetProperty("token").GetString() : "");
        foreach (var line in h.Log.Lines)
        {
            foreach (var form in Forms(token))
            {
                Assert.DoesNotContain(form, line.Message, StringComparison.Ordinal);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tokens))]
    public void The_log_sink_masks_a_registered_secret_in_every_encoding(string token)
    {
        var masker = new SecretMasker();
        masker.Register(token);
        var inner = new MemoryLogSink();
        var sink = new MaskingLogSink(inner, masker);
        foreach (var form in Forms(token))
        {
            sink.Write(LogLevel.Diagnostic, "before " + form + " after");
        }

        // The text around the secret survives, and the mask is three stars whatever the length of
        // the form.
        Assert.All(inner.Lines, l => Assert.Equal("before *** after", l.Message));
    }

    /// <summary>
    /// 307 and 308 ask the client to repeat the same method and body, which would hand the token to
    /// the new address; 301 and 302 must be refused too.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_post_carrying_a_secret_is_not_sent_on_by_a_redirect(int status)
    {
        using var elsewhere = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "200 OK", "{}"u8.ToArray(), t));
        using var push = new LoopbackServer((_, s, t) => s.WriteAsync(LoopbackServer.Head($"{status} Moved", $"Location: {elsewhere.Url}send", "Content-Length: 0", "Connection: close"), t).AsTask());
        using var http = new HttpService();

        var result = await http.PostJsonAsync(push.Url + "send", "{\"token\":\"secret\"}"u8.ToArray());

        Assert.Equal(HttpOutcome.ProtocolError, result.Outcome);
        Assert.Equal(status, result.StatusCode);
        Assert.Contains("redirect not followed", result.Error);
        Assert.Single(push.Requests);
        Assert.Empty(elsewhere.Requests);
    }

    /// <summary>
    /// SELF and ELSEWHERE are replaced inside the test, because the loopback addresses exist only
    /// once the servers run. The empty error text matches anything, so the success row is checked
    /// by its body instead.
    /// </summary>
    public static TheoryData<string, HttpOutcome, string> GetRedirects => new()
    {
        { "file:///etc/passwd", HttpOutcome.ConnectionError, "'file' address refused" },
        { "ftp://127.0.0.1/a.png", HttpOutcome.ConnectionError, "'ftp' address refused" },
        { "SELF", HttpOutcome.ConnectionError, "more than 5 redirects" },
        { "ELSEWHERE", HttpOutcome.Success, "" },
    };

    [Theory]
    [MemberData(nameof(GetRedirects))]
    public async Task A_get_follows_redirects_only_to_http_addresses_and_only_so_far(string target, HttpOutcome outcome, string error)
    {
        using var elsewhere = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "200 OK", "picture"u8.ToArray(), t));
        // Declared ahead so that the handler can name its own server's address. It is assigned
        // before any request can call the handler.
        LoopbackServer? self = null;
        using var first = self = new LoopbackServer((_, s, t) =>
        {
            var location = target switch { "SELF" => self!.Url + "again", "ELSEWHERE" => elsewhere.Url + "a.png", _ => target };
            return s.WriteAsync(LoopbackServer.Head("302 Found", "Location: " + location, "Content-Length: 0", "Connection: close"), t).AsTask();
        });
        using var http = new HttpService();

        var result = await http.GetBytesAsync(first.Url + "a.png");

        Assert.Equal(outcome, result.Outcome);
        Assert.Contains(error, result.Error);
        if (outcome == HttpOutcome.Success)
        {
            Assert.Equal("picture", result.Text);
        }
    }
}
