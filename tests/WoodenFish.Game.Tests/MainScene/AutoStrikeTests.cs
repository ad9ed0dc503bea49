/*
 * Covers the timed automatic striking that a rewarded video grants: its length, rhythm, countdown
 * label and what survives a restart. A reward adds 1800 s to SustainTime, the timer runs down
 * frame by frame, and automatic strikes credit merit and store the time left. Most tests store
 * IsMaxLevel = 1 so that no tribulation stops merit from growing, which lets merit stand for the
 * number of strikes. Tests that span two runs share one DeviceStorage between them.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.MainSceneTests;

public class AutoStrikeTests
{
    /// <summary>
    /// A strike is due every 0.2 s, which is 20 frames at the first length and 4 at the second, so
    /// the count must not depend on the frame rate.
    /// </summary>
    [Theory]
    [InlineData(0.01)]
    [InlineData(0.05)]
    public void A_granted_video_strikes_five_times_a_second_for_thirty_minutes_then_stops(double frame)
    {
        // The top realm is stored, so no tribulation interrupts the count: merit = strikes.
        using var run = new MainSceneRun(h => h.Store.SetInt("IsMaxLevel", 1));
        var label = run.Hud.AutoStrikeOffer.Label;
        var autoStrike = run.AutoStrike;
        Assert.Equal("持续30分钟", label.Content);
        Assert.False(autoStrike.Running);

        run.Do(autoStrike.Buy); // the reward router, for "WoodenFish_AutoAd"
        Assert.Contains("获得奖励", run.Toasts());
        Assert.Equal(1800f, run.H.Store.GetFloat("SustainTime"));
        Assert.Equal(1, run.H.Store.GetInt("IsAutoGame"));
        // The reward is saved at once, so a crash right after the video cannot lose it.
        Assert.False(run.H.Store.HasUnsavedChanges);

        run.H.Frame(frame);
        // The label drops fractions: 1800 less one frame is 1799.99 or 1799.95 s, shown as 29:59.
        Assert.Equal("剩余 29:59", label.Content);

        // Starts at one frame, not zero, because the frame above has already run off the timer.
        var elapsed = frame;
        // The limit of 1900 ends the loop if the timer never stops; the check of Running below
        // then fails instead of the test hanging.
        while (autoStrike.Running && elapsed < 1900)
        {
            run.H.Frame(frame);
            elapsed += frame;
        }

        run.Run(0.3); // strikes in flight land
        Assert.False(autoStrike.Running);
        Assert.Equal("持续30分钟", label.Content);
        Assert.Equal(0, run.H.Store.GetInt("IsAutoGame"));
        Assert.InRange(elapsed, 1795, 1805); // a float timer drifts a little
        // 1800 s at one strike per 0.2 s gives 9000 at best. Strikes start on a frame at or after
        // their due time, so small delays add up and a few may be missing.
        Assert.InRange(run.Cultivator.Merit, 8900, 9000);

        // Five more seconds would bring about 25 strikes if anything were still running.
        var strikes = run.Cultivator.Merit;
        run.Run(5);
        Assert.Equal(strikes, run.Cultivator.Merit);
    }

    [Fact]
    public void Strikes_come_on_the_first_frame_at_or_after_each_0_2s_and_the_label_counts_down()
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("IsMaxLevel", 1));
        run.Do(run.AutoStrike.Buy);
        run.Run(0.19);
        Assert.Equal(0, run.Cultivator.Merit);
        run.Run(0.01); // the first strike starts at 0.2 s
        run.Run(0.1);  // and credits 0.1 s later
        Assert.Equal(1, run.Cultivator.Merit);
        // In all 0.19 + 0.01 + 0.1 + 61 = 61.3 s have passed since the reward: 1738.7 s are left,
        // which reads 28:58.
        run.Run(61);
        Assert.Equal("剩余 28:58", run.Hud.AutoStrikeOffer.Label.Content);
    }

    /// <summary>
    /// Starting the scene already takes about 0.01 s off the stored time, so 61 becomes 60.99 and
    /// reads 01:00. Minutes do not roll over into hours: 3725.49 s is 62 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(1800f, "剩余 29:59")]
    [InlineData(3725.5f, "剩余 62:05")]
    [InlineData(600.5f, "剩余 10:00")]
    [InlineData(61f, "剩余 01:00")]
    [InlineData(59.5f, "剩余 00:59")]
    [InlineData(0.5f, "剩余 00:00")]
    public void The_label_reads_minutes_and_seconds_left_zero_padded(float stored, string afterTheFirstFrame)
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("IsMaxLevel", 1);
            h.Store.SetFloat("SustainTime", stored);
        });
        Assert.Equal(afterTheFirstFrame, run.Hud.AutoStrikeOffer.Label.Content);
    }

    [Fact]
    public void Each_reward_adds_thirty_minutes_to_what_is_left()
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("IsMaxLevel", 1);
            h.Store.SetFloat("SustainTime", 600);
        });
        Assert.True(run.AutoStrike.Running);
        run.Do(run.AutoStrike.Buy);
        // 600 s less the 0.01 s used during start, plus 1800 for the reward. The addition must not
        // reset the timer to 1800.
        Assert.Equal(2400f - 0.01f, run.AutoStrike.SecondsLeft, 2);
        run.H.Frame();
        Assert.Equal("剩余 39:59", run.Hud.AutoStrikeOffer.Label.Content);
    }

    /// <summary>
    /// The result follows SustainTime alone: flag 1 with no time left stays off, flag 0 with 12.5 s
    /// left runs.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, false)]
    [InlineData(0, 0f, false)]
    [InlineData(0, 12.5f, true)]
    [InlineData(1, 12.5f, true)]
    public void Time_left_above_zero_resumes_auto_strike_whatever_IsAutoGame_holds(int isAutoGame, float sustainTime, bool resumes)
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("IsAutoGame", isAutoGame);
            h.Store.SetFloat("SustainTime", sustainTime);
        });
        Assert.Equal(resumes, run.AutoStrike.Running);
    }

    [Fact]
    public void Auto_strike_resumes_after_a_restart_with_the_time_left_at_the_last_automatic_strike()
    {
        var storage = new DeviceStorage();
        float atLastStrike;
        using (var run = new MainSceneRun(h => h.Store.SetInt("IsMaxLevel", 1), storage: storage))
        {
            run.Do(run.AutoStrike.Buy);
            // Stops 0.05 s after the strike due at 100 s, so the stored time is that strike's and
            // not the exact current one.
            run.Run(100.05);
            atLastStrike = run.H.Store.GetFloat("SustainTime");
            Assert.InRange(atLastStrike, 1699.7f, 1700.2f); // a strike every 0.2 s or so, on a float timer
            run.H.Quit();
        }

        using var after = new MainSceneRun(storage: storage);
        Assert.True(after.AutoStrike.Running);
        // The new run has already counted down 0.01 s by the time it can be read.
        Assert.Equal(atLastStrike - 0.01f, after.AutoStrike.SecondsLeft, 3);
    }

    [Fact]
    public void After_a_kill_the_time_left_is_at_most_one_strike_old()
    {
        var storage = new DeviceStorage();
        // Not in a using block: the first run must still be open when the second reads the
        // storage, or closing it could count as an orderly exit.
        var run = new MainSceneRun(h => h.Store.SetInt("IsMaxLevel", 1), storage: storage);
        run.Do(run.AutoStrike.Buy);
        run.Run(50);
        var left = run.AutoStrike.SecondsLeft;

        // No quit: the process dies. Each strike's merit save also carried the time left.
        using var after = new MainSceneRun(storage: storage);
        Assert.True(after.AutoStrike.Running);
        // The stored time was written before `left` was read, so it can only be equal or larger.
        // The margin leaves room for about two 0.2 s intervals.
        Assert.InRange(after.H.Store.GetFloat("SustainTime"), left, left + 0.41f);
        run.Dispose();
    }

    [Fact]
    public void Automatic_strikes_during_a_tribulation_do_nothing_while_the_time_runs_on()
    {
        using var run = new MainSceneRun(h => h.Store.SetFloat("SustainTime", 100));
        // The first realm survives with a chance of 0.9, so a draw of 0.99 fails.
        run.H.Random.Enqueue(0.99f); // a failed tribulation: it waits for a choice
        run.Do(run.Tribulation.Begin);
        run.Run(10);
        Assert.Equal(0, run.Cultivator.Merit);
        // 100 s less the 10 s run, with a little room for the frames around it; the timer does not
        // pause while strikes are ignored.
        Assert.InRange(run.AutoStrike.SecondsLeft, 89.9f, 90.05f);
    }

    [Fact]
    public void The_offer_asks_for_its_video_and_a_granted_one_starts_auto_strike()
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("IsMaxLevel", 1));
        Assert.Contains("AutoStrikeOffer.Offer", run.Hud.AutoStrikeOffer.Button.OnClickEvent.ListenerNames);
        var plays = run.Sfx.PlayCount;
        run.H.Tap("DoubleAdBtn");
        Assert.True(run.Sfx.PlayCount > plays);
        Assert.Equal("WoodenFish_AutoAd", run.H.World.Services.Get<AdService>().Requests.LatestTag);
        Assert.False(run.AutoStrike.Running); // no video was ready: nothing granted

        // From here a video is available, so the same button now leads to a reward.
        run.H.Ads.RewardedVideo.Ready = true;
        run.H.Tap("DoubleAdBtn");
        run.Do(() => run.H.Ads.RewardedVideo.PlayThrough(granted: true));
        Assert.True(run.AutoStrike.Running);
        Assert.Equal(1800f, run.H.Store.GetFloat("SustainTime"));
        run.Run(1.0);
        // Five strikes fall due within the second, but merit arrives 0.1 s after a strike starts,
        // so the last may still be in flight.
        Assert.InRange(run.Cultivator.Merit, 4, 5);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing()
    {
        using var run = new MainSceneRun();
        run.H.Ads.RewardedVideo.Ready = true;
        run.H.Tap("DoubleAdBtn");
        run.Do(() => run.H.Ads.RewardedVideo.PlayThrough(granted: false));
        Assert.False(run.AutoStrike.Running);
        Assert.Equal("持续30分钟", run.Hud.AutoStrikeOffer.Label.Content);
        Assert.DoesNotContain("获得奖励", run.Toasts());
    }
}
