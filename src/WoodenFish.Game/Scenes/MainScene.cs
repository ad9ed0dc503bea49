using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Scenes.Main;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Taku;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// Scene 1, the wooden fish. Built in parts, one builder each (in Main/): each takes what it
/// needs and hands back what the later parts use, so the order below is the scene's order and
/// a missing part does not compile.
/// </summary>
public static class MainScene
{
    /// <summary>The free-claim control of the daily panel.</summary>
    public const string ClaimFreeButtonName = "SureAdBtn";

    /// <summary>The video-claim control of the daily panel.</summary>
    public const string ClaimVideoButtonName = "ThreeSureAdBtn";

    /// <summary>Where the wooden fish sits, in world units (the screen's centre is 0, 0).</summary>
    public static readonly Vector2 FishPosition = new(0, -1.0f);

    /// <summary>
    /// Merit at which each minor realm is left for the next. The ends of the first four major
    /// realms (entries 2, 5, 8, 12) are where the tribulations are, so the tribulation and the
    /// step into the next major realm come with the same strike.
    /// </summary>
    public static readonly IReadOnlyList<int> CultivationStage =
    [
        100, 600, 2000,                  // 凡人 → 练气 → 筑基 → 金丹
        6000, 15000, 30000,              // → 元婴 → 化神 → 炼虚
        55000, 90000, 130000,            // → 合体 → 大乘 → 游仙
        200000, 300000, 450000, 650000,  // → 真仙 → 玄仙 → 金仙 → 太乙金仙
        1000000, 2000000,                // → 大罗金仙 → 圣人
    ];

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var sounds = SoundEffects.Ensure(scene); // the run's, or the scene's own when it is entered first
        var toasts = world.Services.TryGet<PromptToasts>();
        var camera = BuildCamera(scene);
        var background = BuildBackgroundCanvas(scene);
        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        toasts?.ShowOver(canvas);
        var hud = UiKit.Node(canvas, "Hud").Fill();
        var manager = scene.Create("WoodenFishManager").AddComponent<WoodenFishManager>();

        var stick = FishWorld.Build(scene, manager, camera, canvas);
        Hud.Build(hud, manager);
        var menu = MenuView.Build(canvas, sounds, toasts, BannerOf(world));
        SettingsPanel.Build(menu[MenuPanels.Settings], manager);
        var shopConfirm = SkinShop.Build(scene, menu[MenuPanels.Shop].Body, menu.Overlay);
        var claim = ClaimPanel.Build(menu[MenuPanels.DailyStones].Body);
        BackgroundChooser.Build(menu[MenuPanels.Backgrounds].Body, background, shopConfirm, manager);
        WalletShell.Build(scene, claim, stick);
        RankPanels.Build(scene, menu, manager);
        RewardedAds.Build(scene);
        Overlays.Build(menu.Overlay, manager);
        PlayerPanels.Build(scene, menu[MenuPanels.Settings].Body, menu.Overlay);
    }

    /// <summary>The ad service's banner, at the bottom of the screen, as the menu's panels show it.</summary>
    private static MenuBanner BannerOf(World world) => new(
        Show: () => world.Singletons.Get<TakuManager>()?.ShowBannerAd(0),
        Hide: () => world.Singletons.Get<TakuManager>()?.CloseBannerAd());

    private static Camera BuildCamera(Scene scene)
    {
        var o = scene.Create("Main Camera");
        o.Tag = "MainCamera";
        var camera = o.AddComponent<Camera>();
        camera.Background = Palette.Ink;
        return camera;
    }

    /// <summary>Behind the world: the background picture the chooser changes.</summary>
    private static Image BuildBackgroundCanvas(Scene scene)
    {
        var back = scene.CreateUI("BackgroundCanvas");
        back.AddComponent<Canvas>().SortOrder = -10;
        var picture = UiKit.Image(back, "BJ", ArtCatalog.Background0);
        picture.GameObject.Fill();
        return picture;
    }
}
