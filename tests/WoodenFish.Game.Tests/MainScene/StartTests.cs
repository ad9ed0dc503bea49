/*
 * Covers what happens when the main scene loads: what is done once per run, what is restored on
 * each load, and how bad stored values are handled. Values are put in the store before the scene
 * starts, because the start is what reads them. Some tests leave for the market scene and come
 * back, which must give fresh models but no second welcome. The rest check a start without account
 * services, merit at the limit of int, and the object names, tags and child order that game code
 * looks up.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.MainSceneTests;

public class StartTests
{
    [Fact]
    public void The_first_entry_of_a_run_asks_for_100_fps_and_welcomes_once_later_entries_do_not()
    {
        using var run = new MainSceneRun();
        var session = run.H.World.Services.Get<AccountSession>();
        Assert.Equal(100, run.H.World.Application.TargetFrameRate);
        Assert.True(session.MainSceneEntered);
        Assert.Same(run.H.Find("Canvas"), run.H.World.Services.Get<PromptToasts>().Canvas); // toasts show over this scene now
        Assert.Equal(["登录成功"], run.Toasts());
        Assert.Equal(1, run.H.Ads.InitCount);

        // A marker value: if the second entry asked for the frame rate again, it would be back at
        // 100.
        run.H.World.Application.TargetFrameRate = 30;
        run.Do(() => run.H.World.Scenes.LoadScene(WoodenFishGame.Stock));
        run.H.Frame();
        run.Do(() => run.H.World.Scenes.LoadScene(WoodenFishGame.Main));
        run.H.Frame();
        Assert.Empty(run.Toasts()); // the first welcome went with its scene, and no second one came
        Assert.Equal(1, run.H.Ads.InitCount);
        Assert.Equal(30, run.H.World.Application.TargetFrameRate);
        Assert.Same(run.H.Find("Canvas"), run.H.World.Services.Get<PromptToasts>().Canvas); // toasts show over this scene now
        Assert.NotNull(run.Open);
    }

    [Fact]
    public void Every_load_restores_merit_realm_and_stones_from_the_store()
    {
        using var run = new MainSceneRun(
            h =>
            {
                // 31000 lies between 30000 and 130000, which fits index 6, so the start neither
                // moves the realm nor owes a tribulation.
                h.Store.SetInt("WoodenFishScore", 31000);
                h.Store.SetInt("GlobalRealmIndex", 6);
                h.Store.SetFloat("AvailableAssets", 12.75f);
            });
        Assert.Equal("31000", run.Hud.MeritText.Content);
        Assert.Equal(31000, run.Hud.Progress.Value);
        Assert.Equal("渡\n劫\n境\n界\n\n炼\n虚", run.Hud.RealmText.Content);
        Assert.Equal("12.75", run.Hud.StonesText.Content);
        Assert.Equal(12.75f, run.Wallet.Balance);
        Assert.False(run.Tribulation.InProgress);
    }

    [Fact]
    public void Each_load_of_the_scene_has_its_own_models_and_the_last_scene_s_are_no_longer_reached()
    {
        using var run = new MainSceneRun();
        // Keeps hold of the first load's models, since run.Open and run.Cultivator are compared
        // with them after the reload.
        var first = run.Open;
        run.Do(() => run.H.World.Scenes.LoadScene(WoodenFishGame.Stock));
        Assert.Null(OpenMainScene.In(run.H.World)); // the market is open, not the main scene
        Assert.False(first.IsOpen);

        run.Do(() => run.H.World.Scenes.LoadScene(WoodenFishGame.Main));
        run.H.Frame();
        Assert.NotSame(first.Cultivator, run.Cultivator);
        Assert.True(run.H.Find("WoodenFishManager").IsLive);
        // A manager left over from the first load would show up here as a second root object.
        Assert.Single(run.H.Scene.RootObjects, o => o.Name == "WoodenFishManager");
    }

    /// <summary>
    /// The realm comes from the merit alone: 2500 is past 2000 but below 6000, so index 3; 700000
    /// is past 650000, so 13; 5000000 is past the whole table, so 15. The two extreme ints check
    /// that the range test itself does not overflow.
    /// </summary>
    [Theory]
    [InlineData(-1, 2500, 3)]
    [InlineData(16, 2500, 3)]
    [InlineData(999, 0, 0)]
    [InlineData(int.MinValue, 700000, 13)]
    [InlineData(int.MaxValue, 5000000, 15)]
    public void A_stored_realm_outside_the_ladder_is_recomputed_from_the_merit(int stored, int merit, int realm)
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("GlobalRealmIndex", stored);
            h.Store.SetInt("WoodenFishScore", merit);
        });
        Assert.Equal(realm, run.Cultivator.RealmIndex);
        // The repaired index is also written back to the store, replacing the bad one.
        Assert.Equal(realm, run.H.Store.GetInt("GlobalRealmIndex"));
        Assert.Contains(run.H.Lines(LogLevel.Warning), l => l.Contains("outside the ladder"));
        // The index is set directly instead of climbing step by step, so no breakthrough is
        // logged.
        Assert.DoesNotContain(run.H.Lines(LogLevel.Diagnostic), l => l.StartsWith(Cultivator.BreakthroughLog, StringComparison.Ordinal));
        Assert.False(run.Tribulation.InProgress); // the realm fits the merit: no tribulation is owed
        // Takes the part after the empty line, which is the minor name, and removes its line
        // breaks to compare it with the ladder's entry.
        Assert.Equal(Realms.Minor[realm], run.Hud.RealmText.Content.Split("\n\n")[1].Replace("\n", string.Empty));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_stored_background_outside_the_list_keeps_the_default_picture(int stored)
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("CurrentIndexPerPanul", stored));
        var chooser = run.Open.Chooser;
        Assert.Equal(ArtCatalog.Background(0), run.H.Get<Image>("BJ").Sprite!.Name);
        // The page must be usable as an index into the list, whatever was stored.
        Assert.InRange(chooser.Page, 0, ArtCatalog.BackgroundCount - 1);
        Assert.False(run.H.Store.HasKey("PerPanul_0")); // an applied background was stored: the first-run flag is not written
    }

    [Fact]
    public void A_stored_background_is_applied_at_start()
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("CurrentIndexPerPanul", 2));
        var chooser = run.Open.Chooser;
        Assert.Equal(2, chooser.Page);
        Assert.Equal(ArtCatalog.Background(2), run.H.Get<Image>("BJ").Sprite!.Name);
    }

    [Fact]
    public void Without_an_account_service_the_scene_still_starts_strikes_and_refreshes_its_ranks()
    {
        // The services are removed before the scene starts, so the start itself has to cope with
        // null as well as the later refresh.
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("CurrentIndexPerPanul", 1);
            h.World.Services.Set<IAccountService>(null!); // no leaderboards, no avatar
            h.World.Services.Set<IAccountFriends>(null!);
        });
        run.Do(run.Ranks.Refresh);
        run.H.Random.Enqueue(0f); // a drop
        run.TapFish();
        run.Run(0.2);
        Assert.Equal(1, run.Cultivator.Merit);
        Assert.Contains("No account service: the leaderboards are off.", run.H.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Adding to these values with plain int arithmetic would turn negative. From int.MaxValue - 2
    /// a single strike has to add at least 2 to reach the limit, which is why that row uses skin 4;
    /// the other row is already at the limit, where even the smallest gain would wrap.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 2, 4)]
    [InlineData(int.MaxValue, 1)]
    public void Merit_stops_at_the_largest_value_instead_of_wrapping_negative(int stored, int skin)
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("WoodenFishScore", stored);
            // The last realm, so no step or tribulation mixes with the strike.
            h.Store.SetInt("GlobalRealmIndex", 15);
            h.Store.SetInt("WFChoose", skin);
        });
        run.TapFish();
        run.Run(0.2);
        Assert.Equal(int.MaxValue, run.Cultivator.Merit);
        Assert.Equal(int.MaxValue, run.H.Store.GetInt("WoodenFishScore"));
        Assert.Equal(int.MaxValue.ToString(), run.Hud.MeritText.Content);
    }

    [Fact]
    public void The_leaderboard_refresh_fills_the_name_only_while_the_avatar_has_no_picture()
    {
        using var run = new MainSceneRun(h => h.Store.SetString("TapName", "云游散人"));
        var ranks = run.Ranks;
        run.Do(ranks.Refresh);
        Assert.Equal("云游散人", ranks.AccountName.Content);

        // With a picture in place the refresh treats the account as already shown, so the name
        // stored next must not replace the old one.
        ranks.Avatar.Sprite = GameArt.Sprite(ArtCatalog.IconStone);
        run.H.Store.SetString("TapName", "别人");
        run.Do(ranks.Refresh);
        Assert.Equal("云游散人", ranks.AccountName.Content);
    }

    /// <summary>
    /// These names, tags and child positions are looked up as plain strings and indexes, so the
    /// compiler does not notice when one changes. This test does.
    /// </summary>
    [Fact]
    public void The_scene_has_the_named_objects_tags_and_child_order_the_game_looks_up()
    {
        using var run = new MainSceneRun();
        var h = run.H;
        Assert.True(h.Find("WFChoose").CompareTag("WoodenFish"));
        Assert.NotNull(h.Find("WFChoose").GetComponent<BoxCollider2D>());
        Assert.NotNull(h.Find("FishStick").GetComponent<Striker>());
        Assert.NotNull(h.Find("Canvas").GetComponent<Canvas>());
        Assert.NotNull(h.World.FindWithTag("LingShi"));
        // The children are reached by position, so adding or reordering one shifts what DuJie(2),
        // DuJie(3) and DuJie(4) return.
        Assert.Equal(5, run.Panel.ChildCount);
        Assert.NotNull(run.DuJie(2).GetComponent<RawImage>());
        Assert.NotNull(run.DuJie(3).GetComponent<RawImage>());
        Assert.Equal(2, run.DuJie(4).GetComponentsInChildrenList<Button>().Count);
        Assert.NotNull(run.Light!.GetComponent<AudioSource>());
        Assert.Equal(SoundCatalog.Light, run.Light.GetComponent<AudioSource>()!.Clip!.Name);
        Assert.Equal(ArtCatalog.DuJieVideo, run.TribulationPanel.Video.Clip!.Name);
        Assert.Equal(3.6f, run.TribulationPanel.Video.Clip.Length);
        Assert.Same(run.TribulationPanel.Video.TargetImage, run.TribulationPanel.Video.GameObject.GetComponent<RawImage>());
        // Failure comes first and success second; code that picks a picture by index depends on
        // this order.
        Assert.Equal([ArtCatalog.DuJieFail, ArtCatalog.DuJieSuccess], run.TribulationPanel.OutcomePictures.Select(t => t.Name));
        // The figure for major realm n must sit at position n, from 0 to 4.
        Assert.Equal(Enumerable.Range(0, 5).Select(ArtCatalog.Role), run.Hud.Figures.Select(s => s.Name));
        Assert.False(run.Hud.Progress.Interactable);
        Assert.Same(h.Find("Canvas"), run.Stick.Canvas);
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// Returns the filled list so that a check fits on one line. Inactive objects are included
    /// because the tribulation panel is hidden while no tribulation runs, and its buttons would
    /// otherwise not be found.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject o)
        where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
