/*
 * Exercises the stone wallet, the skins and the backgrounds directly over an in-memory preference
 * store. A test seeds the store where it needs to, builds a model, calls Restore, and then checks
 * both the model's state and the keys it saved. xUnit builds a new instance of the class for each
 * test case, so the store and log fields start empty every time.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Tests.Stones;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Tests.Models;

/// <summary>The stones, the skins and the backgrounds on their own: a store, a clock and the models, no scene.</summary>
public class WalletAndCollectionModelTests
{
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    private readonly MemoryLogSink _log = new();

    [Fact]
    public void The_daily_claim_pays_once_in_24_hours_saved_with_its_time()
    {
        // This clock moves only when the test sets Now, so both sides of the 24-hour limit are hit
        // exactly.
        var clock = new ManualUtcClock(Stones.Stones.T0);
        var wallet = new StoneWallet(_store, new Log(_log), clock);
        wallet.Restore();

        Assert.True(wallet.ClaimDaily());
        // Nothing here calls Save, so the claim itself must have committed the payment and its
        // time.
        Assert.False(_store.HasUnsavedChanges);
        // At 23.5 h half an hour is left: 0.5 × 3600 = 1800 s. The refused claim must not restart
        // the wait, or the one at 24 h would fail too.
        clock.Now = Stones.Stones.T0.AddHours(23.5);
        Assert.False(wallet.ClaimDaily());
        Assert.Equal(1800f, wallet.SecondsUntilDailyClaim(), 0.01f);
        clock.Now = Stones.Stones.T0.AddHours(24);
        Assert.True(wallet.ClaimDaily());

        Assert.Equal(60f, wallet.Balance);
        Assert.Equal(60f, _store.Get(SaveKeys.SpiritStones));
        Assert.Equal(60f, _store.Get(SaveKeys.StonesEarned));
    }

    [Theory]
    [InlineData(888f, 888f, true)]
    [InlineData(887.99f, 888f, false)]
    public void The_balance_covers_a_price_it_equals_and_a_spending_counts_as_spent(float balance, float price, bool affords)
    {
        _store.Set(SaveKeys.SpiritStones, balance);
        var wallet = new StoneWallet(_store, new Log(_log));
        wallet.Restore();

        Assert.Equal(affords, wallet.CanAfford(price));
        wallet.Add(-100);
        Assert.Equal(balance - 100, wallet.Balance);
        Assert.Equal(100f, _store.Get(SaveKeys.StonesSpent));
        Assert.Equal(0f, _store.Get(SaveKeys.StonesEarned)); // the restore is not an earning
    }

    [Fact]
    public void A_stored_balance_that_is_not_an_amount_restores_as_0_with_a_warning()
    {
        // NaN fails every ordered comparison, so a plain check for a negative balance would let it
        // through.
        _store.Set(SaveKeys.SpiritStones, float.NaN);
        var wallet = new StoneWallet(_store, new Log(_log));

        wallet.Restore();

        Assert.Equal(0f, wallet.Balance);
        Assert.Single(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Skins_start_with_the_free_one_owned_and_change_by_unlock_and_selection()
    {
        var skins = new SkinCollection(_store, new Log(_log));
        // The handlers are attached before Restore, so the totals below also prove that restoring
        // raises neither event.
        var (unlocked, selections) = (new List<int>(), 0);
        skins.Unlocked += s => unlocked.Add(s.Number);
        skins.SelectionChanged += () => selections++;

        skins.Restore();
        Assert.Equal([true, false, false, false], skins.All.Select(skins.IsOwned));
        // The default of -1 tells a flag that was never written from a stored 0.
        Assert.Equal([1, 0, 0, 0], skins.All.Select(s => _store.GetInt(SaveKeys.SkinOwned(s.Number).Name, -1)));
        Assert.False(_store.HasUnsavedChanges);

        skins.Unlock(skins.All[2]);
        skins.Select(skins.All[2]);

        Assert.Equal([3], unlocked);
        Assert.Equal((1, 3), (selections, skins.Selected));
        Assert.False(_store.HasUnsavedChanges);
        var again = new SkinCollection(_store, Log.Null);
        again.Restore();
        Assert.Equal([true, false, true, false], again.All.Select(again.IsOwned));
    }

    /// <summary>
    /// With nothing stored, background 0 is owned but none is applied. Index 2 is applied; 5 and -1
    /// lie outside the list, so they apply nothing and log one warning.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(2, 2, false)]
    [InlineData(5, null, false)]
    [InlineData(-1, null, false)]
    public void Backgrounds_restore_the_applied_one_and_own_the_first_on_a_first_run(int? stored, int? applied, bool firstRun)
    {
        if (stored is { } index)
        {
            _store.Set(SaveKeys.AppliedBackground, index);
        }

        var backgrounds = new BackgroundCollection(_store, new Log(_log));
        int? shown = null;
        backgrounds.Applied += i => shown = i;

        backgrounds.Restore();

        Assert.Equal(applied, shown);
        Assert.Equal(firstRun, backgrounds.IsOwned(0));
        Assert.Equal(stored is { } s && (s < 0 || s >= backgrounds.Count) ? 1 : 0, _log.Messages(LogLevel.Warning).Count());
    }
}
