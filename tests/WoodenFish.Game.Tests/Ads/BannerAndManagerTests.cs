/*
 * Drives the main scene with a fake ad service and checks the banner side of the game's ad code.
 * Each test starts a harness through AdKit.MainWithAds, sets the state of the fake banner, calls
 * the AdService or fires a banner event, and compares the fake's recorded calls with the lines
 * logged meanwhile. The start itself already requests a banner, so tests about later calls clear
 * or count the recorded ones first. The last tests cover the manager's life: a duplicate, scene
 * changes, its destruction and the handlers it gives back.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Platform.Ads;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Ads;

public class BannerAndManagerTests
{
    private const string NotReady = "statusChange() >>> selfer: BannerAdOperator status: Ad not ready.";

    /// <summary>
    /// The position travels as a number and is cast, so the rows pin the numeric values too: 1 must
    /// be Top and 0 must be Bottom, and swapping the enum's members would fail here.
    /// </summary>
    [Theory]
    [InlineData(1, BannerPosition.Top)]
    [InlineData(0, BannerPosition.Bottom)]
    public void A_ready_banner_shows_at_the_asked_position(int pos, BannerPosition expected)
    {
        using var h = AdKit.MainWithAds();
        h.Ads.Banner.Ready = true;

        var lines = AdKit.LinesDuring(h, () => AdKit.Service(h).ShowBanner((BannerPosition)pos));

        Assert.Equal([expected], h.Ads.Banner.Shows);
        Assert.Empty(lines);
    }

    /// <summary>
    /// A cast from int to an enum does not check the range, so 2 and -1 reach ShowBanner as they
    /// are, one on each side of the values that show a banner.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Another_position_shows_nothing_and_raises_no_status(int pos)
    {
        using var h = AdKit.MainWithAds();
        h.Ads.Banner.Ready = true;

        var lines = AdKit.LinesDuring(h, () => AdKit.Service(h).ShowBanner((BannerPosition)pos));

        Assert.Empty(h.Ads.Banner.Shows);
        // The banner is ready here, so the position alone stops the show, and that path is silent,
        // unlike the not-ready one.
        Assert.Empty(lines);
    }

    /// <summary>
    /// The rows with a status text try answers that must not count as ready: no isReady member,
    /// isReady as the string "true" instead of a boolean, text that is not JSON, and empty text.
    /// Position 2 logs the line here but is silent with a ready banner, so readiness is checked
    /// before the position.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(0, "{\"isLoading\":true}")]
    [InlineData(0, "{\"isReady\":\"true\"}")]
    [InlineData(0, "not json")]
    [InlineData(0, "")]
    public void Without_a_ready_banner_every_position_logs_Ad_not_ready_and_loads_nothing(int pos, string? status)
    {
        using var h = AdKit.MainWithAds();
        h.Ads.Banner.Ready = false;
        h.Ads.Banner.StatusOverride = status;
        // The start has already recorded a load, so the count is compared before and after rather
        // than with zero.
        var loads = h.Ads.Banner.Loads.Count;

        var lines = AdKit.LinesDuring(h, () => AdKit.Service(h).ShowBanner((BannerPosition)pos));

        Assert.Equal([NotReady], lines);
        Assert.Empty(h.Ads.Banner.Shows);
        Assert.Equal(loads, h.Ads.Banner.Loads.Count);
    }

    [Fact]
    public void A_panel_opened_before_the_load_has_no_banner_the_next_one_after_it_has()
    {
        using var h = AdKit.MainWithAds();
        h.Do(() => AdKit.Service(h).ShowBanner(BannerPosition.Bottom));
        Assert.Empty(h.Ads.Banner.Shows);

        h.Ads.Banner.Ready = true;
        // The load event only logs and raises the status. The request made before it is not
        // replayed, which is why the list of shows ends with a single Bottom, from the second
        // ShowBanner.
        var lines = AdKit.LinesDuring(h, () => h.Ads.Banner.Fire("LoadSucceeded", new AdEventArgs(AdKit.Ids.BannerPlacementId)));
        h.Do(() => AdKit.Service(h).ShowBanner(BannerPosition.Bottom));

        Assert.Equal(
        [
            "Developer callback onAdLoad :" + AdKit.Ids.BannerPlacementId,
            "statusChange() >>> selfer: BannerAdOperator status: Ad is ready.",
        ], lines);
        Assert.Equal([BannerPosition.Bottom], h.Ads.Banner.Shows);
    }

    [Fact]
    public void Closing_the_banner_only_asks_the_service_to_hide_it()
    {
        using var h = AdKit.MainWithAds();
        // Drops the calls recorded during the start, so the list holds just what HideBanner
        // causes.
        h.Ads.Calls.Clear();

        var lines = AdKit.LinesDuring(h, () => AdKit.Service(h).HideBanner());

        Assert.Equal(["HideBannerAd(" + AdKit.Ids.BannerPlacementId + ")"], h.Ads.Calls);
        Assert.Empty(lines);
    }

    [Fact]
    public void The_banner_is_requested_once_with_its_size_and_orientation()
    {
        using var h = AdKit.MainWithAds();

        // Single fails on no load as well as on two, so a repeated request during the start is
        // caught here.
        var (placement, extras) = Assert.Single(h.Ads.Banner.Loads);
        Assert.Equal(AdKit.Ids.BannerPlacementId, placement);
        Assert.Equal("960x150", extras[BannerExtras.Size]);
        Assert.Equal(true, extras[BannerExtras.SizeInPixels]);
        // The adaptive width repeats the 960 of the "960x150" size, so the two have to change
        // together.
        Assert.Equal(960, extras[BannerExtras.AdaptiveWidth]);
        Assert.Equal(BannerExtras.OrientationPortrait, extras[BannerExtras.AdaptiveOrientation]);
    }

    /// <summary>
    /// Each row is an event name, its arguments and the exact line it must log. The JSON parts are
    /// written from the same impression with AdJson, so they follow its format, while the text
    /// around them is compared literally, uneven colons and dashes included. Ad source and bidding
    /// events carry the ad source dictionary, most others the full one, and Closed just the
    /// placement.
    /// </summary>
    public static TheoryData<string, AdEventArgs, string> BannerEvents()
    {
        var pid = AdKit.Ids.BannerPlacementId;
        var info = FakeAds.Impression(8, "b_1", 0.02);
        var json = AdJson.Write(info.ToDictionary());
        var source = AdJson.Write(info.ToAdSourceDictionary());
        var fail = new AdEventArgs(pid, info, "4001", "no fill");
        var ok = new AdEventArgs(pid, info);
        return new()
        {
            { "LoadFailed", fail, $"Developer callback onAdLoadFail : : {pid}--erg.errorCode:4001--msg:no fill" },
            { "Impressed", ok, $"Developer callback onAdImpress :{pid}->{json}" },
            { "Clicked", ok, $"Developer callback onAdClick :{pid}->{json}" },
            { "AutoRefreshed", ok, $"Developer callback onAdAutoRefresh :{pid}->{json}" },
            { "AutoRefreshFailed", fail, $"Developer callback onAdAutoRefreshFail : {pid}--erg.errorCode:4001--msg:no fill" },
            { "Closed", ok, $"Developer callback onAdClose :{pid}" },
            { "CloseButtonTapped", ok, $"Developer callback onAdCloseButtonTapped :{pid}->{json}" },
            { "AdSourceAttemptStarted", ok, $"Developer startLoadingADSource------->{source}" },
            { "AdSourceFilled", ok, $"Developer finishLoadingADSource------->{source}" },
            { "AdSourceLoadFailed", fail, $"Developer failToLoadADSource------erg.errorCode:4001---erg.errorMessage:no fill->{source}" },
            { "BiddingAttemptStarted", ok, $"Developer startBiddingADSource------->{source}" },
            { "BiddingFilled", ok, $"Developer finishBiddingADSource------->{source}" },
            { "BiddingFailed", fail, $"Developer failBiddingADSource------erg.errorCode:4001---erg.errorMessage:no fill->{source}" },
        };
    }

    [Theory]
    [MemberData(nameof(BannerEvents))]
    public void Each_banner_event_writes_its_line(string eventName, AdEventArgs args, string expected)
    {
        using var h = AdKit.MainWithAds();

        var lines = AdKit.LinesDuring(h, () => h.Ads.Banner.Fire(eventName, args));

        // A failed load also raises its status; the rest only log.
        var status = eventName == "LoadFailed" ? new[] { "statusChange() >>> selfer: BannerAdOperator status: Load failed." } : [];
        // The order counts: a failed load writes its callback line first and the status second,
        // giving two lines where the other events give one.
        Assert.Equal([expected, .. status], lines);
        Assert.Empty(h.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_leaves_the_first_with_its_banner()
    {
        using var h = AdKit.MainWithAds();
        var first = AdKit.Service(h);

        // Adds a second AdService while the first is alive. The frame after it lets the
        // duplicate's removal finish before anything is checked.
        h.Do(() => h.World.CreateObject("TakuManager").AddComponent<AdService>());
        h.Frame();

        Assert.Same(first, AdKit.Service(h));
        Assert.False(first.IsDestroyed);
        // Zero cleans shows that the duplicate's end does not take down the banner the first
        // manager still uses.
        Assert.Equal(0, h.Ads.Banner.Cleans);
        // Fourteen is the thirteen events of BannerEvents plus LoadSucceeded. A higher number
        // would mean the duplicate's handlers stayed subscribed, a lower one that the first
        // manager lost some of its own.
        Assert.Equal(14, h.Ads.Banner.HandlerCount);
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_its_end_removes_the_banner()
    {
        using var h = AdKit.MainWithAds();
        var manager = AdKit.Service(h);
        // Two loads in a row, to scenes other than the main one, must both leave the same instance
        // in place.
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        h.Frame();
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Splash));
        h.Frame();
        Assert.Same(manager, AdKit.Service(h));

        h.Do(() => h.World.Destroy(manager.GameObject));
        h.Frame();

        // One clean and no handlers left: the end of the manager removes the banner once and
        // undoes every subscription.
        Assert.Equal(1, h.Ads.Banner.Cleans);
        Assert.Equal(0, h.Ads.Banner.HandlerCount);
    }

    [Fact]
    public void The_rewarded_operator_undoes_its_start()
    {
        using var h = AdKit.MainWithAds();

        // Stop has to mirror the start, giving back both the event handlers and the registered
        // placements, as the two checks below require.
        h.Do(() => AdKit.Service(h).Videos.Stop());

        Assert.Equal(0, h.Ads.RewardedVideo.HandlerCount);
        Assert.Empty(h.Ads.RewardedVideo.Registered);
    }
}
