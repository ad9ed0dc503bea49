/*
 * Checks which input an advert counts as a click, using LocalAdMediation and its Clicked events.
 * The first two tests run the main scene, walk keyboard focus with Tab, and compare the stops with
 * the advert object names. The last uses a bare world: it measures where the advert appears, hides
 * it, and brings it up again in the middle of a series of taps at that spot. Each test advances
 * time past the load delay before it shows an advert.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Player;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Ads;

/// <summary>An advert takes a click only from a person's pointer aimed at it: the keyboard never reaches one, nor a press aimed at what was there before.</summary>
public class AdvertClickTests
{
    /// <summary>
    /// Names of the objects that count as the advert itself. The close buttons are left out because
    /// the keyboard may reach those.
    /// </summary>
    private static readonly string[] AdvertTargets = ["AdBannerStrip", "AdArt", "AdCallToAction"];

    private static (GameHarness H, List<string> Clicks) Start()
    {
        var h = new GameHarness();
        var ads = new LocalAdMediation(h.World, new LocalAdSettings { Seed = 3, LoadDelaySeconds = 0.5, VideoSeconds = 30, BannerRefreshSeconds = 0 });
        // Set before StartAt so that the main scene starts with this mediation, whose events are
        // recorded here.
        h.World.Services.Set<IAdMediation>(ads);
        var clicks = new List<string>();
        ads.Banner.Clicked += (_, e) => clicks.Add("banner " + e.PlacementId);
        ads.RewardedVideo.Clicked += (_, e) => clicks.Add("video " + e.PlacementId);
        h.StartAt(WoodenFishGame.Main);
        // Twice the 0.5 s load delay, so the adverts have had time to load before a test opens
        // one.
        h.Run(1);
        return (h, clicks);
    }

    /// <summary>Tab round the whole ring (and once more), pressing Enter on nothing but what the ring offers.</summary>
    private static List<string> WalkTheRing(GameHarness h)
    {
        var walked = new List<string>();
        var stops = h.FocusStopNames().Length;
        // The bound is inclusive: 3 stops mean 4 presses, which takes in the wrap past the last
        // stop. The loop presses Tab alone; a caller that wants Enter presses it afterwards.
        for (var i = 0; i <= stops; i++)
        {
            h.Key(PlayerKey.Tab);
            walked.Add(h.Controls.Focused?.GameObject.Name ?? "(none)");
        }

        return walked;
    }

    [Fact]
    public void The_ring_skips_the_banner_while_a_panel_shows_it_and_a_tap_on_the_banner_still_counts()
    {
        var (h, clicks) = Start();
        using var _ = h;
        h.Tap("UIBtn0"); // the shop: a panel that shows the banner
        h.Run(2);
        var strip = h.Find("AdBannerStrip");
        Assert.True(strip.ActiveInHierarchy);

        var walked = WalkTheRing(h);
        Assert.NotEmpty(walked);
        Assert.DoesNotContain(walked, AdvertTargets.Contains);
        Assert.Contains("AdBannerClose", h.FocusStopNames()); // closing the banner is no click on it

        h.Do(() => strip.GetRequiredComponent<Button>().Click()); // nor can code click it
        h.Frame();
        Assert.Empty(clicks);

        // The counterpart to the empty list above: a pointer tap does get recorded, so the earlier
        // silence was not due to a missing event handler.
        h.Tap(strip);
        h.Frame();
        Assert.Equal(["banner " + AdKit.Ids.BannerPlacementId], clicks);
    }

    [Fact]
    public void On_a_rewarded_video_the_ring_holds_only_its_close_and_enter_never_reports_a_click()
    {
        var (h, clicks) = Start();
        using var _ = h;
        h.Tap("DoubleAdBtn");
        h.Run(1);
        Assert.NotNull(h.World.Find(RewardedVideoScreen.RootName));

        // Compares just the names that begin with "Ad", so an unrelated stop in the ring would not
        // fail this line.
        Assert.Equal(["AdCloseButton"], h.FocusStopNames().Where(n => n.StartsWith("Ad", StringComparison.Ordinal)));
        var walked = WalkTheRing(h);
        Assert.DoesNotContain(walked, AdvertTargets.Contains);
        h.Key(PlayerKey.Enter); // presses the close (a skip), never the advert
        h.Run(0.5);
        Assert.Empty(clicks);
        // The screen being gone shows that Enter really reached the close button, so the empty
        // click list does not come from a key that was ignored.
        Assert.Null(h.World.Find(RewardedVideoScreen.RootName));
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("video")]
    public void A_burst_of_presses_under_an_advert_that_comes_up_is_no_click_on_it(string advert)
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "empty", _ => { });
        t.World.Start(0);
        var sdk = new LocalAdMediation(t.World, new LocalAdSettings { Seed = 7, LoadDelaySeconds = 0.1, VideoSeconds = 30, BannerRefreshSeconds = 0 });
        var clicks = 0;
        sdk.Banner.Clicked += (_, _) => clicks++;
        sdk.RewardedVideo.Clicked += (_, _) => clicks++;
        t.Do(() =>
        {
            sdk.InitSdk("a5f3c1e2d4b6a8", "key");
            sdk.Banner.LoadBannerAd("bn1", new Dictionary<string, object>());
            sdk.RewardedVideo.AddAutoLoadPlacements(["rv1"]);
        });
        // Covers the 0.1 s load delay, so Show has a loaded banner or video to bring up.
        t.Run(0.5);

        void Show() => t.Do(() =>
        {
            if (advert == "banner")
            {
                sdk.Banner.ShowBannerAd("bn1", BannerPosition.Bottom);
            }
            else
            {
                sdk.RewardedVideo.ShowAutoAd("rv1");
            }
        });

        // the advert's spot, measured once
        Show();
        t.Frame();
        var target = t.Find(advert == "banner" ? "AdBannerStrip" : "AdArt");
        // Taken while the advert is visible, then kept, because the first presses of the burst
        // must land there with nothing showing.
        var at = target.Rect!.WorldBounds.Center;
        t.Do(() =>
        {
            if (advert == "banner")
            {
                sdk.Banner.HideBannerAd("bn1");
            }
            else
            {
                t.World.Find(RewardedVideoScreen.RootName)!.GetRequiredComponent<RewardedVideoScreen>().Close();
            }
        });
        t.Run(1);

        for (var i = 0; i < 8; i++)
        {
            // Three taps, i = 0 to 2, meet an empty spot. The advert then appears, and the taps
            // for i = 3 to 7 land on it.
            if (i == 3)
            {
                Show(); // up while the player is still pressing away at that spot
            }

            t.Tap(at, 0.1);
        }

        Assert.Equal(0, clicks);
        // Those last five taps are the ignored ones; the three made before the advert appeared are
        // not counted.
        Assert.Equal(5, t.World.Input.IgnoredPressCount);
        // A pause without presses ends the burst. The next tap at the same spot counts, which
        // shows that the refusal is temporary and that the measured point does lie on the advert.
        t.Run(0.6);
        t.Tap(at);
        Assert.Equal(1, clicks);
    }
}
