using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game.Accounts;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Backgrounds;
using WoodenFish.Game.Content;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Hud;
using WoodenFish.Game.Leaderboards;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Scenes.Main;
using WoodenFish.Game.Settings;
using WoodenFish.Game.Shop;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Striking;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.Wallet;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// Scene 1, the wooden fish. The builder makes the scene's models from the store, then each part's
/// view with what it needs (the run's services, the models), in the order of the scene's objects;
/// the start restores everything from the store on the first frame.
/// </summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        var world = scene.World;
        var store = world.Services.Get<PreferenceStore>();
        var sounds = SoundEffects.Ensure(scene); // the run's, or the scene's own when it is entered first
        var toasts = world.Services.TryGet<PromptToasts>();
        var ads = AdService.Ensure(scene); // the run's, as the sounds
        var services = new ViewServices(sounds, toasts, ads.Requests, Language.Of(world));
        var account = world.Services.TryGet<AccountSession>(); // the splash's; none when the run starts here

        var cultivator = new Cultivator(store, world.Log);
        var tribulation = new Tribulation(cultivator, world.Random, store, world.Log);
        var autoStrike = new AutoStrike(store, world.Log);
        var strikes = new Strikes(cultivator, tribulation, store, world.Random);
        var wallet = new StoneWallet(store, world.Log, world.Services.TryGet<TimeProvider>());
        var skins = new SkinCollection(store, world.Log);
        var backgrounds = new BackgroundCollection(store, world.Log);

        var camera = BuildCamera(scene);
        var background = BuildBackgroundCanvas(scene);
        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        toasts?.ShowOver(canvas);
        var hudRoot = UiKit.Node(canvas, "Hud").Fill();
        var controller = scene.Create("WoodenFishManager");
        var driver = controller.AddComponent<CultivationDriver>();

        var hud = HudView.Build(hudRoot, cultivator, wallet, autoStrike, services);
        var fish = WoodenFishPicture.Build(scene, store);
        var striker = Striker.Build(scene, camera, canvas, FlyingStone.Template(ArtCatalog.IconStone, hud.StoneCounter, wallet), strikes, sounds, store);
        var menu = MenuView.Build(canvas, services, BannerOf(ads));
        var settings = SettingsPanel.Build(menu[MenuPanels.Settings], store, cultivator, services, BackgroundMusic.Ensure(scene), hud.LightSound,
            account is null ? null : account.LoadAvatar, account is null ? null : account.Logout);
        var purchases = PurchaseDialog.Build(menu.Overlay, wallet, store, services);
        var shop = SkinShop.Build(scene, menu[MenuPanels.Shop], skins, purchases, services);
        var dailyStones = DailyStonesPanel.Build(menu[MenuPanels.DailyStones], wallet, services);
        var chooser = BackgroundChooser.Build(menu[MenuPanels.Backgrounds].Body, background, backgrounds, purchases, services);
        var boards = LeaderboardClient.Build(scene, world.Services.TryGet<IAccountService>(), world.Services.TryGet<IAccountFriends>(),
            world.Services.TryGet<BoardIds>() ?? BoardIds.Defaults, services);
        var ranks = RankPanel.Build(menu[MenuPanels.Ranks], menu[MenuPanels.Boards], boards, kind => ScoreOf(kind, cultivator, wallet), store,
            account is null ? null : account.LoadAvatar, services.Language);
        var recap = SeasonRecapDialog.Build(menu.Overlay, world.Services.TryGet<IAccountSeasons>(), world.Services.TryGet<BoardIds>() ?? BoardIds.Defaults, store, services);
        RewardedAds.Build(scene, ads);
        var tribulationPanel = TribulationPanel.Build(menu.Overlay, tribulation, services);
        settings.AddClearDataDialog(menu.Overlay);
        var playerPanels = PlayerPanels.Build(scene, menu[MenuPanels.Settings].Body, menu.Overlay, store, services,
            PlayerControls.Ensure(world), world.Services.TryGet<SaveKeeper>());
        var recoveryCode = RecoveryCodeDialog.Build(scene, menu[MenuPanels.Settings].Body, menu.Overlay, world.Services.TryGet<IAccountRecovery>(), services);
        var friendRequests = FriendRequestsDialog.Build(scene, menu[MenuPanels.Ranks], ranks.BoardsButton, menu.Overlay, world.Services.TryGet<IAccountFriends>(), services);

        skins.SelectionChanged += striker.ShowSelectedSkin;
        skins.SelectionChanged += fish.ShowSelectedSkin;
        driver.Drive(tribulation, autoStrike, striker);
        MainSceneStart.Attach(controller, services, () => account?.EnterMainScene() ?? true, ads.StartMediation,
            [backgrounds.Restore, settings.RestoreVolumes, cultivator.RestoreRealm, autoStrike.Restore, cultivator.RestoreMerit, wallet.Restore, skins.Restore, playerPanels.RestoreSettings],
            recap.Check);
        world.Services.Set(new OpenMainScene
        {
            Scene = scene,
            Cultivator = cultivator,
            Tribulation = tribulation,
            AutoStrike = autoStrike,
            Strikes = strikes,
            Wallet = wallet,
            Skins = skins,
            Backgrounds = backgrounds,
            Striker = striker,
            Fish = fish,
            Hud = hud,
            TribulationPanel = tribulationPanel,
            Menu = menu,
            Shop = shop,
            Purchases = purchases,
            Chooser = chooser,
            Settings = settings,
            DailyStones = dailyStones,
            Ranks = ranks,
            RecoveryCode = recoveryCode,
            FriendRequests = friendRequests,
            SeasonRecap = recap,
        });
    }

    /// <summary>
    /// The player's own pictures the main scene opens with, read from the store as the scene's
    /// start reads it: the applied background, the chosen skin's fish and striker, the figure of
    /// the stored realm (one outside the ladder recomputed from the merit) and of the realm the
    /// merit reaches at once, if higher. Painted ahead while the splash shows, instead of every
    /// skin and figure.
    /// </summary>
    public static IReadOnlyList<string> OpeningPictures(PreferenceStore prefs)
    {
        var background = prefs.Has(SaveKeys.AppliedBackground) ? prefs.Get(SaveKeys.AppliedBackground) : 0;
        var skin = prefs.Get(SaveKeys.SelectedSkin);
        skin = skin is >= 1 and <= ArtCatalog.SkinCount ? skin : 1;
        var merit = prefs.Get(SaveKeys.Merit);
        var reached = 0;
        while (reached < Realms.Thresholds.Count && merit >= Realms.Thresholds[reached])
        {
            reached++;
        }

        var stored = prefs.Get(SaveKeys.RealmIndex);
        stored = Realms.FigureOf(stored) >= 0 ? stored : reached;
        var keys = new List<string>
        {
            ArtCatalog.Background(background is >= 0 and < ArtCatalog.BackgroundCount ? background : 0),
            ArtCatalog.Fish(skin),
            ArtCatalog.Stick(skin),
            ArtCatalog.Role(Realms.FigureOf(stored)),
        };
        if (Realms.FigureOf(reached) > Realms.FigureOf(stored))
        {
            keys.Add(ArtCatalog.Role(Realms.FigureOf(reached)));
        }

        return keys;
    }

    /// <summary>What the player submits to a board of <paramref name="kind"/>: the merit, or the stones truncated toward zero.</summary>
    private static long ScoreOf(BoardScore kind, Cultivator cultivator, StoneWallet wallet) => kind switch
    {
        BoardScore.Merit => cultivator.Merit,
        _ => (long)wallet.Balance,
    };

    /// <summary>The ad service's banner, at the bottom of the screen, as the menu's panels show it.</summary>
    private static MenuBanner BannerOf(AdService ads) => new(
        Show: () => ads.ShowBanner(BannerPosition.Bottom),
        Hide: ads.HideBanner);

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
