/*
 * Checks the lifetime statistics: strikes, merit, stones earned and spent, seconds played, the
 * first day and the tribulation outcomes. The tests play short runs of the main scene with queued
 * random draws, then read the counters straight from the store by their SaveKeys names. For the
 * restart test, one DeviceStorage is shared by two successive runs, so the second sees only what
 * the first had saved. The formatting of the time played is tested as a plain function.
 */
using WoodenFish.Game;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Player;

public class StatisticsTests
{
    [Fact]
    public void Strikes_merit_stones_and_time_played_count_up_across_restarts_and_a_restore_is_no_earning()
    {
        var storage = new DeviceStorage();
        var run = new MainSceneRun(h => h.Store.SetInt("WFChoose", 3), storage: storage);
        Assert.True(LifetimeStats.TryFirstDay(run.H.Store, out var day));
        Assert.Equal(DateTime.Now.Date, day);

        // One draw is queued per strike; the second run queues a single one for its single strike.
        run.H.Random.Enqueue(0.9f, 0.9f); // no stone drops
        for (var i = 0; i < 2; i++)
        {
            run.TapFish();
            run.Run(0.3);
        }

        run.Do(() => run.Wallet.Add(50));
        run.Do(() => run.Wallet.Add(-20));
        // Together with the two waits of 0.3 s this makes about 61.6 s of play, hence the range of
        // 60 to 62 below.
        run.Run(61);
        // Each strike is worth 3 merit in this setup, so 2 strikes make 6 and the third, after the
        // restart, 9. Spending is counted apart from earning: 50 and 20, not a net 30.
        AssertStats(run.H, strikes: 2, merit: 6, earned: 50, spent: 20);
        Assert.InRange(run.H.Store.GetInt(SaveKeys.SecondsPlayed.Name), 60, 62);
        run.Dispose();

        // after a kill: everything counted was saved; the balance of 30 restored is not earned again
        using var next = new MainSceneRun(storage: storage);
        AssertStats(next.H, strikes: 2, merit: 6, earned: 50, spent: 20);
        Assert.Equal(30f, next.H.Store.GetFloat("AvailableAssets"));
        next.H.Random.Enqueue(0.9f);
        next.TapFish();
        next.Run(0.3);
        AssertStats(next.H, strikes: 3, merit: 9, earned: 50, spent: 20);
        // If no first day is found, the default date is compared and the assertion fails.
        Assert.Equal(day, LifetimeStats.TryFirstDay(next.H.Store, out var again) ? again : default);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.95f, false)]
    public void A_tribulation_counts_as_passed_or_failed_once_its_outcome_shows(float draw, bool passed)
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("WoodenFishScore", 1999);
            h.Store.SetInt("GlobalRealmIndex", 2);
        });
        // The first draw decides the tribulation, 0.5 passing and 0.95 failing; the second is for
        // the stone. The order of the two matters.
        run.H.Random.Enqueue(draw, 0.9f);
        run.TapFish();
        run.Run(0.1);
        // The sum of both counters is 0 while the outcome is still open, so neither may be counted
        // early.
        Assert.Equal(0, run.H.Store.GetInt(SaveKeys.TribulationsPassed.Name) + run.H.Store.GetInt(SaveKeys.TribulationsFailed.Name));
        run.Run(3.6);
        Assert.Equal(passed ? 1 : 0, run.H.Store.GetInt(SaveKeys.TribulationsPassed.Name));
        Assert.Equal(passed ? 0 : 1, run.H.Store.GetInt(SaveKeys.TribulationsFailed.Name));
        Assert.False(run.H.Store.HasUnsavedChanges);
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 3599 is 59 min 59 s and shows 59. Hours do not roll over
    /// into days: 90061 = 25 × 3600 + 61 gives 25 hours 01. A negative count shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 小时 00 分")]
    [InlineData(59, "0 小时 00 分")]
    [InlineData(3599, "0 小时 59 分")]
    [InlineData(90061, "25 小时 01 分")]
    [InlineData(-5, "0 小时 00 分")]
    public void Time_played_reads_in_hours_and_minutes(int seconds, string shown) =>
        Assert.Equal(shown, LifetimeStats.FormatPlayed(seconds, Language.Chinese));

    private static void AssertStats(GameHarness h, int strikes, int merit, float earned, float spent)
    {
        Assert.Equal(strikes, h.Store.GetInt(SaveKeys.Strikes.Name));
        Assert.Equal(merit, h.Store.GetInt(SaveKeys.MeritEarned.Name));
        Assert.Equal(earned, h.Store.GetFloat(SaveKeys.StonesEarned.Name));
        Assert.Equal(spent, h.Store.GetFloat(SaveKeys.StonesSpent.Name));
    }
}
