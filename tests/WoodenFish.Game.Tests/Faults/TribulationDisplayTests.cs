/*
 * Plays tribulations through the main scene and reads what the player sees: progress bar, caption
 * and outcome layer. Runs start one point below the boundary with the random draws queued
 * beforehand, so a single strike starts a tribulation with a known end. A second class checks that
 * the reward toast's canvas is sorted above the ads.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Game.Toasts;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>What the tribulation shows: the bar after a decline, and captions that belong to this tribulation's own state.</summary>
public class TribulationDisplayTests
{
    /// <summary>
    /// 1999 is one short of the boundary at 2000, so the next strike crosses it.
    /// </summary>
    private static MainSceneRun AtTheFirstBoundary() => new(h =>
    {
        h.Store.SetInt("WoodenFishScore", 1999);
        h.Store.SetInt("GlobalRealmIndex", 2);
    });

    /// <summary>
    /// The first queued number settles the outcome: in these tests 0.95 fails and 0.5 survives. It
    /// has to be queued before the tap, which starts the tribulation.
    /// </summary>
    private static void StrikeInto(MainSceneRun run, float draw)
    {
        run.H.Random.Enqueue(draw, 0.9f);
        run.TapFish();
        run.Run(0.1);
        Assert.True(run.Tribulation.InProgress);
    }

    private static Text StatusTitle(MainSceneRun run) => run.H.Find("DuJieStatus").FindChild("Title")!.GetRequiredComponent<Text>();

    private static string EndWords(MainSceneRun run) => run.DuJie(1).FindChild("Text")!.GetRequiredComponent<Text>().Content;

    [Fact]
    public void Declining_a_failed_tribulation_draws_the_bar_for_the_restored_range_at_once()
    {
        using var run = AtTheFirstBoundary();
        StrikeInto(run, 0.95f);
        // Long enough for the tribulation to end and its outcome to show.
        run.Run(3.6);
        run.H.Tap("AdDuJieCancel");

        var bar = run.Hud.Progress;
        // Declining leaves 1600 in the range 0 to 2000, and 1600 / 2000 is the 0.8 checked next.
        // The bar is read with no further run in between, hence "at once".
        Assert.Equal((0f, 2000f, 1600f), (bar.MinValue, bar.MaxValue, bar.Value));
        Assert.Equal(0.8f, bar.NormalizedValue, 3);
    }

    [Fact]
    public void A_tribulation_after_a_survived_one_shows_only_its_own_pending_state_from_its_first_frame()
    {
        using var run = AtTheFirstBoundary();
        StrikeInto(run, 0.5f);
        run.Run(3.6);
        Assert.Equal("渡劫成功！", StatusTitle(run).Content);
        Assert.Equal("劫云散去", EndWords(run));
        run.Run(3.1);
        Assert.False(run.Panel.ActiveSelf);

        // The next boundary, 30000: on the very frame the panel opens, the caption is the pending one.
        run.Do(() => run.Cultivator.AddMerit(30000 - run.Cultivator.Merit - 1));
        // Queued only when the merit stands at 29999, so the draws are there for the one point
        // that reaches 30000.
        run.H.Random.Enqueue(0.95f, 0.9f);
        run.Do(() => run.Cultivator.AddMerit(1));
        Assert.True(run.Panel.ActiveSelf);
        run.H.Frame();
        Assert.StartsWith("成功率 ", StatusTitle(run).Content);
        // This layer still carried the first tribulation's closing words, so it must be off while
        // the second is pending.
        Assert.False(run.DuJie(1).ActiveSelf);
    }

    [Fact]
    public void A_failed_tribulation_s_outcome_layer_speaks_of_a_failure()
    {
        using var run = AtTheFirstBoundary();
        StrikeInto(run, 0.95f);
        run.Run(3.6);

        Assert.True(run.DuJie(1).ActiveSelf);
        Assert.Equal("雷劫未过", EndWords(run));
        // Caption and outcome layer take turns: once the failure text is up, the caption is
        // hidden.
        Assert.False(StatusTitle(run).GameObject.ActiveSelf);
    }
}

/// <summary>A reward's toast is drawn above the video screen it is granted under.</summary>
public class RewardToastTests
{
    [Fact]
    public void The_reward_toast_sits_on_a_canvas_above_the_full_screen_ads_and_the_banner()
    {
        using var s = new Stones.Stones();
        s.H.Do(s.Wallet.GrantVideoStones);
        var toast = s.Live<PromptToast>().Single(p => p.Message == "获得奖励");
        var canvas = toast.GameObject.Parent!.GetRequiredComponent<Canvas>();
        // Strictly above, since equal sort orders would not settle which canvas is drawn on top.
        Assert.True(canvas.SortOrder > WoodenFish.Platform.Ads.Local.LocalAdMediation.FullScreenSortOrder);
        Assert.True(canvas.SortOrder > WoodenFish.Platform.Ads.Local.LocalAdMediation.BannerSortOrder);
    }
}
