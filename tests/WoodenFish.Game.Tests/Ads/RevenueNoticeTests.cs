/*
 * Checks the push message that reports ad revenue by posting it to a LoopbackPushServer and
 * reading both what arrived and what was logged. The constructor starts the main scene and then
 * sets the push settings and a fixed clock, which the notice looks up when it sends, so a test can
 * replace either one. Send starts a notice, and PumpUntil steps frames until its answer has been
 * handled. The tests cover the message's content, the masking of the token, the one-at-a-time
 * guard, failures, unusable settings and a scene change during a request.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Ads;

/// <summary>The revenue notice against a real HTTP listener on this machine.</summary>
public sealed class RevenueNoticeTests : IDisposable
{
    /// <summary>
    /// Tests search the log for this exact value to show that it is masked, so it must not occur
    /// there for any other reason.
    /// </summary>
    private const string Token = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The line logged once a notice is delivered. Tests wait for it as the sign of success, so it
    /// has to match the game's text exactly.
    /// </summary>
    private const string Sent = "通知发送成功！";
    private const string Busy = "通知请求已在运行，跳过本次调用";

    private static readonly DateTimeOffset At = new(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);

    private readonly LoopbackPushServer _server = new();
    private readonly GameHarness _h;

    public RevenueNoticeTests()
    {
        _h = new GameHarness().StartAt(WoodenFishGame.Main);
        Configure(new PushSettings { Host = _server.Url, Token = Token, AllowInsecureLoopback = true });
        _h.World.Services.Set<TimeProvider>(new FixedTime(At));
    }

    /// <summary>
    /// The harness goes first, so the game has stopped before the server it talks to closes.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Asked for anew on each use, so after a scene change the tests look at the current notice
    /// rather than one they kept.
    /// </summary>
    private RevenueNotice Notice => AdKit.Notice(_h);

    private void Configure(PushSettings push) => _h.World.Services.Set(push);

    private void Send(int firm = 15, string id = "a_b_c", double revenue = 0.1234) =>
        _h.Do(() => Notice.Send(firm, id, revenue));

    /// <summary>Frames until the condition holds, in real time (the listener answers on its own threads).</summary>
    private void PumpUntil(Func<bool> condition, double seconds = 20)
    {
        // A wall clock, because the answer comes in real time however many frames run. On a
        // timeout the whole log goes into the failure, as the condition alone would not tell what
        // happened.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new Xunit.Sdk.XunitException("Timed out; log:\n" + string.Join("\n", _h.Log.Lines.Select(l => l.Message)));
            }

            _h.Frame();
            // Yields the processor to the listener's threads instead of spinning through frames.
            Thread.Sleep(1);
        }
    }

    private string[] All(LogLevel level) => _h.Lines(level).ToArray();

    /// <summary>
    /// Also true before a notice has started, so callers pair it with a condition that proves the
    /// request took place.
    /// </summary>
    private bool Done() => !Notice.IsSending;

    /// <summary>
    /// Firms 8 and 15 have names, while 28 and -3 fall back to the number. The order is what
    /// follows the last underscore: "a_b_c" gives "c", "abc" stays whole and "a_b_" gives nothing.
    /// Revenue is rounded to three decimals, so 0.1234 becomes 0.123 and 0.0005 becomes 0.001.
    /// </summary>
    [Theory]
    [InlineData(8, "a_b_c", 0.1234, "优量汇", "c", "0.123")]
    [InlineData(15, "abc", 0.0, "穿山甲", "abc", "0.000")]
    [InlineData(28, "a_b_", 12.5, "28", "", "12.500")]
    [InlineData(-3, "1_2345", 0.0005, "-3", "2345", "0.001")]
    public void The_notice_posts_five_members_in_order_with_the_seven_lines(int firm, string id, double revenue, string network, string order, string money)
    {
        Send(firm, id, revenue);
        PumpUntil(() => All(LogLevel.Diagnostic).Contains(Sent) && Done());

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/send", "application/json"), (request.Method, request.Path, request.ContentType));
        using var doc = JsonDocument.Parse(request.Body);
        var members = doc.RootElement.EnumerateObject().ToArray();
        Assert.Equal(["token", "title", "content", "channel", "webhook"], members.Select(m => m.Name));
        // Every value is a string, the numeric-looking "10001" included.
        Assert.All(members, m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        Assert.Equal([Token, "广告新订单提醒"], members.Take(2).Select(m => m.Value.GetString()));
        Assert.Equal(["webhook", "10001"], members.Skip(3).Select(m => m.Value.GetString()));
        // With no nickname saved the player reads "未知" (unknown), and the time is the fixed
        // clock's.
        Assert.Equal(
        [
            "木鱼修仙",
            "广告平台：" + network,
            "订单编号：" + order,
            "订单收益：" + money + "元",
            "玩家：未知",
            "版本号：1.0.0v",
            "通知时间：2026-03-04 05:06:07",
        ], members[2].Value.GetString()!.Split('\n'));
        // The seven lines are joined by line breaks, which JSON must carry escaped: the raw body
        // holds a backslash and an n, never a real break.
        Assert.DoesNotContain('\n', request.Body);
        Assert.Contains("\\n", request.Body);
    }

    [Fact]
    public void The_saved_nickname_names_the_player_and_the_local_time_is_used()
    {
        // Replaces the fixed clock, so that the stamp can be compared with this machine's local
        // time.
        _h.World.Services.Set(TimeProvider.System);
        _h.Store.SetString("TapName", "青云子");
        var before = DateTime.Now;

        Send();
        PumpUntil(() => _server.Requests.Count == 1 && Done());

        var lines = JsonDocument.Parse(_server.Requests[0].Body).RootElement.GetProperty("content").GetString()!.Split('\n');
        Assert.Equal("玩家：青云子", lines[4]);
        var stamp = Regex.Match(lines[6], @"^通知时间：(\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2})$");
        Assert.True(stamp.Success, lines[6]);
        var when = DateTime.ParseExact(stamp.Groups[1].Value, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // The stamp has whole seconds, so a notice sent at 10:00:00.9 reads 10:00:00 and can seem
        // earlier than its start. The extra second on each side allows for that.
        Assert.InRange(when, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void Success_logs_the_masked_body_then_the_reply()
    {
        // The reply echoes the token, to show that masking covers the answer as well as the body
        // that was sent.
        _server.Reply(200, "{\"code\":200,\"msg\":\"请求成功\",\"data\":\"" + Token + "\"}");

        Send();
        PumpUntil(() => Done() && _server.Requests.Count == 1);

        var lines = All(LogLevel.Diagnostic);
        var json = Array.Find(lines, l => l.StartsWith("发送的JSON数据: ", StringComparison.Ordinal))!;
        // The expected line is built from the body the server received, so the log must match it
        // in everything but the token.
        Assert.Equal("发送的JSON数据: " + _server.Requests[0].Body.Replace(Token, "***"), json);
        Assert.StartsWith("发送的JSON数据: {\"token\":\"***\",\"title\":\"广告新订单提醒\"", json);
        var sent = Array.IndexOf(lines, Sent);
        Assert.Equal("响应内容: {\"code\":200,\"msg\":\"请求成功\",\"data\":\"***\"}", lines[sent + 1]);
        Assert.DoesNotContain(_h.Log.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_start_while_one_is_in_flight_sends_nothing_and_warns()
    {
        // Holding before the send keeps the first notice in flight; otherwise its answer could
        // arrive before the second start.
        _server.Hold();
        Send();
        PumpUntil(() => _server.Requests.Count == 1);
        Assert.True(Notice.IsSending);

        Send(firm: 8);
        _h.Run(0.2);
        Assert.Equal([Busy], All(LogLevel.Warning));

        _server.Release();
        PumpUntil(() => All(LogLevel.Diagnostic).Contains(Sent) && Done());
        // Time for a notice that had been queued instead of dropped to show itself; the server
        // must still have a single request.
        _h.Run(0.2);
        Assert.Single(_server.Requests);

        // With the first one finished the guard is free again. The second request carries firm 28,
        // so the skipped firm 8 was not sent late.
        Send(firm: 28);
        PumpUntil(() => _server.Requests.Count == 2 && Done());
        Assert.Contains("广告平台：28", _server.Requests[1].Body);
    }

    [Fact]
    public void A_failed_post_logs_two_errors_clears_the_guard_and_the_next_start_sends_again()
    {
        _server.Reply(500, "busy " + Token);

        Send();
        PumpUntil(() => All(LogLevel.Error).Length == 2 && Done());

        Assert.Equal(["请求失败: HTTP 500 Internal Server Error", "响应内容: busy ***"], All(LogLevel.Error));
        Assert.DoesNotContain(Sent, All(LogLevel.Diagnostic));

        // Only one reply was queued, so this send gets the server's default 200 and succeeds.
        Send();
        PumpUntil(() => All(LogLevel.Diagnostic).Contains(Sent) && Done());
        Assert.Equal(2, _server.Requests.Count);
        Assert.DoesNotContain(_h.Log.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connection_logs_the_transport_error_and_an_empty_reply()
    {
        // Nothing listens on this port, so there is neither a status nor a body. The transport's
        // message differs between systems, so the test only asks that there is one.
        Configure(new PushSettings { Host = "http://127.0.0.1:" + LoopbackPushServer.FreePort(), Token = Token, AllowInsecureLoopback = true });

        Send();
        PumpUntil(() => All(LogLevel.Error).Length == 2 && Done());

        var errors = All(LogLevel.Error);
        Assert.StartsWith("请求失败: ", errors[0]);
        Assert.True(errors[0].Length > "请求失败: ".Length);
        Assert.Equal("响应内容: ", errors[1]);
    }

    /// <summary>
    /// The allow flag does not help a plain HTTP host elsewhere, and the loopback address is
    /// refused without it. LOOPBACK stands for the server's address, whose port is known only at
    /// run time and so cannot appear in an attribute.
    /// </summary>
    [Theory]
    [InlineData("", Token, false, "no push host or token")]
    [InlineData("https://push.example.com", "", false, "no push host or token")]
    [InlineData("http://push.example.com", Token, true, "must use HTTPS")]
    [InlineData("LOOPBACK", Token, false, "must use HTTPS")]
    [InlineData("https://push.example.com/?x=1", Token, false, "not an address")]
    public void Without_a_usable_host_or_token_the_notice_is_skipped_with_one_warning(string host, string token, bool allowLoopback, string why)
    {
        Configure(new PushSettings { Host = host == "LOOPBACK" ? _server.Url : host, Token = token, AllowInsecureLoopback = allowLoopback });

        Send();
        _h.Run(0.5);

        var warning = Assert.Single(All(LogLevel.Warning));
        Assert.Contains(why, warning);
        Assert.DoesNotContain(Token, warning);
        Assert.Empty(_server.Requests);
        Assert.False(Notice.IsSending);
        // The check comes before the body is logged, so a skipped notice leaves only its warning.
        Assert.DoesNotContain(All(LogLevel.Diagnostic), l => l.StartsWith("发送的JSON数据", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://push.example.com", "https://push.example.com/send")]
    [InlineData("push.example.com/", "https://push.example.com/send")]
    [InlineData("https://push.example.com:8443/api/", "https://push.example.com:8443/api/send")]
    public void The_send_address_is_the_hosts_send(string host, string expected)
    {
        Assert.True(new PushSettings { Host = host, Token = Token }.TryGetSendUrl(out var url, out _));
        Assert.Equal(expected, url);
    }

    [Fact]
    public void A_started_video_sends_its_impression()
    {
        AdKit.StartAds(_h);
        _h.Ads.RewardedVideo.Ready = true;
        AdKit.Request(_h, "WoodenFish_AutoAd");

        // The started event alone must send the notice, built from the impression: firm 8, the
        // id's last part "9f8e", and 0.0421 shown as 0.042.
        _h.Do(() => _h.Ads.RewardedVideo.FireStarted(FakeAds.Impression(8, "rv_1700000000_9f8e", 0.0421)));
        PumpUntil(() => _server.Requests.Count == 1 && Done());

        var content = JsonDocument.Parse(_server.Requests[0].Body).RootElement.GetProperty("content").GetString()!;
        Assert.Contains("广告平台：优量汇\n订单编号：9f8e\n订单收益：0.042元", content);
    }

    [Fact]
    public void Leaving_the_scene_mid_request_drops_it_and_the_new_scene_starts_clear()
    {
        _server.Hold();
        Send();
        PumpUntil(() => _server.Requests.Count == 1);

        _h.Do(() => _h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        _h.Frame();
        // The answer is let go only after the scene has been left, so it arrives for a notice that
        // is gone and must log neither success nor an error.
        _server.Release();
        _h.Do(() => _h.World.Scenes.LoadScene(WoodenFishGame.Main));
        _h.Run(0.5);

        Assert.False(Notice.IsSending);
        Assert.DoesNotContain(Sent, All(LogLevel.Diagnostic));
        Assert.Empty(All(LogLevel.Error));
    }

    private sealed class FixedTime(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;

        /// <summary>
        /// Local time is taken as UTC, so the expected stamp does not depend on the machine's time
        /// zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
