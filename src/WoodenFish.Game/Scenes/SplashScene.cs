using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// Scene 0: the splash and loading screen, and the login panel.
/// Canvas / BJ (background) / [0] SplashPanul, [1] TapLoginPanul / [0] LoginBtn: the account
/// manager finds the panel and its button by those positions.
/// </summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();

        var background = UiKit.Image(canvas, "BJ", ArtCatalog.Splash);
        background.GameObject.Fill();

        var splash = BuildSplashPanel(background.GameObject, out var bar, out var value, out var caption, out var version);
        BuildLoginPanel(background.GameObject, out var loginButton);

        var shell = scene.Create("TapSdkManager");
        var tap = shell.AddComponent<TapSdkManager>();
        PromptToasts.Ensure(shell, ToastLook.Splash.Template("InsufficientPrompts")).ShowOver(canvas);
        loginButton.OnClickEvent.AddListener(tap.LoginStart);

        SoundEffects.Ensure(scene);

        var splashManager = scene.Create("SplashManager").AddComponent<SplashManager>();
        splashManager.FillingBar = bar;
        splashManager.Value = value;
        splashManager.Narratore = caption;
        splashManager.splashPanul = splash;
        splashManager.bJ = background;
        splashManager.versionText = version;
        for (var i = 0; i < ArtCatalog.BackgroundCount; i++)
        {
            splashManager.sps.Add(GameArt.Sprite(ArtCatalog.Background(i)));
        }

        AdService.Ensure(scene);
    }

    /// <summary>Dark enough behind light text for 4.5:1 on the brightest part of any background.</summary>
    public static readonly Color PlaqueColor = Palette.Ink.WithAlpha(0.66f);

    // The dark panel's art tinted with ink: never lighter than the plain tint the contrast is measured with.
    private static SceneObject Plaque(SceneObject parent, string name) => UiKit.Image(parent, name, UiArt.PanelDark, PlaqueColor).GameObject;

    private static SceneObject BuildSplashPanel(SceneObject parent, out Image bar, out Text value, out Text caption, out Text version)
    {
        var splash = UiKit.Node(parent, "SplashPanul").Fill();

        var title = UiKit.Text(splash, "Title", "木鱼修仙", 150, Palette.GoldLight);
        title.GameObject.Top(0, 330, 1000, 220);
        title.OutlineWidth = 6;
        title.OutlineColor = Palette.Ink.WithAlpha(0.8f);
        // Plaques of ink behind the small texts: each of the three backgrounds (bright dawn,
        // ink wash, moonlit bamboo) has light and dark parts, and the texts must read on all.
        Plaque(splash, "MottoPlaque").Top(0, 556, 720, 88);
        var motto = UiKit.Text(splash, "Motto", "敲木鱼 · 积功德 · 证大道", 48, Palette.TextLight);
        motto.GameObject.Top(0, 560, 700, 80);

        Plaque(splash, "LoadingPlaque").Bottom(0, 318, 940, 270);
        Plaque(splash, "VersionPlaque").Bottom(0, 54, 460, 68);
        caption = UiKit.Text(splash, "Narratore", "Loading", 44, Palette.TextLight);
        caption.GameObject.Bottom(0, 500, 600, 70);
        caption.OutlineWidth = 3;
        caption.OutlineColor = Palette.Ink.WithAlpha(0.7f);

        var track = UiKit.Image(splash, "LoadingBar", UiArt.BarBackground);
        track.GameObject.Bottom(0, 410, 860, 64);
        bar = UiKit.Image(track.GameObject, "FillingBar", UiArt.BarFill);
        bar.GameObject.Fill(14, 12, 14, 12);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0;

        value = UiKit.Text(splash, "Value", "0%", 44, Palette.GoldLight);
        value.GameObject.Bottom(0, 330, 400, 70);
        value.OutlineWidth = 3;
        value.OutlineColor = Palette.Ink.WithAlpha(0.7f);

        version = UiKit.Text(splash, "Version", string.Empty, UiKit.SmallSize, Palette.TextLight);
        version.GameObject.Bottom(0, 60, 800, 56);
        version.OutlineWidth = 2;
        version.OutlineColor = Palette.Ink.WithAlpha(0.7f);
        return splash;
    }

    private static SceneObject BuildLoginPanel(SceneObject parent, out Button loginButton)
    {
        var veil = UiKit.Block(parent, "TapLoginPanul", Palette.Veil, raycast: true);
        var panel = veil.GameObject.Fill();

        // The button must stay the panel's first child: a reloaded scene's panel is wired by position.
        loginButton = UiKit.Button(panel, "LoginBtn", "TapTap 登录", ButtonStyle.Gold, 50);
        loginButton.GameObject.Bottom(0, 520, 600, 140);

        var card = UiKit.Image(panel, "Card", UiArt.Panel, raycast: true);
        card.GameObject.At(0, 250, 860, 680);
        var logo = UiKit.Image(card.GameObject, "Logo", AccountArt.Logo);
        logo.GameObject.Top(0, 90, 200, 200);
        var name = UiKit.Text(card.GameObject, "Title", "木鱼修仙", 96, Palette.TextDark);
        name.GameObject.Top(0, 320, 760, 130);
        var hint = UiKit.Text(card.GameObject, "Hint", "登录账号后开始修行\n功德与灵石可登上排行榜", UiKit.BodySize, Palette.TextMuted);
        hint.GameObject.Top(0, 470, 760, 160);
        hint.LineSpacing = 1.3f;
        panel.SetActive(false);
        return panel;
    }
}
