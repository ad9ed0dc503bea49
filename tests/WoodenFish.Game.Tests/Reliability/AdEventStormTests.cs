/*
 * Fires ad callbacks at the game through the fake ad service and checks what reaches the stones,
 * the automatic strike, the toasts and the storage. A test usually opens the main scene with ads,
 * puts a video on screen with ShowVideo so that its tag is the reward's target, then fires events
 * singly or through Storm. Storm returns how many reward events it fired, and the expected grants
 * are worked out from that count. Baselines are read before the events, as the assertions compare
 * differences.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Tests.Ads;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Game.Tests.Shell;
using WoodenFish.Platform.Ads;
using WoodenFish.Testing;
using Xunit.Abstractions;

namespace WoodenFish.Game.Tests.Reliability;

/// <summary>
/// Storms of ad events as a misbehaving service could send them: every event kind of the
/// rewarded video, the banner and the splash, duplicated, out of order, with odd impressions,
/// in the main scene, after it was left and after it came back. A reward event grants once per
/// event where its target is; where it is not, nothing changes; nothing throws.
/// </summary>
public class AdEventStormTests(ITestOutputHelper output)
{
    /// <summary>
    /// Names passed to the fake banner's Fire, which raises the event by its name; Storm picks from
    /// them at random.
    /// </summary>
    private static readonly string[] BannerEvents =
    [
        "LoadSucceeded", "LoadFailed", "Impressed", "Clicked", "AutoRefreshed", "AutoRefreshFailed", "Closed",
        "CloseButtonTapped", "AdSourceAttemptStarted", "AdSourceFilled", "AdSourceLoadFailed", "BiddingAttemptStarted", "BiddingFilled", "BiddingFailed",
    ];

    /// <summary>
    /// Makes one test case per reward tag.
    /// </summary>
    public static TheoryData<string> Tags => new(AdKit.RewardTags);

    [Theory]
    [MemberData(nameof(Tags))]
    public void In_the_main_scene_every_reward_event_of_a_storm_grants_once(string tag)
    {
        using var h = AdKit.MainWithAds();
        h.Run(2.1); // the welcome toast has gone
        var autoStrike = h.Main.AutoStrike;
        // Both baselines are read before the video is requested, so anything the request itself
        // changed would also show in the differences below.
        var stones = h.Store.GetFloat("AvailableAssets");
        var sustain = autoStrike.SecondsLeft;
        ShowVideo(h, tag);

        // Seeding from the tag's length makes the storm the same on each run, so a failure can be
        // repeated.
        var rewards = Storm(h, new Random(tag.Length), events: 400);

        var toasts = h.Toasts();
        Assert.Equal(rewards, toasts.Count);
        Assert.All(toasts, t => Assert.Contains(t, new[] { "获得奖励", "解锁成功" }));
        // Only these two tags have their amounts checked; for the others the toast count above has
        // to show that each reward was granted.
        switch (tag)
        {
            case "WoodenFish_GetDoubleAd":
                // Each reward is worth 90 stones, so 50 reward events would add 4500.
                Assert.Equal(stones + (90f * rewards), h.Store.GetFloat("AvailableAssets"));
                break;
            case "WoodenFish_AutoAd":
                // Each reward adds 1800 s. The countdown goes on while the storm's frames run, so
                // up to 1 s may be missing, but there can be no surplus.
                Assert.InRange(autoStrike.SecondsLeft, sustain + (1800f * rewards) - 1, sustain + (1800f * rewards));
                break;
        }

        output.WriteLine($"{tag}: 400 events, {rewards} rewards, {rewards} grants");
    }

    [Fact]
    public void After_the_main_scene_was_left_reward_events_of_every_tag_grant_nothing_and_on_return_grant_again()
    {
        using var h = AdKit.MainWithAds();
        h.Run(2.1);
        ShowVideo(h, "WoodenFish_GetDoubleAd");
        var random = new Random(5);

        // The second scene is entered from the first, without a return to the main scene between
        // them.
        foreach (var away in new[] { WoodenFishGame.Stock, WoodenFishGame.Splash })
        {
            h.Do(() => h.World.Scenes.LoadScene(away));
            h.Frame();
            // Saving first writes out what leaving the scene may have changed. From here on, a new
            // commit or an unsaved change can only come from the storm.
            h.Store.Save();
            var commits = h.Storage.Commits;
            var lines = h.Log.Lines.Count;
            foreach (var tag in AdKit.RewardTags)
            {
                // A video put on screen in the main scene, its events arriving late.
                h.Do(() => AdKit.Service(h).Videos.Show(tag));
                // Makes sure that reward events did occur; otherwise the checks for no change
                // would prove nothing.
                Assert.True(Storm(h, random, events: 100) > 0);
            }

            Assert.False(h.Store.HasUnsavedChanges);
            Assert.Equal(commits, h.Storage.Commits);
            // Only lines logged since the baseline count, so toasts from the main scene do not
            // disturb the check.
            Assert.DoesNotContain(h.Log.Lines.Skip(lines), l => l.Message.StartsWith("toast: ", StringComparison.Ordinal));
        }

        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Main));
        h.Run(0.1);
        // Read again after the reload, so the difference covers only the storm that follows.
        var stones = h.Store.GetFloat("AvailableAssets");
        ShowVideo(h, "WoodenFish_GetDoubleAd");
        var rewards = Storm(h, random, events: 200);
        Assert.Equal(stones + (90f * rewards), h.Store.GetFloat("AvailableAssets"));
    }

    /// <summary>Event orders a service may deliver for one video: S started, E ended, R reward, C closed, F failed to play, K clicked.</summary>
    [Theory]
    [InlineData("SERC", 1)]
    [InlineData("RSEC", 1)]
    [InlineData("CR", 1)]
    [InlineData("SCR", 1)]
    [InlineData("SSRRCC", 2)]
    [InlineData("RRRRR", 5)]
    [InlineData("FR", 1)]
    [InlineData("SEC", 0)]
    [InlineData("FCCKE", 0)]
    [InlineData("", 0)]
    public void Each_reward_event_grants_once_whatever_the_order_around_it(string order, int grants)
    {
        using var h = AdKit.MainWithAds();
        var stones = h.Store.GetFloat("AvailableAssets");
        ShowVideo(h, "WoodenFish_GetDoubleAd");
        var video = h.Ads.RewardedVideo;
        // Each letter is fired in a step of its own. \"SSRRCC\" holds two R and so adds 2 × 90 =
        // 180 stones; \"FR\" shows that a reward after a failed playback still grants, and the
        // empty order leaves the balance alone.
        foreach (var e in order)
        {
            h.Do(() =>
            {
                switch (e)
                {
                    case 'S': video.FireStarted(); break;
                    case 'E': video.FireEnded(); break;
                    case 'R': video.FireReward(); break;
                    case 'C': video.FireClosed(); break;
                    case 'F': video.FirePlayFailed("-1", "boom"); break;
                    // Takes K, and would also take any letter not listed above.
                    default: video.FireClicked(); break;
                }
            });
        }

        h.Run(0.1);
        Assert.Equal(stones + (90f * grants), h.Store.GetFloat("AvailableAssets"));
    }

    /// <summary>
    /// These three values have no JSON number form, and the log line is expected to carry them as
    /// quoted strings.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void An_impression_whose_revenue_is_not_a_number_is_logged_and_its_reward_granted(double revenue, string logged)
    {
        // Its log line once threw out of the handler, before the reward was routed.
        using var h = AdKit.MainWithAds();
        var stones = h.Store.GetFloat("AvailableAssets");
        ShowVideo(h, "WoodenFish_GetDoubleAd");
        var info = new AdCallbackInfo { NetworkFirmId = 15, Id = "a_b_c", PublisherRevenue = revenue };

        // Plays a whole video with a granted reward, passing the odd revenue along with its
        // events.
        h.Do(() => h.Ads.RewardedVideo.PlayThrough(granted: true, info));

        Assert.Equal(stones + 90, h.Store.GetFloat("AvailableAssets"));
        Assert.Contains(h.Lines(LogLevel.Diagnostic), l => l.StartsWith("Developer onReward------->", StringComparison.Ordinal) && l.Contains($"\"publisher_revenue\":\"{logged}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_event_before_any_video_was_shown_grants_nothing()
    {
        using var h = AdKit.MainWithAds();
        h.Run(2.1);
        // Leaves nothing pending, so an unchanged commit count afterwards means the events caused
        // no save.
        h.Store.Save();
        var commits = h.Storage.Commits;

        // ShowVideo is not called in this test, so there is no tag on screen to route the reward
        // to.
        h.Do(() => h.Ads.RewardedVideo.FireReward());
        h.Do(() => h.Ads.RewardedVideo.FireClosed());
        h.Run(0.1);

        Assert.Null(AdKit.Service(h).Videos.TagOnScreen);
        Assert.Equal(commits, h.Storage.Commits);
        Assert.Empty(h.Toasts());
    }

    /// <summary>
    /// Puts a video with the given tag on screen. The fake is made ready so that the request can
    /// show it, and the final check stops a test early if the tag was not set, since the grants
    /// counted later depend on it.
    /// </summary>
    private static void ShowVideo(GameHarness h, string tag)
    {
        h.Ads.RewardedVideo.Ready = true;
        h.Ads.RewardedVideo.ConsumeOnShow = false;
        AdKit.Request(h, tag);
        Assert.Equal(tag, AdKit.Service(h).Videos.TagOnScreen);
    }

    /// <summary>Fires <paramref name="events"/> random events, a few per frame; returns how many were reward events.</summary>
    private static int Storm(GameHarness h, Random r, int events)
    {
        var ids = AdMediationSettings.Default;
        // Mixes the three configured placements with an empty and an unknown one, so events also
        // arrive for placements the game does not know.
        string[] placements = [ids.RewardedPlacementId, ids.BannerPlacementId, ids.SplashPlacementId, string.Empty, "nope"];
        var rewards = 0;
        var video = h.Ads.RewardedVideo;
        // The inner loop advances the counter and the frame runs as this loop's step, so each
        // batch is followed by one frame.
        for (var fired = 0; fired < events; h.Frame())
        {
            // A batch holds 1 to 11 events, as the upper bound of Next is exclusive. Checking the
            // total here too cuts the last batch short, so exactly the requested number is fired.
            for (var n = r.Next(1, 12); n > 0 && fired < events; n--, fired++)
            {
                var info = Impression(r);
                var placement = placements[r.Next(placements.Length)];
                // Error codes run from -5 to 4. About one message in three is empty; the others
                // carry quotes, a line break and non-ASCII text to try the logging.
                var args = new AdEventArgs(placement, info, r.Next(-5, 5).ToString(), r.Next(3) == 0 ? string.Empty : "失败 \"x\" \n");
                h.Do(() =>
                {
                    // Draws 0 to 15. Two of the 16 values are rewards, so 400 events give about
                    // 50, and three go to the banner. Adding a draw or changing their order
                    // changes the storm that a given seed produces.
                    switch (r.Next(16))
                    {
                        case 0: video.FireStarted(info); break;
                        case 1: video.FireEnded(info); break;
                        case 2:
                        case 3:
                            video.FireReward(info);
                            // Counted beside the event itself, because the callers multiply this
                            // number by the grant.
                            rewards++;
                            break;
                        case 4: video.FireClosed(info); break;
                        case 5: video.FireClicked(info); break;
                        case 6: video.FirePlayFailed(args.ErrorCode, args.ErrorMessage); break;
                        case 7: video.FireLoadSucceeded(placement); break;
                        case 8: video.FireLoadFailed(placement, args.ErrorCode, args.ErrorMessage); break;
                        case 9:
                        case 10:
                        case 11:
                            h.Ads.Banner.Fire(BannerEvents[r.Next(BannerEvents.Length)], args);
                            break;
                        case 12: h.Ads.Splash.FireLoadFailed(placement); break;
                        case 13: h.Ads.Splash.FireTimedOut(placement); break;
                        case 14: h.Ads.Splash.FireLoadSucceeded(placement); break;
                        default:
                            // Only 15 gets here; a second draw splits it evenly between shown and
                            // closed.
                            if (r.Next(2) == 0)
                            {
                                h.Ads.Splash.FireShown(placement);
                            }
                            else
                            {
                                h.Ads.Splash.FireClosed(placement);
                            }

                            break;
                    }
                });
            }
        }

        // One more frame after the last batch, so that its effects are in place before the caller
        // reads them.
        h.Frame();
        return rewards;
    }

    /// <summary>
    /// Four of the five forms are odd: the empty info, NaN with an id of 0 to 3 underscores, a
    /// negative firm with infinite revenue and a 3000-character id, and a huge negative revenue
    /// with control and quote characters in the id. The last form, drawn as 4, is an ordinary
    /// impression.
    /// </summary>
    private static AdCallbackInfo Impression(Random r) => r.Next(5) switch
    {
        0 => AdCallbackInfo.Empty,
        1 => new AdCallbackInfo { NetworkFirmId = r.Next(), Id = new string('_', r.Next(0, 4)), PublisherRevenue = double.NaN },
        2 => new AdCallbackInfo { NetworkFirmId = -r.Next(), Id = new string('单', 3000), PublisherRevenue = double.PositiveInfinity },
        3 => new AdCallbackInfo { NetworkFirmId = 15, Id = "a_b_\u0000\"\\", PublisherRevenue = -1e300 },
        _ => FakeAds.Impression(8, "rv_" + r.Next(), r.NextDouble()),
    };
}
