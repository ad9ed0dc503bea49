/*
 * Tests the daily stones: a free claim of 30 once 24 hours have passed since the stored moment,
 * and a video reward of 90 without a waiting time. The helper's clock starts at the fixed moment
 * T0, and tests either store a claim time relative to it or move the clock. The stock scene's
 * daily claim uses the same key, so both must write and read one format, the round-trip form in
 * UTC. Results are checked in the toasts, the balance and the store.
 */
using System.Globalization;
using WoodenFish.Game;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Wallet;

namespace WoodenFish.Game.Tests.Stones;

public sealed class ClaimTests
{
    private const string Key = "Daily_Assets";

    /// <summary>
    /// The refusal shows 24 minus the hours passed: 23.5 gives 0.50h, and a claim two hours in the
    /// future gives 26.00h. Exactly 24 hours is already enough.
    /// </summary>
    [Theory]
    [InlineData(23.5, false, "领取剩余时间：0.50h")]
    [InlineData(24.0, true, "领取成功")]
    [InlineData(30.0, true, "领取成功")]
    [InlineData(0.0, false, "领取剩余时间：24.00h")]
    [InlineData(-2.0, false, "领取剩余时间：26.00h")] // claim time in the future: device clock set back
    public void The_free_claim_is_allowed_once_24_hours_have_passed(double hoursSinceLastClaim, bool allowed, string toast)
    {
        var last = Stones.T0.AddHours(-hoursSinceLastClaim);
        using var s = new Stones(before: p => p.String(Key, Stones.AsStockSceneWrites(last)));
        s.SetBalance(5);
        s.Open(2);
        s.MarkToasts();

        s.H.Tap(DailyStonesPanel.FreeButtonName);

        Assert.Equal([toast], s.NewToasts());
        Assert.Equal(allowed ? 35f : 5f, s.Balance);
        Assert.Equal(allowed ? 35f : 5f, s.H.Store.GetFloat("AvailableAssets"));
        // A granted claim replaces the stored moment with the current one. A refusal must leave it
        // alone, or every early attempt would restart the 24 hours.
        Assert.Equal(allowed ? DailyClaim.FormatTime(Stones.T0.UtcDateTime) : Stones.AsStockSceneWrites(last), s.H.Store.GetString(Key));
        Assert.Equal(!allowed, s.Panel(2).ActiveSelf); // a claim closes the panel, a refusal leaves it open
    }

    /// <summary>
    /// Besides absent and meaningless text, this covers near misses: month 13, a missing T and Z, a
    /// day-first order and an offset in place of Z. The offset form names a moment eight hours
    /// before T0, so reading it would refuse the claim; the success shows that it is rejected as a
    /// format.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2025-13-01T00:00:00.0000000Z")]
    [InlineData("2025-03-14 09:26:53")]
    [InlineData("2025-03-14T09:26:53.0000000+08:00")]
    [InlineData("14/03/2025 09:26:53")]
    public void An_absent_or_unreadable_claim_time_counts_as_no_claim(string? stored)
    {
        using var s = new Stones(before: p =>
        {
            if (stored is not null)
            {
                p.String(Key, stored);
            }
        });

        s.H.Do(() =>
        {
            Assert.True(s.Wallet.CanClaimDaily());
            Assert.Equal(0f, s.Wallet.SecondsUntilDailyClaim());
            s.DailyStones.ClaimFree();
        });

        Assert.Equal(["领取成功"], s.NewToasts());
        Assert.Equal(30f, s.Balance);
        Assert.True(DailyClaim.TryParseTime(s.H.Store.GetString(Key), out var written));
        Assert.Equal(Stones.T0.UtcDateTime, written);
    }

    /// <summary>
    /// This is the last moment a DateTime can hold, so adding 24 hours to it would throw. The claim
    /// must instead end in an ordinary refusal that keeps the stored value.
    /// </summary>
    [Fact]
    public void A_claim_time_on_the_calendars_last_day_refuses_the_claim_without_a_fault()
    {
        using var s = new Stones(before: p => p.String(Key, "9999-12-31T23:59:59.9999999Z"));
        s.H.Do(s.DailyStones.ClaimFree);

        var toast = Assert.Single(s.NewToasts());
        Assert.StartsWith("领取剩余时间：", toast);
        Assert.Equal(0f, s.Balance);
        Assert.Equal("9999-12-31T23:59:59.9999999Z", s.H.Store.GetString(Key));
    }

    /// <summary>
    /// One hour after the stock scene's claim 23 hours remain. Moving the clock to T0 plus 23 hours
    /// makes the gap exactly 24, and the claim succeeds.
    /// </summary>
    [Fact]
    public void A_free_claim_and_the_stock_scenes_daily_claim_block_each_other()
    {
        // The stock scene claimed an hour ago, writing the moment in the round-trip form.
        using var s = new Stones(before: p => p.String(Key, Stones.AsStockSceneWrites(Stones.T0.AddHours(-1))));
        s.H.Do(s.DailyStones.ClaimFree);
        Assert.Equal([Stones.Hours(23)], s.NewToasts());

        // A day later the free claim goes through; what it writes reads back as the stock scene
        // reads it: the same moment, in UTC.
        s.Clock.Now = Stones.T0.AddHours(23);
        s.H.Do(s.DailyStones.ClaimFree);
        Assert.Equal(["领取成功"], s.NewToasts());
        var stored = s.H.Store.GetString(Key);
        var read = DateTime.ParseExact(stored, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, read.Kind);
        Assert.Equal(s.Clock.Now.UtcDateTime, read);
        Assert.Equal(s.Clock.Now.UtcDateTime.ToString("o", CultureInfo.InvariantCulture), stored);
    }

    [Fact]
    public void Claim_times_and_the_remaining_hours_do_not_depend_on_the_players_culture()
    {
        using var s = new Stones();
        // Both the written time and the formatted hours are produced under the unusual culture, so
        // a culture-dependent separator or calendar would show up in the exact texts compared
        // below.
        using (new OddCulture())
        {
            s.H.Do(s.DailyStones.ClaimFree);
            s.Clock.Now = Stones.T0.AddHours(23.5);
            s.H.Do(s.DailyStones.ClaimFree);
        }

        Assert.Equal(["领取成功", "领取剩余时间：0.50h"], s.NewToasts());
        Assert.Equal("2025-03-14T09:26:53.0000000Z", s.H.Store.GetString(Key));
        Assert.Equal("30.00", s.Main.Hud.StonesText.Content);
    }

    /// <summary>
    /// A kill keeps only what was flushed, so time and stones must be committed together. Losing
    /// the time alone would allow a second claim, and losing the stones alone would cost the player
    /// the reward.
    /// </summary>
    [Fact]
    public void The_claim_time_is_flushed_with_the_claim()
    {
        using var s = new Stones();
        s.H.Do(s.DailyStones.ClaimFree);

        using var after = s.H.RestartAfterKill(WoodenFishGame.Splash);
        Assert.Equal("2025-03-14T09:26:53.0000000Z", after.Store.GetString(Key));
        Assert.Equal(30f, after.Store.GetFloat("AvailableAssets"));
    }

    [Fact]
    public void The_video_claim_asks_for_its_video_and_its_reward_gives_90_each_time()
    {
        using var s = new Stones();
        s.Open(2);
        s.H.Tap(DailyStonesPanel.VideoButtonName);
        Assert.Equal("WoodenFish_GetDoubleAd", s.RewardAd.LatestTag);
        Assert.Equal(0f, s.Balance); // nothing until the video grants its reward

        // The free claim first records a time and starts its wait. Two video rewards directly
        // afterwards must still pay, giving 30 + 90 + 90 = 210, and must not move that recorded
        // time.
        s.H.Do(s.DailyStones.ClaimFree);
        s.MarkToasts();
        s.H.Do(s.Wallet.GrantVideoStones);
        s.H.Do(s.Wallet.GrantVideoStones);

        Assert.Equal(30f + 90f + 90f, s.Balance);
        Assert.Equal(["获得奖励", "获得奖励"], s.NewToasts());
        Assert.Equal("2025-03-14T09:26:53.0000000Z", s.H.Store.GetString(Key)); // the video claim has no clock
        Assert.False(s.Panel(2).ActiveSelf);
    }

    /// <summary>
    /// Makes two round trips between the scenes, because objects or listeners that survive a load
    /// would pile up with each visit. The music must remain one source that was started once.
    /// </summary>
    [Fact]
    public void The_claim_buttons_work_after_a_return_from_the_stock_scene()
    {
        using var s = new Stones();
        var music = s.H.World.Services.Get<BackgroundMusic>().Source;

        for (var visit = 0; visit < 2; visit++)
        {
            s.H.Do(() => s.H.World.Scenes.LoadScene(WoodenFishGame.Stock));
            s.H.Run(0.5);
            s.H.Do(() => s.H.World.Scenes.LoadScene(WoodenFishGame.Main));
            s.H.Run(0.5);
        }

        Assert.Single(s.Live<BackgroundMusic>());
        Assert.Same(music, s.H.World.Services.Get<BackgroundMusic>().Source);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.PlayCount); // the music played on, it did not restart

        s.Open(2);
        s.MarkToasts();
        s.H.Tap(DailyStonesPanel.FreeButtonName);
        Assert.Equal(["领取成功"], s.NewToasts());
        Assert.Equal(30f, s.H.Store.GetFloat("AvailableAssets"));
        // The button must carry a single listener after the returns. A second one would run the
        // claim again on the same tap and add a refusal toast after the success.
        Assert.Equal(["DailyStonesPanel.ClaimFree"], s.H.Get<WoodenFish.Engine.Button>(DailyStonesPanel.FreeButtonName).OnClickEvent.ListenerNames);

        // The successful claim closed the panel, so it has to be opened again to reach the video
        // button.
        s.Open(2);
        s.H.Tap(DailyStonesPanel.VideoButtonName);
        Assert.Equal("WoodenFish_GetDoubleAd", s.RewardAd.LatestTag);
    }
}
