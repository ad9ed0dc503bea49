using System.Diagnostics;
using System.Text;
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Tests.Ads;
using WoodenFish.Game.Tests.Shell;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;
using Xunit.Abstractions;

namespace WoodenFish.Game.Tests.Reliability;

public enum NetworkFault
{
    Refused,
    ServerError,
    Stall,
    Undecodable,
    HugeDeclared,
    HugeUndeclared,
}

/// <summary>
/// The avatar download and the revenue notice inside the running game, against a server on
/// 127.0.0.1 that this test scripts fault by fault. The HTTP service is the game's own, with its
/// real limits: the default reply size and, for the server that stalls, a time limit lowered from
/// 10 s to 2 s (the others get a generous one, so a loaded machine never turns a size limit or an
/// error reply into a time-out). While a request hangs the frame loop is stepped and timed: no
/// step may wait for the network.
/// </summary>
public sealed class NetworkFaultTests : IDisposable
{
    private const string Token = "0123456789abcdef0123456789abcdef";
    private const long HugeBytes = 100L * 1024 * 1024;
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private readonly FaultServer _server = new();
    private HttpService? _http;
    private readonly GameHarness _h;

    public void Dispose()
    {
        _h.Dispose();
        _http?.Dispose();
        _server.Dispose();
    }

    public static TheoryData<NetworkFault, string> AvatarFaults => new()
    {
        { NetworkFault.Refused, string.Empty },
        { NetworkFault.ServerError, "HTTP 500" },
        { NetworkFault.Stall, "timed out after 2 s" },
        { NetworkFault.Undecodable, "not a PNG picture" },
        { NetworkFault.HugeDeclared, "limit" },
        { NetworkFault.HugeUndeclared, "limit" },
    };

    [Theory]
    [MemberData(nameof(AvatarFaults))]
    public void A_failed_avatar_download_logs_its_error_within_the_time_limit_and_the_next_opening_tries_again(NetworkFault fault, string why)
    {
        Connect(fault);
        _server.Fault = fault;
        _h.Store.SetString("TapIcon", fault == NetworkFault.Refused ? LoopbackServer.RefusingUrl() + "avatar.png" : _server.Url + "avatar.png");
        _h.InMainScene();
        var menu = _h.Get<MenuView>("Menu");
        _h.Log.Clear();

        _h.Tap("SettingBtn");
        var loop = Pump(() => _h.Lines(LogLevel.Error).Any());
        var error = Assert.Single(_h.Lines(LogLevel.Error));
        Assert.StartsWith("Error downloading image: ", error);
        Assert.Contains(why, error);
        Assert.Null(_h.Get<Image>("IconImage").Sprite);
        Assert.Empty(_h.Toasts());
        loop.AssertBounded(fault);
        _server.AssertBodyBounded();
        Report("avatar", fault, loop);

        if (fault != NetworkFault.Refused)
        {
            _server.Fault = null; // the picture is there again
            _h.Tap(menu.Panels[1].GameObject.FindDescendant("Close")!);
            _h.Tap("SettingBtn");
            Pump(() => _h.Get<Image>("IconImage").Sprite is not null);
            Assert.Equal(new RectF(0, 0, 48, 32), _h.Get<Image>("IconImage").Sprite!.Rect);
        }
    }

    public static TheoryData<NetworkFault, string> NoticeFaults => new()
    {
        { NetworkFault.Refused, string.Empty },
        { NetworkFault.ServerError, "HTTP 500" },
        { NetworkFault.Stall, "timed out after 2 s" },
        { NetworkFault.HugeDeclared, "limit" },
        { NetworkFault.HugeUndeclared, "limit" },
    };

    [Theory]
    [MemberData(nameof(NoticeFaults))]
    public void A_failed_revenue_notice_logs_two_errors_within_the_time_limit_clears_its_guard_and_the_next_video_sends_again(NetworkFault fault, string why)
    {
        Connect(fault);
        _server.Fault = fault;
        var host = fault == NetworkFault.Refused ? LoopbackServer.RefusingUrl() : _server.Url;
        _h.World.Services.Set(new PushSettings { Host = host, Token = Token, AllowInsecureLoopback = true });
        _h.InMainScene();
        AdKit.StartAds(_h);
        var notice = AdKit.Notice(_h);
        _h.Log.Clear();

        StartVideo();
        Assert.True(notice.IsSending);
        StartVideo(); // a second start while the first notice is in flight sends nothing
        Assert.Contains("通知请求已在运行，跳过本次调用", _h.Lines(LogLevel.Warning));
        var loop = Pump(() => !notice.IsSending);

        var errors = _h.Lines(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("请求失败: ", errors[0]);
        Assert.Contains(why, errors[0]);
        Assert.StartsWith("响应内容: ", errors[1]);
        Assert.True(errors[1].Length < 200, "the reply's text is not kept past the limit");
        Assert.DoesNotContain(_h.Log.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal));
        loop.AssertBounded(fault);
        _server.AssertBodyBounded();
        Report("notice", fault, loop);

        if (fault != NetworkFault.Refused)
        {
            _server.Fault = null;
            var sent = _server.Requests;
            StartVideo();
            Pump(() => !notice.IsSending);
            Assert.Contains("通知发送成功！", _h.Lines(LogLevel.Diagnostic));
            Assert.Equal(sent + 1, _server.Requests);
        }
    }

    private readonly ITestOutputHelper _output;

    public NetworkFaultTests(ITestOutputHelper output)
    {
        _output = output;
        _h = new GameHarness();
    }

    /// <summary>The game's HTTP service with the short time limit only where the server stalls.</summary>
    private void Connect(NetworkFault fault)
    {
        var limit = fault == NetworkFault.Stall ? TimeLimit : Generous;
        _http = new HttpService(new HttpOptions { Timeout = limit, ConnectTimeout = limit });
        _h.World.Services.Set(_http);
    }

    private void Report(string what, NetworkFault fault, LoopFigures loop) =>
        _output.WriteLine($"{what}, {fault}: ended after {loop.Waited.TotalSeconds:F2} s, {loop.Frames} frames stepped meanwhile, longest step {loop.LongestStep.TotalMilliseconds:F1} ms, {_server.Sent} body bytes got out");

    /// <summary>The desktop program builds its HTTP service from these (it once kept the built-in limits whatever the settings said).</summary>
    [Fact]
    public void The_limits_are_settings_of_the_Http_section()
    {
        var settings = WoodenFish.Platform.Settings.GameConfiguration.Build(
            ["--Http:Timeout", "00:00:02", "--Http:ConnectTimeout", "00:00:01.5", "--Http:MaxResponseBytes", "1048576"],
            AppContext.BaseDirectory);
        var options = Microsoft.Extensions.Configuration.ConfigurationBinder.Get<HttpOptions>(settings.GetSection("Http"));
        Assert.Equal(new HttpOptions { Timeout = TimeLimit, ConnectTimeout = TimeSpan.FromSeconds(1.5), MaxResponseBytes = 1048576 }, options);
    }

    private void StartVideo()
    {
        _h.Ads.RewardedVideo.Ready = true;
        AdKit.Request(_h, "WoodenFish_AutoAd");
        _h.Do(() => _h.Ads.RewardedVideo.FireStarted());
    }

    /// <summary>Steps frames (real time passing between them) until the condition holds; times every step.</summary>
    private LoopFigures Pump(Func<bool> condition, double realSeconds = 90)
    {
        var clock = Stopwatch.StartNew();
        var step = new Stopwatch();
        var frames = 0;
        var longest = TimeSpan.Zero;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                throw new Xunit.Sdk.XunitException($"Not done within {realSeconds} s; log:\n" + string.Join("\n", _h.Log.Lines.Select(l => l.Message)));
            }

            step.Restart();
            _h.Frame();
            longest = step.Elapsed > longest ? step.Elapsed : longest;
            frames++;
            Thread.Sleep(1);
        }

        return new LoopFigures(clock.Elapsed, frames, longest);
    }

    private sealed record LoopFigures(TimeSpan Waited, int Frames, TimeSpan LongestStep)
    {
        public void AssertBounded(NetworkFault fault)
        {
            if (fault == NetworkFault.Stall)
            {
                // Ended by its own time limit, not by the server (which would stall for 60 s);
                // the upper bound leaves a loaded machine plenty of room.
                Assert.True(Waited < TimeSpan.FromSeconds(30), $"the request took {Waited}");
                Assert.True(Waited >= TimeLimit * 0.9, $"gave up after {Waited}, before its time limit");

                // A loop that waited for the network would step once or twice in all.
                Assert.True(Frames >= 20, $"only {Frames} frames while the request hung");
            }
            else
            {
                // Ended by the reply or the size limit, well before the generous time limit.
                Assert.True(Waited < Generous / 2, $"the request took {Waited}");
            }

            // A step that waited for the stalled request would last its whole time limit.
            Assert.True(LongestStep < TimeLimit * 0.9, $"a frame step took {LongestStep.TotalMilliseconds} ms");
        }
    }

    /// <summary>Serves a small PNG, or the fault set now. Counts the body bytes it got out before the client hung up.</summary>
    private sealed class FaultServer : IDisposable
    {
        private readonly LoopbackServer _server;
        private long _sent;
        private int _requests;

        public FaultServer() => _server = new LoopbackServer(Serve);

        public NetworkFault? Fault { get; set; }

        public string Url => _server.Url;

        public int Requests => Volatile.Read(ref _requests);

        public long Sent => Interlocked.Read(ref _sent);

        public void AssertBodyBounded()
        {
            // What the client read is at most what got through: far less than the 100 MB offered.
            Assert.True(Interlocked.Read(ref _sent) < 32L * 1024 * 1024, $"{Interlocked.Read(ref _sent)} body bytes went out");
        }

        public void Dispose() => _server.Dispose();

        private async Task Serve(LoopbackServer.Request request, Stream s, CancellationToken t)
        {
            Interlocked.Increment(ref _requests);
            switch (Fault)
            {
                case NetworkFault.ServerError:
                    await LoopbackServer.Reply(s, "500 Internal Server Error", "busy"u8.ToArray(), t);
                    break;
                case NetworkFault.Stall:
                    await Task.Delay(TimeSpan.FromSeconds(60), t);
                    break;
                case NetworkFault.Undecodable:
                    await LoopbackServer.Reply(s, "200 OK", Encoding.UTF8.GetBytes("<html>not a picture</html>"), t);
                    break;
                case NetworkFault.HugeDeclared:
                    await s.WriteAsync(LoopbackServer.Head("200 OK", $"Content-Length: {HugeBytes}"), t);
                    await Flood(s, t);
                    break;
                case NetworkFault.HugeUndeclared:
                    await s.WriteAsync(LoopbackServer.Head("200 OK", "Connection: close"), t);
                    await Flood(s, t);
                    break;
                default:
                    await LoopbackServer.Reply(s, "200 OK", request.Method == "GET" ? AvatarTests.PngHeader(48, 32) : "{\"code\":200}"u8.ToArray(), t);
                    break;
            }
        }

        private async Task Flood(Stream s, CancellationToken t)
        {
            var chunk = new byte[64 * 1024];
            for (long sent = 0; sent < HugeBytes; sent += chunk.Length)
            {
                await s.WriteAsync(chunk, t);
                Interlocked.Add(ref _sent, chunk.Length);
            }
        }
    }
}
