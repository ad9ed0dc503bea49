/*
 * Plays whole ad flows through the game, from a tap on a button to the saved result, with
 * LocalAdMediation as the ad service. Start registers that service and any saved values, enters
 * the main scene and runs a second so that the first video is loaded. WatchToTheEndAndClose then
 * sits through a video, and the tests check what the player ends up with. Game time advances only
 * through the harness, so the durations passed to Run must fit the settings in Quick.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Ads;

/// <summary>The game with the local ad service instead of the fake: what a player sees and gets.</summary>
public class EndToEndTests
{
    /// <summary>
    /// The times fit the runs below: a load of 0.5 seconds ends within the one second of Start, and
    /// a video of 2 seconds within the 2.1 of WatchToTheEndAndClose. Change them together.
    /// </summary>
    private static readonly LocalAdSettings Quick = new() { Seed = 3, LoadDelaySeconds = 0.5, VideoSeconds = 2, BannerRefreshSeconds = 0 };

    private static GameHarness Start(Action<GameHarness>? store = null)
    {
        var h = new GameHarness();
        h.World.Services.Set<IAdMediation>(new LocalAdMediation(h.World, Quick));
        // Saved values go in before the scene starts, so the game begins with them already in the
        // store.
        store?.Invoke(h);
        h.StartAt(WoodenFishGame.Main);
        h.Run(1); // the service starts on the first entry and loads its first video
        return h;
    }

    private static void WatchToTheEndAndClose(GameHarness h)
    {
        Assert.NotNull(h.World.Find(RewardedVideoScreen.RootName));
        // Just past the two-second video, when the button must read "关闭" (close) and closing
        // counts as a full watch.
        h.Run(2.1);
        Assert.Equal("关闭", h.Find("AdCloseText").GetRequiredComponent<Text>().Content);
        h.Tap("AdCloseButton");
        h.Frame();
        Assert.Null(h.World.Find(RewardedVideoScreen.RootName));
    }

    [Fact]
    public void The_auto_strike_offer_plays_a_video_and_auto_strike_starts()
    {
        using var h = Start();
        var merit = h.Main.Cultivator.Merit;

        h.Tap("DoubleAdBtn");
        WatchToTheEndAndClose(h);

        Assert.True(h.Main.AutoStrike.Running);
        Assert.Equal(1, h.Store.GetInt("IsAutoGame"));
        h.Run(2);
        // The reward is 1800 seconds, or 30:00, so about two seconds later the label reads 29:5x.
        // The prefix accepts 29:50 to 29:59 and does not hang on the exact frame.
        Assert.StartsWith("剩余 29:5", h.Main.Hud.AutoStrikeOffer.Label.Content);
        Assert.True(h.Main.Cultivator.Merit >= merit + 8, $"{h.Main.Cultivator.Merit} after {merit}");
        Assert.Contains(h.Accounts.Events, e => e.Name == "TakuClick_WoodenFish_AutoAd");
        Assert.Contains(h.Lines(LogLevel.Diagnostic), l => l.StartsWith("Developer onReward------->", StringComparison.Ordinal));
    }

    [Fact]
    public void Skipping_the_video_leaves_auto_strike_off()
    {
        using var h = Start();

        h.Tap("DoubleAdBtn");
        // One second is half the video, so the same button now skips it. The three seconds after
        // the tap would outlast the rest of the video and expose a late reward.
        h.Run(1);
        h.Tap("AdCloseButton");
        h.Run(3);

        Assert.False(h.Main.AutoStrike.Running);
        Assert.Equal(0f, h.Store.GetFloat("SustainTime"));
    }

    [Fact]
    public void The_tribulation_rescue_keeps_the_realm()
    {
        // 1999 is one short of the 2000 that brings on the tribulation, so the single point added
        // below triggers it.
        using var h = Start(s => s.Store.SetInt("WoodenFishScore", 1999));
        var realm = h.Store.GetInt(SaveKeys.RealmIndex.Name);

        h.Random.Enqueue(0.99f); // the tribulation's draw: a failure
        h.Do(() => h.Main.Cultivator.AddMerit(1));
        h.Run(3.7);
        var choices = h.Main.TribulationPanel.GameObject.GetChild(4);
        Assert.True(choices.ActiveInHierarchy);
        // The realm has already risen when the choices appear. The rescue must leave it at this
        // value, not at the earlier one.
        var reached = h.Store.GetInt(SaveKeys.RealmIndex.Name);
        Assert.True(reached > realm);

        h.Tap("SureAdDuJie");
        WatchToTheEndAndClose(h);

        Assert.False(h.Main.TribulationPanel.GameObject.ActiveSelf);
        Assert.False(h.Main.Tribulation.InProgress);
        Assert.Equal(2000, h.Main.Cultivator.Merit);
        Assert.Equal(reached, h.Store.GetInt(SaveKeys.RealmIndex.Name));
    }

    [Fact]
    public void A_panel_shows_the_banner_at_the_bottom_and_its_close_hides_it()
    {
        using var h = Start();
        h.Tap("UIBtn0");
        h.Run(0.5);

        // The strip is looked up while it shows, and the same reference is read again after the
        // close, when its object is inactive.
        var strip = h.Find(LocalBanner.RootName).GetRequiredComponent<BannerStrip>();
        Assert.Equal(BannerPosition.Bottom, strip.Position);
        Assert.Equal(new RectF(60, 0, 960, 150), strip.Bounds);

        h.Tap(h.Find("UIPanul0").FindDescendant("Close")!);
        h.Run(0.5);
        Assert.False(strip.IsShowing);
        Assert.False(strip.GameObject.ActiveSelf);
    }
}
