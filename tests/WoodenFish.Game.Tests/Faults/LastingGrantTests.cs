/*
 * Proves that a payment and what it buys reach storage in one commit. Each row of the table names
 * an action, the key it must leave behind and the balance expected from a start of 20000. The
 * theory runs the action, counts commits, then restarts the game as if killed and reads the store
 * again. Two further tests cover changes that may wait for a later save, and the scope that merges
 * several saves into one.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Tests.Stones;
using WoodenFish.Game.Wallet;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>
/// Every purchase and every reward that grants something lasting is one save: a kill right
/// after it finds both the payment and the grant, and a kill before it finds neither.
/// </summary>
public class LastingGrantTests
{
    public sealed record Grant(string Name, Action<Stones.Stones> Do, string Key, float Balance);

    /// <summary>
    /// Evaluated at each access, so it may stand before Table, which is filled when the class is
    /// initialised. Only names are passed on, and the test finds its row with Single, so two rows
    /// must not share a name.
    /// </summary>
    public static TheoryData<string> Grants => new(Table.Select(g => g.Name));

    private static readonly Grant[] Table =
    [
        new("skin 2 for 888 stones", s => Buy(s, s.Shop.PurchaseOf(Skins.All[1])), "WoodenFish_2", 20000 - 888),
        new("skin 3 for 1888 stones", s => Buy(s, s.Shop.PurchaseOf(Skins.All[2])), "WoodenFish_3", 20000 - 1888),
        new("background 1 for 12888 stones", s => Buy(s, s.Chooser.PurchaseOf(1)), "PerPanul_1", 20000 - 12888),
        new("background 2 for 12888 stones", s => Buy(s, s.Chooser.PurchaseOf(2)), "PerPanul_2", 20000 - 12888),
        new("background 1 for a video", s => s.RewardAd.Routes.Grant("PerPanulAd_1"), "PerPanul_1", 20000),
        new("skin 4 for a video", s => s.RewardAd.Routes.Grant("WoodenFish_4"), "WoodenFish_4", 20000),
        new("the free claim's 30 stones", s => s.DailyStones.ClaimFree(), SaveKeys.LastDailyClaim.Name, 20000 + 30),
        new("the video claim's 90 stones", s => s.Wallet.GrantVideoStones(), "AvailableAssets", 20000 + 90),
    ];

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_kill_right_after_a_purchase_or_reward_keeps_both_the_payment_and_the_grant(string name)
    {
        var grant = Table.Single(g => g.Name == name);
        using var s = new Stones.Stones();
        s.SetBalance(20000);
        if (grant.Key == "PerPanul_1" || grant.Key == "PerPanul_2")
        {
            s.Open(3); // the chooser, so its controls are live as in play
        }

        // Counted after the balance is set and the chooser opened, so that their saves are not
        // mistaken for the grant's.
        var commits = s.H.Storage.Commits;
        s.H.Do(() => grant.Do(s));
        Assert.Equal(commits + 1, s.H.Storage.Commits);

        // Killed at once: nothing else saved after it.
        using var after = s.H.RestartAfterKill(WoodenFishGame.Splash);
        Assert.Equal(grant.Balance, after.Store.GetFloat("AvailableAssets"));
        // The claim's value is not fixed by the test, so its presence is enough. A row keyed by
        // the balance itself needs nothing beyond the check above, and the others leave a flag of
        // 1.
        if (grant.Key == SaveKeys.LastDailyClaim.Name)
        {
            Assert.True(after.Store.HasKey(SaveKeys.LastDailyClaim.Name));
        }
        else if (grant.Key != "AvailableAssets")
        {
            Assert.Equal(1, after.Store.GetInt(grant.Key));
        }
    }

    [Fact]
    public void Applying_a_background_and_moving_the_volume_sliders_still_wait_for_a_later_save()
    {
        // The background is seeded as already owned, so applying it involves no purchase that
        // would have to save.
        using var s = new Stones.Stones(before: p => p.Int("PerPanul_2", 1));
        var commits = s.H.Storage.Commits;
        s.H.Do(() =>
        {
            s.Main.Backgrounds.Apply(2);
            s.Main.Settings.SetMusicVolume(0.25f);
        });
        Assert.Equal(commits, s.H.Storage.Commits);
    }

    [Fact]
    public void Saves_inside_a_scope_are_held_and_made_once_at_its_end_even_when_nested()
    {
        var storage = new DeviceStorage();
        using var store = storage.Open(Log.Null);
        // Neither the explicit Save nor the end of the inner scope may commit. Only disposing the
        // outer scope does, which writes both values together.
        using (store.SaveTogether())
        {
            store.SetFloat("AvailableAssets", 1);
            store.Save();
            using (store.SaveTogether())
            {
                store.SetInt("PerPanul_1", 1);
            }

            Assert.Equal(0, storage.Commits);
        }

        Assert.Equal(1, storage.Commits);
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>
    /// Runs within the caller's single action, so the question and its confirmation fall in the
    /// same step, with no frame between them.
    /// </summary>
    private static void Buy(Stones.Stones s, Purchase purchase)
    {
        s.Confirm.Ask(purchase);
        s.Confirm.Confirm();
    }
}
