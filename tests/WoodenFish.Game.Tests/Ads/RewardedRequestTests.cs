/*
 * Follows a rewarded-video request from the click to the reward, checking the sound, event record,
 * tags and log lines when a video is ready, when none is, and when the requesting scene has ended.
 * Tests build a harness with the ads started, set the fake video's Ready flag, send a request by
 * tag, then read the fake's counters, the service's tags and the diagnostics lines. Ready has to
 * be set before the request that should show a video, because showing one uses it up. The start-up
 * test instead begins at the splash scene and checks the exact order of SDK calls.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Platform.Ads;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Ads;

public class RewardedRequestTests
{
    [Fact]
    public void A_request_with_no_ready_video_plays_the_click_and_records_the_event_and_nothing_else()
    {
        using var h = AdKit.MainWithAds();
        var click = AdKit.ClickSource(h);
        h.Ads.RewardedVideo.Ready = true;
        AdKit.Request(h, "earlier"); // its video uses the ready one up
        // The earlier request has already moved these totals, so they are read after it and the
        // assertions below measure only the second request.
        var plays = click.PlayCount;
        var events = h.Accounts.Events.Count;
        var shown = h.Ads.RewardedVideo.Shown.Count;

        AdKit.Request(h, "WoodenFish_AutoAd");
        h.Frame();

        Assert.Equal(plays + 1, click.PlayCount);
        Assert.Same(h.World.Services.Get<SoundEffects>().ClickClip, click.Clip);
        // Single fails unless exactly one event was added past the baseline, then hands it over
        // for the comparison of name and payload.
        Assert.Equal(("TakuClick_WoodenFish_AutoAd", "{\"TakuAd\":\"1\"}"), Assert.Single(h.Accounts.Events.Skip(events)));
        Assert.Equal(shown, h.Ads.RewardedVideo.Shown.Count);
        // The second request showed nothing, so the tag on screen still belongs to the video the
        // first one started.
        Assert.Equal("earlier", AdKit.Service(h).Videos.TagOnScreen);
    }

    [Fact]
    public void A_request_with_a_ready_video_shows_it_and_the_operator_takes_the_tag()
    {
        using var h = AdKit.MainWithAds();
        h.Ads.RewardedVideo.Ready = true;

        AdKit.Request(h, "WoodenFish_AdDuJie");

        Assert.Equal([AdKit.Ids.RewardedPlacementId], h.Ads.RewardedVideo.Shown);
        Assert.Equal("WoodenFish_AdDuJie", AdKit.Service(h).Requests.LatestTag);
        Assert.Equal("WoodenFish_AdDuJie", AdKit.Service(h).Videos.TagOnScreen);
        // No baseline is needed here: Single over the whole list also proves that starting the ads
        // recorded no event of its own.
        Assert.Equal("TakuClick_WoodenFish_AdDuJie", Assert.Single(h.Accounts.Events).Name);
    }

    [Fact]
    public void The_first_entry_into_the_main_scene_starts_the_service_in_order_and_logs_each_step()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        // Both values are set before the service starts, because the start sequence reads them
        // once and logs what it read.
        h.Ads.DataConsentLevel = 1;
        h.Ads.EuTraffic = true;
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Main));
        h.Run(0.1);
        AdKit.StartAds(h);
        var ids = AdKit.Ids;

        // The whole call list is compared, so an extra, missing or reordered call fails. Channel,
        // custom data and consent steps come before InitSdk, and the banner and rewarded loads
        // come after it.
        Assert.Equal(
        [
            $"SetChannel({ids.Channel})",
            $"SetSubChannel({ids.SubChannel})",
            $"InitCustomMap({ids.CustomMapKey}={ids.CustomMapValue})",
            $"SetPlacementCustomData({ids.CustomDataPlacementId},{ids.CustomDataKey}={ids.CustomDataValue})",
            "SetLogDebug(True)",
            "GetDataConsentLevel()",
            "IsEuTraffic()",
            $"InitSdk({ids.AppId},{ids.AppKey},no listener)",
            $"LoadBannerAd({ids.BannerPlacementId})",
            $"AddAutoLoadPlacements({ids.RewardedPlacementId})",
        ], h.Ads.Calls);
        var all = AdKit.Diagnostics(h);
        var from = Array.IndexOf(all, "SDK Start InitializeSdk");
        // IndexOf gives -1 when the line is missing, and Skip(-1) would skip nothing and compare
        // unrelated lines, so this stops the test first.
        Assert.True(from >= 0);
        Assert.Equal(
        [
            "SDK Start InitializeSdk",
            "Device Screen size : {1080, 1920}",
            "Developer DataConsent: 1",
            "Developer isEUTrafic: True",
            "statusChange() >>> selfer: BannerAdOperator status: Loading...",
            "statusChange() >>> selfer: AutoRewardVideoAdOperator status: Loading...",
        ], all.Skip(from).Take(6));
        Assert.Equal(14, h.Ads.Banner.HandlerCount);
        Assert.Equal(8, h.Ads.RewardedVideo.HandlerCount);
        // Starting the service subscribes to banner and rewarded callbacks only; splash handlers
        // are not attached until StartSplashAds is called.
        Assert.Equal(0, h.Ads.Splash.HandlerCount);

        // Back from the stock scene: no second start.
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        h.Run(0.1);
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Main));
        h.Run(0.1);
        Assert.Equal(1, h.Ads.InitCount);
        // A second subscription would raise this count above 8 and make one callback be handled
        // more than once.
        Assert.Equal(8, h.Ads.RewardedVideo.HandlerCount);
    }

    [Fact]
    public void Traffic_outside_the_EU_logs_False()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Main);
        AdKit.StartAds(h);
        // Neither consent nor region is set in this test, so False and level 2 are the values the
        // harness reports by default.
        Assert.Contains("Developer isEUTrafic: False", AdKit.Diagnostics(h));
        Assert.Contains("Developer DataConsent: 2", AdKit.Diagnostics(h));
    }

    /// <summary>
    /// Each row holds a name used only in the failure message, the callback to fire, and the exact
    /// lines it must log. The two load rows also expect a status change, while the others log a
    /// single line. A play failure logs the quoted message without its code, and a click puts the
    /// configured placement id before the impression JSON.
    /// </summary>
    public static TheoryData<string, Action<FakeRewardedVideo>, string[]> Events => new()
    {
        { "load", v => v.FireLoadSucceeded("pid"), ["Developer callback onAdLoad :pid", "statusChange() >>> selfer: AutoRewardVideoAdOperator status: Ad is ready."] },
        { "load failed", v => v.FireLoadFailed("pid", "4001", "no fill"), ["Developer callback onAdLoadFail : : pid--erg.errorCode:4001--msg:no fill", "statusChange() >>> selfer: AutoRewardVideoAdOperator status: Load failed."] },
        { "ended", v => v.FireEnded(FakeAds.Impression(8, "x_y", 0.5)), ["Developer onAdVideoEnd------->" + Json(8, "x_y", 0.5)] },
        { "play failed", v => v.FirePlayFailed("2001", "无法播放 bad codec"), ["Developer onAdVideoPlayFail------->\"无法播放 bad codec\""] },
        { "clicked", v => v.FireClicked(FakeAds.Impression(28, "q", 0)), ["Developer callback onAdClick :" + AdKit.Ids.RewardedPlacementId + "->" + Json(28, "q", 0)] },
        { "closed", v => v.FireClosed(FakeAds.Impression(15, "a_b", 1)), ["Developer onAdVideoClosed------->" + Json(15, "a_b", 1)] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_video_event_writes_its_line(string name, Action<FakeRewardedVideo> fire, string[] expected)
    {
        using var h = AdKit.MainWithAds();
        h.Ads.RewardedVideo.Ready = true;
        AdKit.Request(h, "tag");

        // Collecting starts after the request, so the lines the request itself logs are not
        // compared.
        var lines = AdKit.LinesDuring(h, () => fire(h.Ads.RewardedVideo));

        Assert.True(expected.SequenceEqual(lines), name + ": " + string.Join(" | ", lines));
    }

    [Fact]
    public void A_video_closed_before_its_reward_grants_nothing_and_shows_nothing()
    {
        using var h = AdKit.MainWithAds();
        // The probe reads its baseline when it is created, so it has to be made before the video
        // plays.
        var granted = ProbeAutoStrike(h);
        h.Ads.RewardedVideo.Ready = true;
        AdKit.Request(h, "WoodenFish_AutoAd");

        var before = h.Log.Lines.Count;
        var lines = AdKit.LinesDuring(h, () => h.Ads.RewardedVideo.PlayThrough(granted: false));
        // Half a second of game time lets a delayed grant or toast appear before the checks that
        // expect neither.
        h.Run(0.5);

        Assert.Equal(0, granted());
        Assert.DoesNotContain(lines, l => l.StartsWith("Developer onReward", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log.Lines.Skip(before), l => l.Message.StartsWith("toast:", StringComparison.Ordinal));
        Assert.False(AdKit.AnyTextShows(h, "获得奖励"));
    }

    [Fact]
    public void The_reward_routes_the_tag_of_the_video_on_screen_not_a_later_request()
    {
        using var h = AdKit.MainWithAds();
        h.Ads.RewardedVideo.Ready = true;
        AdKit.Request(h, "WoodenFish_AutoAd");
        // A second request while nothing is ready only changes the latest request's tag.
        AdKit.Request(h, "WoodenFish_GetDoubleAd");

        Assert.Equal("WoodenFish_GetDoubleAd", AdKit.Service(h).Requests.LatestTag);
        Assert.Equal("WoodenFish_AutoAd", AdKit.Service(h).Videos.TagOnScreen);
        var lines = AdKit.LinesDuring(h, () => h.Ads.RewardedVideo.FireReward(FakeAds.Impression(8, "r_1", 0.01)));
        // Only the first line is compared, which leaves room for lines logged by the grant that
        // follows it.
        Assert.Equal("Developer onReward------->" + Json(8, "r_1", 0.01), lines[0]);
    }

    [Fact]
    public void A_request_from_a_part_whose_scene_has_ended_is_dropped_with_a_warning()
    {
        using var h = AdKit.MainWithAds();
        // A video is ready on purpose: Shown staying empty then proves that the request was
        // dropped, not that there was nothing to show.
        h.Ads.RewardedVideo.Ready = true;
        var granted = 0;
        // The offer is tied to a component created in the main scene, so loading the stock scene
        // ends its owner while this variable still holds the offer.
        var offer = h.Eval(() => AdKit.Service(h).Requests.Offer("WoodenFish_Gone", () => granted++, h.World.CreateObject("Offerer").AddComponent<Offerer>()));
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        h.Frame();
        var events = h.Accounts.Events.Count;

        h.Do(offer.Request);

        Assert.Equal(events, h.Accounts.Events.Count);
        Assert.Empty(h.Ads.RewardedVideo.Shown);
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("WoodenFish_Gone", StringComparison.Ordinal));
        // Grant returns false because no route is left for the tag, so the callback cannot run and
        // granted stays at 0.
        Assert.False(h.Eval(() => AdKit.Service(h).Requests.Routes.Grant("WoodenFish_Gone")));
        Assert.Equal(0, granted);
    }

    /// <summary>Counts the auto-strike reward through the store's "SustainTime" once it lands, else 0.</summary>
    private static Func<int> ProbeAutoStrike(GameHarness h)
    {
        var before = h.Store.GetFloat("SustainTime", 0);
        // The store is read again on each call and the cast drops any fraction: a rise of 1800
        // gives 1, 3600 gives 2, and 1799 gives 0.
        return () => (int)((h.Store.GetFloat("SustainTime", 0) - before) / 1800);
    }

    /// <summary>A part of the main scene that offers a video.</summary>
    private sealed class Offerer : Behaviour
    {
    }

    /// <summary>
    /// The expected text comes from AdJson.Write itself, so these tests check where the JSON
    /// appears in a line, and a change of its format needs no edit here.
    /// </summary>
    internal static string Json(int firm, string id, double revenue) =>
        AdJson.Write(FakeAds.Impression(firm, id, revenue).ToDictionary());
}
