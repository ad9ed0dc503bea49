/*
 * Exercises the main scene's skin shop: ownership flags at first start, buying with stones,
 * unlocking by video, selecting and scrolling. Each test builds its own Stones fixture, opens the
 * shop panel, drives it with taps and timed runs, then reads the entries, the store and the
 * toasts. Saved flags go in through the fixture's before callback, because that runs ahead of the
 * scene's start. Restarting after a kill shows which writes had already reached storage.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Sound;

namespace WoodenFish.Game.Tests.Stones;

public sealed class ShopTests
{
    /// <summary>
    /// Panel index that Stones.Open and Stones.Close turn into MenuPanels.Shop; they accept 0, 2
    /// and 3 and throw on other numbers.
    /// </summary>
    private const int Shop = 0;

    [Fact]
    public void The_first_start_stores_the_four_skins_with_only_the_default_one_owned()
    {
        using var s = new Stones();
        Assert.Equal(["杉木系列", "紫檀系列", "碧玉系列", "鎏金系列"], s.Skins.All.Select(k => k.Series));
        Assert.Equal([1, 2, 3, 4], s.Skins.All.Select(k => k.Number));
        Assert.Equal([true, false, false, false], s.Skins.All.Select(s.Skins.IsOwned));

        using var after = s.H.RestartAfterKill(WoodenFishGame.Splash); // the four writes were flushed
        // The fallback of -1 tells a stored 0 from a key that was never written, so the three
        // zeros prove real writes.
        Assert.Equal([1, 0, 0, 0], Enumerable.Range(1, 4).Select(k => after.Store.GetInt("WoodenFish_" + k, -1)));
    }

    [Fact]
    public void Stored_skin_flags_are_kept_and_the_entries_show_them()
    {
        // Keys 2 and 4 are left out on purpose: the start must fill the gaps without touching the
        // flags already there.
        using var s = new Stones(before: p =>
        {
            p.Int("WoodenFish_1", 1);
            p.Int("WoodenFish_3", 1);
            p.Int("WFChoose", 3);
        });
        s.Open(Shop);

        Assert.Equal([true, false, true, false], s.Skins.All.Select(s.Skins.IsOwned));
        for (var k = 1; k <= 4; k++)
        {
            AssertShowsOwned(s.Entry(k), k is 1 or 3);
        }

        Assert.Equal([false, false, true, false], Enumerable.Range(1, 4).Select(k => s.Entry(k).Toggle.IsOn));
        // Reading 0 and not the fallback -1 shows that the missing flag was written as not owned.
        Assert.Equal(0, s.H.Store.GetInt("WoodenFish_2", -1));
    }

    /// <summary>
    /// The rows sit on both sides of the price: exactly 888 is enough and leaves 0.00, 1000.5
    /// leaves 112.50, and 887.99 is refused with the balance unchanged.
    /// </summary>
    [Theory]
    [InlineData(2, 888f, true, "0.00")]
    [InlineData(3, 1888f, true, "0.00")]
    [InlineData(2, 1000.5f, true, "112.50")]
    [InlineData(2, 887.99f, false, "887.99")]
    [InlineData(3, 1887.99f, false, "1887.99")]
    public void A_skin_bought_with_stones_is_owned_but_not_selected(int skin, float balance, bool bought, string shown)
    {
        using var s = new Stones();
        s.SetBalance(balance);
        s.Open(Shop);
        // Discards toasts shown so far, so that NewToasts below returns just those of this
        // purchase.
        s.MarkToasts();

        TapEntry(s, skin);
        // Gives the dialog time to grow; the full scale checked below holds only once that has
        // ended.
        s.H.Run(0.4);
        Assert.True(s.Confirm.GameObject.ActiveSelf);
        Assert.Equal(skin == 2 ? 888f : 1888f, s.Confirm.Pending.Price);
        Assert.Equal($"花费 {(skin == 2 ? 888 : 1888)} 灵石解锁这款木鱼？", s.Confirm.Question.Content);
        Assert.Equal(Vector3.One, s.Confirm.Dialog.LocalScale);

        s.H.Tap("SureBuyBtn");
        s.H.Run(0.4);

        // NewToasts joins the toast lines in the log with the live PromptToast objects, so a
        // purchase is expected to give its message twice in total and a refusal once.
        Assert.Equal(bought ? ["解锁成功", "解锁成功"] : ["灵石不足"], s.NewToasts());
        Assert.Equal(shown, s.Main.Hud.StonesText.Content);
        Assert.Equal(bought ? 1 : 0, s.H.Store.GetInt("WoodenFish_" + skin));
        AssertShowsOwned(s.Entry(skin), bought);
        Assert.False(s.Confirm.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, s.Confirm.Dialog.LocalScale);

        // Not selected: skin 1 stays the selection.
        Assert.Equal(1, s.H.Store.GetInt("WFChoose", 1));
        Assert.True(s.Entry(1).Toggle.IsOn);
        Assert.False(s.Entry(skin).Toggle.IsOn);
        // The entry's button has a single listener that depends on ownership: a purchase swaps Buy
        // for Choose, so a later tap selects the skin and doesn't ask to pay again.
        Assert.Equal([bought ? "SkinEntry.Choose" : "SkinEntry.Buy"], s.Entry(skin).Button.OnClickEvent.ListenerNames);
    }

    [Fact]
    public void Cancelling_the_confirmation_buys_nothing()
    {
        using var s = new Stones();
        // More than the 1888 price, so a shortage of stones can't be what stops the purchase.
        s.SetBalance(5000);
        s.Open(Shop);
        TapEntry(s, 3);
        s.H.Run(0.4);
        s.MarkToasts();
        s.H.Tap("CancelBuyBtn");

        Assert.False(s.Confirm.GameObject.ActiveSelf);
        Assert.Empty(s.NewToasts());
        Assert.Equal(5000f, s.Balance);
        Assert.Equal(0, s.H.Store.GetInt("WoodenFish_3"));
    }

    [Fact]
    public void Skin_4_is_unlocked_by_its_video_with_one_toast()
    {
        using var s = new Stones();
        s.Open(Shop);
        // Skin 4 has no stone price to confirm: the tap goes straight to a video request, tagged
        // with the skin's own store key.
        TapEntry(s, 4);
        Assert.Equal("WoodenFish_4", s.RewardAd.LatestTag);
        Assert.False(s.Confirm.GameObject.ActiveSelf);
        Assert.Equal(0, s.H.Store.GetInt("WoodenFish_4"));

        s.MarkToasts();
        // Ownership comes with the grant for this tag, not with the tap; the flag was still 0 just
        // above.
        s.H.Do(() => Assert.True(s.RewardAd.Routes.Grant("WoodenFish_4"))); // the video's reward
        Assert.Equal(["解锁成功"], s.NewToasts());
        AssertShowsOwned(s.Entry(4), true);
        Assert.Equal(0f, s.Balance);

        using var after = s.H.RestartAfterKill(WoodenFishGame.Splash);
        Assert.Equal(1, after.Store.GetInt("WoodenFish_4"));
    }

    [Fact]
    public void Selecting_an_owned_skin_stores_it_and_leaves_exactly_one_toggle_on()
    {
        using var s = new Stones(before: p =>
        {
            p.Int("WoodenFish_1", 1);
            p.Int("WoodenFish_2", 1);
            p.Int("WoodenFish_4", 1);
        });
        s.Open(Shop);

        // All the tapped skins are owned here, so a tap on the entry's body selects, where an
        // unowned skin 4 would request its video.
        TapEntry(s, 4);
        Assert.Equal(4, s.H.Store.GetInt("WFChoose"));
        Assert.Equal([false, false, false, true], Enumerable.Range(1, 4).Select(k => s.Entry(k).Toggle.IsOn));

        s.H.Tap(s.Entry(2).Toggle.TargetGraphic!.GameObject); // the toggle itself
        Assert.Equal(2, s.H.Store.GetInt("WFChoose"));
        Assert.Equal([false, true, false, false], Enumerable.Range(1, 4).Select(k => s.Entry(k).Toggle.IsOn));

        using var after = s.H.RestartAfterKill(WoodenFishGame.Splash); // the selection is flushed
        Assert.Equal(2, after.Store.GetInt("WFChoose"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(1)]
    public void A_selection_changes_striker_fish_strike_sound_and_merit_per_strike_at_once(int skin)
    {
        using var s = new Stones(before: p =>
        {
            for (var k = 1; k <= 4; k++)
            {
                p.Int("WoodenFish_" + k, 1);
            }

            // Starts from a skin other than the one tapped, so each row makes a real change: skin
            // 1 starts from 2, the others from 1.
            p.Int("WFChoose", skin == 1 ? 2 : 1);
        });
        s.Open(Shop);
        TapEntry(s, skin);

        // Read straight after the tap with no further run, which is what "at once" in the name
        // means.
        Assert.Equal(skin, s.Main.Strikes.MeritPerStrike);
        Assert.Equal(ArtCatalog.Stick(skin), s.Main.Striker.Picture.Sprite!.Name);
        Assert.Equal(ArtCatalog.Fish(skin), s.Main.Fish.Picture.Sprite!.Name);

        s.Close(Shop);
        var merit = s.Main.Cultivator.Merit;
        s.H.TapWorld(WoodenFishPicture.Position);
        s.H.Run(0.15);
        // Merit per strike equals the skin number, so one strike with skin 3 adds 3.
        Assert.Equal(merit + skin, s.Main.Cultivator.Merit);
        Assert.Equal(SoundCatalog.Strike(skin), s.H.World.Services.Get<SoundEffects>().Source.Clip!.Name);
    }

    [Fact]
    public void The_list_opens_at_its_start_each_time_the_shop_shows()
    {
        using var s = new Stones();
        s.Open(Shop);
        // The entries' parent is the part that moves; its own parent is the fixed window it is
        // seen through.
        var content = s.Entry(1).GameObject.Parent!;
        var view = content.Parent!;

        // Drag the list up by 300 units.
        var from = view.Rect!.WorldBounds.Center;
        // Input is only queued inside Do and handled by the next Frame, so the drag is spread over
        // three frames: press with half the way, the other half, release.
        s.H.Do(() =>
        {
            s.H.World.Input.EnqueuePointer(PointerEventKind.Down, from);
            s.H.World.Input.EnqueuePointer(PointerEventKind.Move, from + new Vector2(0, 150));
        });
        s.H.Frame();
        s.H.Do(() => s.H.World.Input.EnqueuePointer(PointerEventKind.Move, from + new Vector2(0, 300)));
        s.H.Frame();
        s.H.Do(() => s.H.World.Input.EnqueuePointer(PointerEventKind.Up, from + new Vector2(0, 300)));
        s.H.Frame();
        // Guards the final check: without it, a list that never moved would also be found at zero.
        // The bound is loose because the exact distance doesn't matter.
        Assert.True(content.Rect!.AnchoredPosition.Y > 50, $"the list did not scroll: {content.Rect.AnchoredPosition}");

        s.Close(Shop);
        s.Open(Shop);
        Assert.Equal(Vector2.Zero, content.Rect.AnchoredPosition);
    }

    /// <summary>Taps the middle of the part of an entry the list shows (the last entry is partly below the fold).</summary>
    private static void TapEntry(Stones s, int skin)
    {
        var entry = s.Entry(skin).GameObject.Rect!.WorldBounds;
        var view = s.Entry(skin).GameObject.Parent!.Parent!.Rect!.WorldBounds;
        // The visible part is the overlap of entry and window: the lower of the two tops and the
        // higher of the two bottoms. With an entry from 100 to 300 and a window from 200 to 900,
        // that is 200 to 300, and the tap lands at 250.
        var top = MathF.Min(entry.YMax, view.YMax);
        var bottom = MathF.Max(entry.Y, view.Y);
        // Fails with a clear message when 40 units or less are visible; with no overlap the
        // difference is zero or negative.
        Assert.True(top - bottom > 40, "the entry is out of sight");
        s.H.Tap(new Vector2(entry.Center.X, (top + bottom) / 2));
    }

    /// <summary>
    /// Checks both faces of an entry: the toggle is active when owned, the three purchase parts
    /// when not, and the remaining children in either case. Names are compared in order, so adding,
    /// renaming or reordering a child of the entry means updating these lists.
    /// </summary>
    private static void AssertShowsOwned(SkinEntry entry, bool owned)
    {
        var toggle = entry.Toggle.GameObject;
        Assert.Equal(owned, toggle.ActiveSelf);
        Assert.Equal(["Price", "BuyCaption", "Lock"], entry.NotOwnedParts.Select(p => p.Name));
        Assert.All(entry.NotOwnedParts, p => Assert.Equal(!owned, p.ActiveSelf));
        var rest = entry.GameObject.Children.Where(c => c != toggle && !entry.NotOwnedParts.Contains(c)).ToList();
        Assert.Equal(["Backdrop", "Fish", "Name", "Merit"], rest.Select(c => c.Name));
        Assert.All(rest, c => Assert.True(c.ActiveSelf));
    }
}
