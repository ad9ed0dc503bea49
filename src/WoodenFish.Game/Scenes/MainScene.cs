using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Ui;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// Scene 1, the wooden fish. Built in parts, one file each: the world and the controller,
/// the floating buttons and their panels, the shop, the claims and backgrounds, the ads.
/// </summary>
public static partial class MainScene
{
    /// <summary>What the parts of the builder hand each other.</summary>
    public sealed class Context
    {
        public Context(Scene scene) => Scene = scene;

        public Scene Scene { get; }

        public Camera Camera { get; set; } = null!;

        /// <summary>Behind the world: the background picture.</summary>
        public SceneObject BackgroundCanvas { get; set; } = null!;

        /// <summary>The background picture the chooser changes.</summary>
        public Image Background { get; set; } = null!;

        /// <summary>The interface over the world (named "Canvas").</summary>
        public SceneObject Canvas { get; set; } = null!;

        /// <summary>Always-visible interface: merit, stones, realm, progress, auto-strike.</summary>
        public SceneObject Hud { get; set; } = null!;

        /// <summary>The floating buttons' object, named "Menu".</summary>
        public SceneObject Menu { get; set; } = null!;

        /// <summary>The five floating buttons, in menu order.</summary>
        public Button[] NavButtons { get; } = new Button[5];

        /// <summary>Opens the settings panel.</summary>
        public Button SettingsButton { get; set; } = null!;

        /// <summary>Opens the daily claim panel.</summary>
        public Button ClaimButton { get; set; } = null!;

        /// <summary>The six pop-up panels, in menu order.</summary>
        public PanelParts[] Panels { get; } = new PanelParts[6];

        /// <summary>Panels and dialogs above the menu panels (confirmations, the tribulation).</summary>
        public SceneObject Overlay { get; set; } = null!;

        public WoodenFishManager Manager { get; set; } = null!;

        /// <summary>The stone counter the flying stones fly to (tagged "LingShi").</summary>
        public SceneObject StoneCounter { get; set; } = null!;

        /// <summary>The account's avatar on the settings panel (starts without a picture).</summary>
        public Image SettingsAvatar { get; set; } = null!;

        /// <summary>The account's name on the settings panel.</summary>
        public Text SettingsName { get; set; } = null!;
    }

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
        var ctx = new Context(scene);
        BuildCameraAndCanvases(ctx);
        BuildControllerObject(ctx);
        BuildWorld(ctx);
        BuildHud(ctx);
        BuildMenuShells(ctx);
        BuildPanelContents(ctx);
        BuildShop(ctx);
        BuildClaim(ctx);
        BuildBackgrounds(ctx);
        BuildWallet(ctx);
        BuildMenu(ctx);
        BuildRewardedAds(ctx);
        BuildOverlays(ctx);
        BuildShell(ctx);
    }

    /// <summary>The wooden fish, the striker and other world objects.</summary>
    static partial void BuildWorld(Context ctx);

    /// <summary>Merit and stone counters, realm texts, progress bar, figure, auto-strike offer.</summary>
    static partial void BuildHud(Context ctx);

    /// <summary>The controller's controls inside the settings and leaderboard panels.</summary>
    static partial void BuildPanelContents(Context ctx);

    /// <summary>The skin shop inside panel 0 and its purchase confirmation.</summary>
    static partial void BuildShop(Context ctx);

    /// <summary>The daily claim panel's controls (panel 2).</summary>
    static partial void BuildClaim(Context ctx);

    /// <summary>The background chooser inside panel 3.</summary>
    static partial void BuildBackgrounds(Context ctx);

    /// <summary>The wallet's objects: the stone counter's tag, the flying stone template.</summary>
    static partial void BuildWallet(Context ctx);

    /// <summary>Binds the floating buttons and panels to the menu's controller.</summary>
    static partial void BuildMenu(Context ctx);

    /// <summary>The rewarded-video controller "TakuRewardAd".</summary>
    static partial void BuildRewardedAds(Context ctx);

    /// <summary>The tribulation panel and the clear-data confirmation.</summary>
    static partial void BuildOverlays(Context ctx);

    /// <summary>Keep-alive helpers this scene also carries so it runs on its own (sound, account, toast).</summary>
    static partial void BuildShell(Context ctx);

    private static void BuildCameraAndCanvases(Context ctx)
    {
        var s = ctx.Scene;
        var cam = s.Create("Main Camera");
        cam.Tag = "MainCamera";
        ctx.Camera = cam.AddComponent<Camera>();
        ctx.Camera.Background = Palette.Ink;

        var back = s.CreateUI("BackgroundCanvas");
        back.AddComponent<Canvas>().SortOrder = -10;
        ctx.BackgroundCanvas = back;
        ctx.Background = UiKit.Image(back, "BJ", ArtCatalog.Background0);
        ctx.Background.GameObject.Fill();

        var canvas = s.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        ctx.Canvas = canvas;
        ctx.Hud = UiKit.Node(canvas, "Hud").Fill();
    }

    private static void BuildControllerObject(Context ctx)
    {
        var o = ctx.Scene.Create("WoodenFishManager");
        ctx.Manager = o.AddComponent<WoodenFishManager>();
    }

    /// <summary>A world position as a screen point (for laying out interface next to world objects).</summary>
    internal static Vector2 ScreenOf(Context ctx, Vector2 world)
    {
        var p = ctx.Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }
}
