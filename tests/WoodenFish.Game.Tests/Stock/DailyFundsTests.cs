/*
 * Checks the daily funds claim and the 24-hour wait it shares with the free stone claim of the
 * main scene. Tests seed the preference store through the StockFixture callback, tap the claim
 * button, then compare prompts, funds and the stored claim time. Waiting is measured on a settable
 * clock, which stands still while frames run, so a test moves it by hand. The second class carries
 * one harness from scene to scene to show that a claim made in either blocks the other.
 */
using System.Globalization;
using WoodenFish.Game;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Stock;

/// <summary>The daily funds and the claim time they share with the main scene's free stone claim.</summary>
public sealed class DailyFundsTests
{
    private const string Key = "Daily_Assets";

    /// <summary>
    /// Expects a UTC DateTime: the "o" format then writes seven fractional digits and a closing Z,
    /// the form that the claim check accepts.
    /// </summary>
    private static string RoundTrip(DateTime utc) => utc.ToString("o", CultureInfo.InvariantCulture);

    [Fact]
    public void The_first_claim_adds_1000_to_funds_and_total_and_stores_the_moment_in_round_trip_form()
    {
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 30);
            h.Store.SetFloat("MarketValue", 200);
            h.Store.SetInt("stockCar_NumberOfShares", 200);
        });
        f.Tap("DailyAssetsBtn");
        Assert.Equal(new[] { "领取成功" }, f.Prompts);
        Assert.Equal("1030.00", f.Card.Funds.Content);
        Assert.Equal("1230.00", f.Card.TotalAssets.Content);

        // Restarting as after a kill leaves just what was flushed, so the values below prove that
        // the claim commits by itself. Funds are 30 + 1000, and the total adds the 200 of market
        // value.
        using var after = f.H.RestartAfterKill(WoodenFishGame.Splash);
        Assert.Equal(1030f, after.Store.GetFloat("AvailableAssets"));
        Assert.Equal(1230f, after.Store.GetFloat("TotalAssets"));
        var stored = after.Store.GetString(Key);
        Assert.Equal("2025-03-01T08:00:00.0000000Z", stored);
        // DateTime equality compares ticks and ignores Kind; the Z in the text compared above is
        // what pins UTC.
        Assert.Equal(StockFixture.Start, DateTime.ParseExact(stored, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
    }

    /// <summary>Claimed some hours ago (here or by the main scene's free claim): refused until 24.0 hours have passed.</summary>
    [Theory]
    [InlineData(0.0, false, "领取剩余时间：24.00h")]
    [InlineData(1.0, false, "领取剩余时间：23.00h")]
    [InlineData(23.5, false, "领取剩余时间：0.50h")]
    [InlineData(23.9999, false, "领取剩余时间：0.00h")]
    [InlineData(24.0, true, "领取成功")]
    [InlineData(200.0, true, "领取成功")]
    [InlineData(-2.0, false, "领取剩余时间：26.00h")]
    public void A_claim_is_refused_with_the_hours_left_until_24_hours_after_the_last(double hoursAgo, bool allowed, string prompt)
    {
        // The wait is 24 minus hoursAgo. A claim 23.9999 hours old prints 0.00h yet is still
        // refused, so the decision can't rest on the rounded text; a claim time 2 hours ahead of
        // the clock gives 26.00h.
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 5);
            h.Store.SetString(Key, RoundTrip(StockFixture.Start.AddHours(-hoursAgo)));
        });
        Assert.Equal(allowed, f.Market.CanClaimDailyFunds);
        // Taken after seeding, so the comparison below sees just what the tap did: a refusal must
        // neither flush nor overwrite the stored time.
        var commits = f.H.Storage.Commits;
        f.Tap("DailyAssetsBtn");
        Assert.Equal(new[] { prompt }, f.Prompts);
        Assert.Equal(allowed ? 1005f : 5f, f.Market.Funds);
        if (!allowed)
        {
            Assert.Equal(commits, f.H.Storage.Commits);
            Assert.Equal(RoundTrip(StockFixture.Start.AddHours(-hoursAgo)), f.H.Store.GetString(Key));
        }
    }

    [Fact]
    public void Claiming_here_blocks_the_next_claim_for_24_hours_by_the_wall_clock()
    {
        using var f = new StockFixture();
        f.Tap("DailyAssetsBtn");
        f.Clock.Now = StockFixture.Start.AddHours(23.5);
        // Toasts last two seconds, so running 2.1 s clears the earlier prompt and leaves Prompts
        // with the next one alone.
        f.H.Run(2.1);
        f.Tap("DailyAssetsBtn");
        Assert.Equal(new[] { "领取剩余时间：0.50h" }, f.Prompts);
        Assert.Equal(1000f, f.Market.Funds);

        f.Clock.Now = StockFixture.Start.AddHours(24);
        f.H.Run(2.1);
        f.Tap("DailyAssetsBtn");
        Assert.Equal(new[] { "领取成功" }, f.Prompts);
        Assert.Equal(2000f, f.Market.Funds);
        // The new claim time is the moment of this claim, not the old one plus a day, and the 2.1
        // s of frames did not move the clock.
        Assert.Equal(RoundTrip(StockFixture.Start.AddHours(24)), f.H.Store.GetString(Key));
    }

    /// <summary>A claim time that is not exactly the round-trip UTC form counts as no claim at all.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2025-03-01 07:00:00")]
    [InlineData("2025-03-01T07:00:00Z")]
    [InlineData("2025-03-01T07:00:00.0000000")]
    [InlineData("2025-03-01T07:00:00.0000000+08:00")]
    [InlineData("01.03.2025 07:00:00")]
    [InlineData("2025-02-30T07:00:00.0000000Z")]
    public void An_unreadable_claim_time_allows_the_claim_and_leaves_nothing_to_wait(string stored)
    {
        // The dated texts that name a real day lie less than 24 hours before the fixture's start,
        // even the one with an offset (07:00+08:00 is 23:00 UTC the day before). A lenient parser
        // would therefore refuse the claim and fail the test.
        using var f = new StockFixture(h => h.Store.SetString(Key, stored));
        Assert.True(f.Market.CanClaimDailyFunds);
        Assert.Equal(0f, f.Market.SecondsUntilDailyClaim);
        f.Tap("DailyAssetsBtn");
        Assert.Equal(new[] { "领取成功" }, f.Prompts);
        Assert.Equal(RoundTrip(StockFixture.Start), f.H.Store.GetString(Key));
    }

    [Fact]
    public void No_claim_time_means_no_wait()
    {
        using var f = new StockFixture();
        Assert.True(f.Market.CanClaimDailyFunds);
        Assert.Equal(0f, f.Market.SecondsUntilDailyClaim);
    }

    /// <summary>
    /// Adding 24 hours to the last DateTime would overflow, so the wait has to be worked out in a
    /// way that survives both ends. The far future refuses and the far past allows.
    /// </summary>
    [Theory]
    [InlineData("9999-12-31T23:59:59.9999999Z", false)]
    [InlineData("0001-01-01T00:00:00.0000000Z", true)]
    public void Claim_times_at_the_ends_of_the_calendar_are_handled(string stored, bool allowed)
    {
        using var f = new StockFixture(h => h.Store.SetString(Key, stored));
        Assert.Equal(allowed, f.Market.CanClaimDailyFunds);
        f.Tap("DailyAssetsBtn");
        Assert.Single(f.Prompts);
        // Compares two booleans, so a refused claim must not reach 1000 and an allowed one must
        // land exactly on it.
        Assert.Equal(allowed, f.Market.Funds == 1000f);
    }

    [Fact]
    public void The_claim_time_is_written_and_read_the_same_under_any_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Set before the fixture is built, so loading, claiming and display all run under the
            // comma culture. The fixture is disposed at the end of the try block, before the old
            // culture returns.
            CultureInfo.CurrentCulture = StockFixture.CommaCulture();
            using var f = new StockFixture(h => h.Store.SetString(Key, RoundTrip(StockFixture.Start.AddHours(-12.25))));
            f.Tap("DailyAssetsBtn");
            Assert.Equal(new[] { "领取剩余时间：11.75h" }, f.Prompts);
            // The seeded claim is 12.25 hours before the start, so moving on 12 hours makes it
            // 24.25 hours old and the claim is due.
            f.Clock.Now = StockFixture.Start.AddHours(12);
            f.H.Run(2.1);
            f.Tap("DailyAssetsBtn");
            Assert.Equal(new[] { "领取成功" }, f.Prompts);
            Assert.Equal("2025-03-01T20:00:00.0000000Z", f.H.Store.GetString(Key));
            Assert.Equal("1000.00", f.Card.Funds.Content);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even on failure, or later tests
            // could run under it.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_reward_adds_the_total_assets_to_the_funds()
    {
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 300);
            h.Store.SetFloat("MarketValue", 200);
        });
        // The total before the grant is 300 + 200 = 500. Funds become 300 + 500 = 800, and the new
        // total is 800 + 200 = 1000.
        f.H.Do(f.Card.GrantTotalAssets);
        Assert.Equal(new[] { "领取成功" }, f.Prompts);
        Assert.Equal("800.00", f.Card.Funds.Content);
        Assert.Equal("1000.00", f.Card.TotalAssets.Content);
        Assert.Equal(800f, f.H.Store.GetFloat("AvailableAssets"));
    }
}

/// <summary>One claim time for both claims: the main scene's free stone claim and the daily funds block each other.</summary>
public sealed class SharedClaimTests
{
    private static (GameHarness H, SetClock Clock) MainScene()
    {
        var h = new GameHarness();
        var clock = new SetClock(StockFixture.Start);
        // Registered before the scene starts, so that what the scene builds works from this clock.
        // The caller owns the returned harness and must dispose it.
        h.World.Services.Set<TimeProvider>(clock);
        h.StartAt(WoodenFishGame.Main);
        h.Frame();
        return (h, clock);
    }

    [Fact]
    public void A_free_stone_claim_refuses_the_daily_funds_for_24_hours()
    {
        var (h, clock) = MainScene();
        // The variable exists just to dispose the harness when the test ends, after the fixture
        // declared later.
        using var _ = h;
        h.Do(h.Main.DailyStones.ClaimFree);
        Assert.Equal(30f, h.Store.GetFloat("AvailableAssets"));

        clock.Now = StockFixture.Start.AddHours(6);
        // Takes over the running harness instead of making one, so store and clock carry on from
        // the main scene: 6 hours after the claim, 18 remain.
        using var f = new StockFixture(harness: h);
        Assert.Equal("30.00", f.Card.Funds.Content);
        f.Tap("DailyAssetsBtn");
        Assert.Equal(new[] { "领取剩余时间：18.00h" }, f.Prompts);
        Assert.Equal(30f, f.Market.Funds);

        clock.Now = StockFixture.Start.AddHours(24);
        f.H.Run(2.1);
        f.Tap("DailyAssetsBtn");
        Assert.Equal(new[] { "领取成功" }, f.Prompts);
        Assert.Equal("1030.00", f.Card.Funds.Content);
    }

    [Fact]
    public void The_daily_funds_refuse_the_free_stone_claim_and_show_as_stones_back_in_the_main_scene()
    {
        var (h, clock) = MainScene();
        using var _ = h;
        using var f = new StockFixture(harness: h);
        f.Tap("DailyAssetsBtn");
        f.Tap("backMainBtn");
        h.Frame();
        Assert.Equal(WoodenFishGame.Main, h.Scene.BuildIndex);
        // Fetched after the return, because the scene was loaded anew and objects from the first
        // visit belong to the old one.
        var main = h.Main;
        Assert.Equal("1000.00", main.Hud.StonesText.Content);

        clock.Now = StockFixture.Start.AddHours(23.5);
        var wallet = main.Wallet;
        Assert.False(wallet.CanClaimDaily());
        Assert.Equal(0.5f, wallet.SecondsUntilDailyClaim() / 3600f, 0.0001f);
        // A refused claim is silent for the wallet: the balance stays at 1000 until the full 24
        // hours are over.
        h.Do(main.DailyStones.ClaimFree);
        Assert.Equal(1000f, wallet.Balance);

        clock.Now = StockFixture.Start.AddHours(24);
        h.Do(main.DailyStones.ClaimFree);
        Assert.Equal(1030f, wallet.Balance);
        Assert.Equal("1030.00", main.Hud.StonesText.Content);
    }
}
