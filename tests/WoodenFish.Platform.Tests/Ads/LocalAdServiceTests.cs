/*
 * Runs the local advert service in an empty world and checks rewarded videos, banners and splashes
 * by the order of their events. Start must come first in each test: it starts the world, creates
 * the service and subscribes handlers that write event names into one shared list. Tests then make
 * calls through the test world, advance its time by seconds or single frames, and compare the
 * list. Names without a prefix belong to the rewarded video, "b." marks the banner and "s." the
 * splash. Delays and failures are chosen through the settings, so each wait is picked to land just
 * before or just after an expected moment.
 */
using WoodenFish.Engine;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Ads;

/// <summary>The local stand-in for the mediation service, on its own in a bare world.</summary>
public sealed class LocalAdServiceTests : IDisposable
{
    private const string Video = "rv1";
    private const string Strip = "bn1";
    private const string Splash = "sp1";

    private readonly TestWorld _t = new();
    private readonly List<string> _events = new();
    /// <summary>
    /// Null until Start has run.
    /// </summary>
    private LocalAdMediation _sdk = null!;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Handlers are attached before InitSdk, so nothing raised from initialisation onwards is
    /// missed. Passing false for init leaves the service uninitialised, for tests of that state or
    /// of InitSdk itself. Without settings, only the seed is fixed and the rest keeps its defaults.
    /// </summary>
    private LocalAdMediation Start(LocalAdSettings? settings = null, bool init = true)
    {
        _t.World.Scenes.Register(0, "empty", _ => { });
        _t.World.Start(0);
        _sdk = new LocalAdMediation(_t.World, settings ?? new LocalAdSettings { Seed = 7 });
        var v = _sdk.RewardedVideo;
        v.LoadSucceeded += (_, e) => Note("load", e);
        v.LoadFailed += (_, e) => Note("loadFailed", e);
        v.VideoStarted += (_, e) => Note("start", e);
        v.VideoEnded += (_, e) => Note("end", e);
        v.VideoPlayFailed += (_, e) => Note("playFailed", e);
        v.Clicked += (_, e) => Note("click", e);
        v.RewardGranted += (_, e) => Note("reward", e);
        v.VideoClosed += (_, e) => Note("closed", e);
        var b = _sdk.Banner;
        b.LoadSucceeded += (_, e) => Note("b.load", e);
        b.LoadFailed += (_, e) => Note("b.loadFailed", e);
        b.Impressed += (_, e) => Note("b.impress", e);
        b.Clicked += (_, e) => Note("b.click", e);
        b.AutoRefreshed += (_, e) => Note("b.refresh", e);
        b.AutoRefreshFailed += (_, e) => Note("b.refreshFailed", e);
        b.Closed += (_, e) => Note("b.closed", e);
        b.CloseButtonTapped += (_, e) => Note("b.closeTapped", e);
        b.AdSourceAttemptStarted += (_, e) => Note("b.source", e);
        b.AdSourceFilled += (_, e) => Note("b.sourceFilled", e);
        b.AdSourceLoadFailed += (_, e) => Note("b.sourceFailed", e);
        b.BiddingAttemptStarted += (_, e) => Note("b.bid", e);
        b.BiddingFilled += (_, e) => Note("b.bidFilled", e);
        b.BiddingFailed += (_, e) => Note("b.bidFailed", e);
        var s = _sdk.Splash;
        s.LoadSucceeded += (_, e) => Note("s.load", e);
        s.LoadFailed += (_, e) => Note("s.loadFailed", e);
        s.LoadTimedOut += (_, e) => Note("s.timeout", e);
        s.Shown += (_, e) => Note("s.shown", e);
        s.Closed += (_, e) => Note("s.closed", e);
        if (init)
        {
            _t.Do(() => _sdk.InitSdk("a5f3c1e2d4b6a8", "key"));
        }

        return _sdk;
    }

    /// <summary>
    /// Records the event, with its error code after a colon when there is one, as in
    /// "loadFailed:4001". It also insists that the world is stepping, so an event raised directly
    /// inside a caller's call counts as an error.
    /// </summary>
    private void Note(string name, AdEventArgs e)
    {
        Assert.True(_t.World.IsStepping, name + " was raised outside the frame loop");
        _events.Add(e.ErrorCode.Length > 0 ? $"{name}:{e.ErrorCode}" : name);
    }

    /// <summary>
    /// Looked up afresh on each read, and fails when no video is showing.
    /// </summary>
    private RewardedVideoScreen Screen => _t.World.Find(RewardedVideoScreen.RootName)!.GetRequiredComponent<RewardedVideoScreen>();

    [Fact]
    public void A_registered_video_loads_after_the_delay_and_plays_to_its_reward_then_closes()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 1, VideoSeconds = 5 });
        _t.Do(() => _sdk.RewardedVideo.AddAutoLoadPlacements([Video]));
        // 0.95 s and then 0.1 s more put the checks on either side of the 1 s load delay.
        _t.Run(0.95);
        Assert.False(_sdk.RewardedVideo.IsAutoAdReady(Video));
        _t.Run(0.1);
        Assert.True(_sdk.RewardedVideo.IsAutoAdReady(Video));
        Assert.Equal(["load"], _events);

        AdCallbackInfo? started = null;
        _sdk.RewardedVideo.VideoStarted += (_, e) => started = e.CallbackInfo;
        _t.Do(() => _sdk.RewardedVideo.ShowAutoAd(Video));
        Assert.Equal(["load"], _events); // delivered from the frame loop, not inside the call
        _t.Frame();
        Assert.Equal(["load", "start"], _events);
        Assert.NotNull(started);
        Assert.Contains(started.NetworkFirmId, new[] { 8, 15, 28 });
        Assert.True(started.Id.Split('_').Length >= 3, started.Id);
        Assert.InRange(started.PublisherRevenue, 0.002, 0.08);
        Assert.Equal(started.NetworkFirmId, started.ToDictionary()["network_firm_id"]);

        var screen = Screen;
        Assert.Equal(LocalAdMediation.FullScreenSortOrder, screen.GameObject.GetRequiredComponent<Canvas>().SortOrder);
        // A video stops being ready once it is shown, so the same load cannot be played twice.
        Assert.False(_sdk.RewardedVideo.IsAutoAdReady(Video));
        Assert.Equal("5 秒后获得奖励", screen.CountdownText);
        // About half of the 5 s is left, and the countdown shows it rounded up as 3.
        _t.Run(2.5);
        Assert.Equal("3 秒后获得奖励", screen.CountdownText);
        Assert.Equal("跳过", _t.Find("AdCloseText").GetRequiredComponent<Text>().Content);
        // 2.5 + 2.6 = 5.1 s passes the end of the video. The end is raised before the reward, and
        // the screen stays open until the player closes it.
        _t.Run(2.6);
        Assert.Equal(["load", "start", "end", "reward"], _events);
        Assert.True(screen.Finished);
        Assert.Equal("关闭", _t.Find("AdCloseText").GetRequiredComponent<Text>().Content);
        Assert.True(_t.Find("AdReward").ActiveSelf);

        _t.Tap(_t.Find("AdCloseButton"));
        _t.Frame();
        Assert.Equal(["load", "start", "end", "reward", "closed"], _events);
        Assert.Null(_t.World.Find(RewardedVideoScreen.RootName));

        // Closing sets off the next load without another call; 1.05 s covers its 1 s delay.
        _t.Run(1.05);
        Assert.True(_sdk.RewardedVideo.IsAutoAdReady(Video));
        Assert.Equal("load", _events[^1]);
    }

    [Fact]
    public void A_video_closed_before_its_end_grants_nothing()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 0.5, VideoSeconds = 5 });
        _t.Do(() => _sdk.RewardedVideo.AddAutoLoadPlacements([Video]));
        _t.Run(0.6);
        _t.Do(() => _sdk.RewardedVideo.ShowAutoAd(Video));
        _t.Run(2);

        _t.Tap(_t.Find("AdCloseButton"));
        // Six more seconds go past the moment when the 5 s video would have ended, so a late
        // reward would show up. The second load is the automatic one after closing.
        _t.Run(6);

        Assert.Equal(["load", "start", "closed", "load"], _events);
    }

    [Fact]
    public void Tapping_the_advert_is_a_click_and_the_veil_keeps_presses_from_the_game()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 0.1 });
        _t.Do(() => _sdk.RewardedVideo.AddAutoLoadPlacements([Video]));
        _t.Run(0.2);
        _t.Do(() => _sdk.RewardedVideo.ShowAutoAd(Video));
        _t.Frame();

        _t.Tap(_t.Find("AdArt"));
        _t.Tap(_t.Find("AdCallToAction"));
        _t.Frame();

        Assert.Equal(["load", "start", "click", "click"], _events);
        // A press on the screen away from a named button must still count as over the interface,
        // which is how the game underneath can tell to ignore it.
        _t.World.Input.EnqueuePointer(PointerEventKind.Down, new System.Numerics.Vector2(100, 100));
        _t.Frame();
        Assert.True(_t.World.Input.PointerDownOverUI);
    }

    /// <summary>
    /// Each row causes the failure in another way: a fill rate of zero gives 4001, the injected
    /// failure 4002 and a missing InitSdk 4003.
    /// </summary>
    [Theory]
    [InlineData("no fill", "loadFailed:4001")]
    [InlineData("injected", "loadFailed:4002")]
    [InlineData("not initialised", "loadFailed:4003")]
    public void A_failed_load_is_tried_again_by_the_service_itself(string why, string expected)
    {
        var settings = new LocalAdSettings
        {
            Seed = 7,
            LoadDelaySeconds = 0.5,
            AutoLoadRetrySeconds = 3,
            FillRate = why == "no fill" ? 0 : 1,
            FailRewardedLoad = why == "injected",
        };
        Start(settings, init: why != "not initialised");
        _t.Do(() => _sdk.RewardedVideo.AddAutoLoadPlacements([Video]));

        _t.Run(0.6);
        Assert.Equal([expected], _events);
        // At 0.6 + 2.9 = 3.5 s there is still one failure, and by 3.7 s the second has come. The
        // retry therefore follows the 3 s setting, with no further 0.5 s load delay on top.
        _t.Run(2.9);
        Assert.Single(_events);
        _t.Run(0.2);
        Assert.Equal([expected, expected], _events);
        Assert.False(_sdk.RewardedVideo.IsAutoAdReady(Video));
    }

    [Fact]
    public void A_video_that_fails_to_play_shows_nothing_and_the_next_one_loads()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 0.5, FailRewardedPlay = true });
        _t.Do(() => _sdk.RewardedVideo.AddAutoLoadPlacements([Video]));
        _t.Run(0.6);

        _t.Do(() => _sdk.RewardedVideo.ShowAutoAd(Video));
        _t.Run(0.6);

        // The play failure takes the place of the start event, and the next load follows by itself
        // after 0.5 s.
        Assert.Equal(["load", "playFailed:2001", "load"], _events);
        Assert.Null(_t.World.Find(RewardedVideoScreen.RootName));
    }

    [Fact]
    public void A_show_with_nothing_ready_does_nothing()
    {
        Start();
        // The placement was never registered, so nothing is loaded. The call is ignored without
        // even a play failure.
        _t.Do(() => _sdk.RewardedVideo.ShowAutoAd(Video));
        _t.Run(2);
        Assert.Empty(_events);
        Assert.Null(_t.World.Find(RewardedVideoScreen.RootName));
    }

    [Fact]
    public void The_banner_loads_reports_its_status_and_shows_at_the_top_or_the_bottom()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 1, BannerRefreshSeconds = 0 });
        var banner = _sdk.Banner;
        // This show comes before any load and is not remembered: once the load finishes there is
        // still no banner, and it has to be shown again.
        _t.Do(() => banner.ShowBannerAd(Strip, BannerPosition.Top));
        _t.Do(() => banner.LoadBannerAd(Strip, new Dictionary<string, object> { [BannerExtras.Size] = "960x150" }));
        Assert.Contains("\"isLoading\":true", banner.CheckAdStatus(Strip));
        Assert.Contains("\"isReady\":false", banner.CheckAdStatus(Strip));
        _t.Run(1.05);
        // Bidding is reported first, then the advert source, and the load itself last.
        Assert.Equal(["b.bid", "b.bidFilled", "b.source", "b.sourceFilled", "b.load"], _events);
        Assert.Contains("\"isReady\":true", banner.CheckAdStatus(Strip));
        Assert.Null(_t.World.Find(LocalBanner.RootName));

        _t.Do(() => banner.ShowBannerAd(Strip, BannerPosition.Top));
        var strip = _t.Find(LocalBanner.RootName).GetRequiredComponent<BannerStrip>();
        // The strip takes its size from "960x150". With y counted from the bottom, 1770 + 150 =
        // 1920 is the top edge; the bottom position has y = 0.
        Assert.Equal(new RectF(60, 1770, 960, 150), strip.Bounds);
        _t.Do(() => banner.ShowBannerAd(Strip, BannerPosition.Bottom));
        Assert.Equal(new RectF(60, 0, 960, 150), strip.Bounds);
        _t.Frame();
        // The banner was shown twice, first at the top and then at the bottom, but this counts as
        // one impression.
        Assert.Equal("b.impress", Assert.Single(_events, e => e == "b.impress"));

        _t.Do(() => banner.HideBannerAd(Strip));
        Assert.False(strip.GameObject.ActiveSelf);
        // With no position given, the strip returns to the last one used.
        _t.Do(() => banner.ShowBannerAd(Strip));
        Assert.Equal(BannerPosition.Bottom, strip.Position);
        Assert.True(strip.GameObject.ActiveSelf);

        // Cleaning, unlike hiding, destroys the strip and drops the loaded advert, so a new load
        // is needed before the next show.
        _t.Do(() => banner.CleanBannerAd(Strip));
        _t.Frame();
        Assert.True(strip.IsDestroyed);
        Assert.Contains("\"isReady\":false", banner.CheckAdStatus(Strip));
    }

    [Fact]
    public void The_banner_cross_hides_it_a_tap_on_it_is_a_click_and_it_refreshes_while_shown()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 0.1, BannerRefreshSeconds = 2 });
        var banner = _sdk.Banner;
        _t.Do(() => banner.LoadBannerAd(Strip, new Dictionary<string, object>()));
        _t.Run(0.2);
        // Forgets the loading events, so the lists below start with the show.
        _events.Clear();
        _t.Do(() => banner.ShowBannerAd(Strip, BannerPosition.Bottom));
        _t.Frame();
        _t.Tap(_t.Find("AdBannerStrip"));
        // 2.1 s is just past one refresh period of 2 s, hence one refresh.
        _t.Run(2.1);
        Assert.Equal(["b.impress", "b.click", "b.refresh"], _events);

        _t.Tap(_t.Find("AdBannerClose"));
        _t.Frame();
        Assert.Equal(["b.impress", "b.click", "b.refresh", "b.closeTapped", "b.closed"], _events);
        Assert.False(_t.Find(LocalBanner.RootName).ActiveSelf);
        // Five seconds would hold two more refreshes; the count stays at five because a hidden
        // banner does not refresh.
        _t.Run(5);
        Assert.Equal(5, _events.Count);
    }

    [Fact]
    public void A_failed_banner_load_reports_its_source_and_bidding_failures()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 0.1, FailBannerLoad = true });
        _t.Do(() => _sdk.Banner.LoadBannerAd(Strip, new Dictionary<string, object>()));
        _t.Run(0.2);
        // Bidding and the source each fail with the injected code before the load as a whole is
        // reported as failed.
        Assert.Equal(["b.bid", "b.bidFailed:4002", "b.source", "b.sourceFailed:4002", "b.loadFailed:4002"], _events);
        Assert.Contains("\"isReady\":false", _sdk.Banner.CheckAdStatus(Strip));
    }

    [Fact]
    public void A_splash_loads_shows_and_closes_by_itself()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 1, SplashSeconds = 3 });
        var splash = _sdk.Splash;
        _t.Do(() => splash.LoadSplashAd(Splash, 5000, string.Empty, new Dictionary<string, object>()));
        _t.Run(1.05);
        Assert.True(splash.HasSplashAdReady(Splash));

        _t.Do(() => splash.ShowSplashAd(Splash, new Dictionary<string, object>()));
        _t.Frame();
        Assert.Equal("跳过 3", _t.Find("AdSplashSkipText").GetRequiredComponent<Text>().Content);
        // Passes the 3 s showing time without a tap, so the close comes from the splash itself.
        _t.Run(3.05);

        Assert.Equal(["s.load", "s.shown", "s.closed"], _events);
        Assert.Null(_t.World.Find(SplashScreen.RootName));
        // Showing uses up the loaded splash.
        Assert.False(splash.HasSplashAdReady(Splash));
    }

    /// <summary>
    /// The first row forces a timeout, which comes after the full 5000 ms. In the second the 500 ms
    /// limit runs out before the 1 s load can finish. The third fails when the load delay ends, at
    /// 1 s, well within its limit.
    /// </summary>
    [Theory]
    [InlineData(true, false, 5000, 5.0, "s.timeout")]
    [InlineData(false, false, 500, 0.5, "s.timeout")]
    [InlineData(false, true, 5000, 1.0, "s.loadFailed:4002")]
    public void A_splash_load_can_time_out_or_fail(bool timeout, bool fail, int timeoutMs, double at, string expected)
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 1, SplashTimeout = timeout, FailSplashLoad = fail });
        _t.Do(() => _sdk.Splash.LoadSplashAd(Splash, timeoutMs, string.Empty, new Dictionary<string, object>()));

        // Stops 0.05 s before the expected moment, then runs 0.05 s past it, so an early event
        // fails the test as surely as a late one.
        _t.Run(at - 0.05);
        Assert.Empty(_events);
        _t.Run(0.1);
        Assert.Equal([expected], _events);
        Assert.False(_sdk.Splash.HasSplashAdReady(Splash));
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_later_events_still_arrive()
    {
        Start(new LocalAdSettings { Seed = 7, LoadDelaySeconds = 0.1 });
        // The errors are expected here, so the test world must collect them instead of failing the
        // test.
        _t.FailOnErrors = false;
        _sdk.RewardedVideo.LoadSucceeded += (_, _) => throw new InvalidOperationException("boom");
        // Two placements give two load events, which shows that the exception from the first does
        // not hold back the second.
        _t.Do(() => _sdk.RewardedVideo.AddAutoLoadPlacements([Video, "rv2"]));

        _t.Run(0.2);

        Assert.Equal(["load", "load"], _events);
        // One error for each load, as the throwing handler runs both times.
        Assert.Equal(2, _t.Errors.Count);
    }

    [Fact]
    public void Start_up_answers_come_from_the_settings()
    {
        // Initialisation is held back, since consent level and traffic region must be answered
        // before InitSdk is called.
        Start(new LocalAdSettings { DataConsentLevel = 1, EuTraffic = true }, init: false);
        Assert.Equal(1, _sdk.GetDataConsentLevel());
        Assert.True(_sdk.IsEuTraffic());
        var heard = new List<string>();
        var listener = new Listener(heard);
        _t.Do(() => _sdk.InitSdk("app", "key", listener));
        // Success is not reported inside the call; the listener hears it on the next frame.
        Assert.Empty(heard);
        _t.Frame();
        Assert.Equal(["ok"], heard);
        Assert.True(_sdk.IsInitialised);
    }

    /// <summary>
    /// Writes both outcomes into the test's own list, so an unexpected failure would appear there
    /// with its message.
    /// </summary>
    private sealed class Listener(List<string> heard) : IAdInitListener
    {
        public void OnInitSuccess() => heard.Add("ok");

        public void OnInitFail(string message) => heard.Add("fail " + message);
    }
}
