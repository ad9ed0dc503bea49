/*
 * Checks the main scene's background chooser: paging through three pictures, unlocking one with
 * stones or a video, and applying it to the scene. Each test starts the scene through the Stones
 * helper, opens the chooser panel and then acts through button taps or, where a button is hidden,
 * through direct calls. Ownership is stored as 1 under "PerPanul_" plus the index and decides
 * whether the apply control or the two purchase controls are shown. The first background counts as
 * owned without a stored value.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;

namespace WoodenFish.Game.Tests.Stones;

public sealed class BackgroundTests
{
    /// <summary>
    /// The panel's number for the helper's Open and Close.
    /// </summary>
    private const int Chooser = 3;

    /// <summary>
    /// The optional callback writes preferences before the scene starts, for instance to make a
    /// background owned from the beginning.
    /// </summary>
    private static Stones Start(Action<PreferenceStoreSetup>? before = null) => new(before: before);

    /// <summary>
    /// In a fresh store the first background alone is owned, so page 0 offers apply while pages 1
    /// and 2 offer stones and video. The previous button is hidden on the first page and the next
    /// button on the last.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void Paging_shows_each_background_with_the_controls_that_lead_somewhere(int pages, bool previousShown, bool nextShown)
    {
        using var s = Start();
        s.Open(Chooser);
        for (var i = 0; i < pages; i++)
        {
            s.H.Tap("NextBtn");
        }

        var c = s.Chooser;
        Assert.Equal(pages, c.Page);
        Assert.Equal(ArtCatalog.Background(pages), c.Preview.Sprite!.Name);
        Assert.Equal(ArtCatalog.BackgroundNames[pages], c.NameText.Content);
        Assert.Equal(previousShown, c.PreviousButton.GameObject.ActiveSelf);
        Assert.Equal(nextShown, c.NextButton.GameObject.ActiveSelf);
        var owned = pages == 0;
        Assert.Equal([owned, !owned, !owned], Choices(c));
        Assert.Equal(owned, c.ShowsOwned);
    }

    /// <summary>
    /// The methods are called directly because the matching button is hidden at either end and
    /// could not be tapped. The page must stay within 0 to 2, since it also selects the picture and
    /// the name.
    /// </summary>
    [Fact]
    public void Paging_beyond_either_end_does_nothing()
    {
        using var s = Start();
        s.Open(Chooser);
        s.H.Do(s.Chooser.GoToPrevious);
        Assert.Equal(0, s.Chooser.Page);

        s.H.Tap("NextBtn");
        s.H.Tap("NextBtn");
        s.H.Do(s.Chooser.GoToNext);
        Assert.Equal(2, s.Chooser.Page);
        Assert.Equal(ArtCatalog.Background(2), s.Chooser.Preview.Sprite!.Name);

        s.H.Tap("PreviousBtn");
        Assert.Equal(1, s.Chooser.Page);
        Assert.True(s.Chooser.PreviousButton.GameObject.ActiveSelf && s.Chooser.NextButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The price is 12888. An equal balance is enough and leaves 0.00, 13000.25 leaves 112.25, and
    /// 12887.99 is one hundredth short, so nothing is taken or unlocked. The confirmation closes in
    /// both outcomes.
    /// </summary>
    [Theory]
    [InlineData(1, 12888f, true, "0.00")]
    [InlineData(2, 13000.25f, true, "112.25")]
    [InlineData(2, 12887.99f, false, "12887.99")]
    public void A_background_bought_with_stones_switches_to_the_apply_control(int index, float balance, bool bought, string shown)
    {
        using var s = Start();
        s.SetBalance(balance);
        s.Open(Chooser);
        for (var i = 0; i < index; i++)
        {
            s.H.Tap("NextBtn");
        }

        s.H.Tap("LsBuyItemBtn");
        s.H.Run(0.4);
        Assert.True(s.Confirm.GameObject.ActiveSelf);
        Assert.Equal(12888f, s.Confirm.Pending.Price);
        Assert.Equal("花费 12888 灵石解锁这幅背景？", s.Confirm.Question.Content);
        s.MarkToasts();
        s.H.Tap("SureBuyBtn");

        Assert.Equal([bought ? "解锁成功" : "灵石不足"], s.NewToasts());
        Assert.Equal(shown, s.Main.Hud.StonesText.Content);
        Assert.Equal(bought ? 1 : 0, s.H.Store.GetInt("PerPanul_" + index));
        Assert.Equal([bought, !bought, !bought], Choices(s.Chooser));
        Assert.False(s.Confirm.GameObject.ActiveSelf);
        // 3 minus the index gives the other purchasable background: 2 for 1, and 1 for 2.
        Assert.Equal(0, s.H.Store.GetInt("PerPanul_" + (3 - index))); // the other one is untouched
    }

    /// <summary>
    /// The stones control is hidden for an owned background, so the purchase is started by a direct
    /// call. With 20000 stones the price would be affordable; the unchanged balance therefore shows
    /// that nothing was sold, not that funds were short.
    /// </summary>
    [Fact]
    public void A_stone_purchase_of_the_owned_first_background_only_closes_the_confirmation()
    {
        using var s = Start();
        s.SetBalance(20000);
        s.Open(Chooser);
        s.H.Do(s.Chooser.BuyWithStones);
        Assert.Equal("确认购买？", s.Confirm.Question.Content);
        s.MarkToasts();
        s.H.Do(s.Confirm.Confirm);
        Assert.Empty(s.NewToasts());
        Assert.Equal(20000f, s.Balance);
        Assert.False(s.Confirm.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The tag carries the page index, so the reward reaches the background that was shown when the
    /// video was requested. Asking alone unlocks nothing; ownership is stored when the reward is
    /// granted, and no stones are spent.
    /// </summary>
    [Fact]
    public void A_background_video_asks_with_the_shown_index_and_its_reward_owns_it()
    {
        using var s = Start();
        s.Open(Chooser);
        s.H.Tap("NextBtn");
        s.H.Tap("AdBuyItemBtn");
        Assert.Equal("PerPanulAd_1", s.RewardAd.LatestTag);
        Assert.Equal(0, s.H.Store.GetInt("PerPanul_1"));

        s.MarkToasts();
        s.H.Do(() => Assert.True(s.RewardAd.Routes.Grant("PerPanulAd_1"))); // the video's reward
        Assert.Equal(["解锁成功"], s.NewToasts());
        Assert.Equal(1, s.H.Store.GetInt("PerPanul_1"));
        Assert.Equal([true, false, false], Choices(s.Chooser));
        Assert.Equal(0f, s.Balance);
    }

    [Fact]
    public void Applying_a_background_changes_the_main_scene_and_stores_it_without_a_flush()
    {
        using var s = Start(p => p.Int("PerPanul_2", 1));
        s.Open(Chooser);
        s.H.Tap("NextBtn");
        s.H.Tap("NextBtn");
        // Taken just before the tap, so an unchanged count shows that applying sets the preference
        // without committing it.
        var commits = s.H.Storage.Commits;
        s.MarkToasts();

        s.H.Tap("ChangeBJBtn");

        Assert.Equal(["切换成功"], s.NewToasts());
        Assert.Equal(ArtCatalog.Background(2), s.H.Get<Image>("BJ").Sprite!.Name);
        Assert.Equal(2, s.H.Store.GetInt("CurrentIndexPerPanul", -1));
        Assert.Equal(commits, s.H.Storage.Commits);

        // Reopened, the panel starts again at the first background.
        s.Close(Chooser);
        s.Open(Chooser);
        Assert.Equal(0, s.Chooser.Page);
        Assert.Equal(ArtCatalog.Background(0), s.Chooser.Preview.Sprite!.Name);
        Assert.False(s.Chooser.PreviousButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_chooser_changes_the_scenes_background_picture()
    {
        using var s = Start();
        Assert.Equal(Enumerable.Range(0, 3).Select(ArtCatalog.Background), Enumerable.Range(0, 3).Select(i => s.Chooser.Picture(i).Name));
        Assert.Equal(ArtCatalog.Background(0), s.H.Get<Image>("BJ").Sprite!.Name);
        // Apply changes the picture in the running scene; the check after it confirms that the
        // main scene is still the loaded one.
        s.H.Do(() => s.Main.Backgrounds.Apply(1)); // as a restore or the apply control does
        Assert.Equal(ArtCatalog.Background(1), s.H.Get<Image>("BJ").Sprite!.Name);
        Assert.Equal(WoodenFishGame.Main, s.H.Scene.BuildIndex);
    }

    /// <summary>Which of the apply, stones and video controls show.</summary>
    private static bool[] Choices(BackgroundChooser c) =>
        [c.ApplyButton.GameObject.ActiveSelf, c.StonesButton.GameObject.ActiveSelf, c.VideoButton.GameObject.ActiveSelf];
}
