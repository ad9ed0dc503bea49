using WoodenFish.Engine;
using WoodenFish.Game.Accounts;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.Splash;
using WoodenFish.Game.Texts;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// Scene 0: the loading screen, then the login panel when nobody is signed in. The run's account
/// session, prompt toast, sound effects and ad service are made here when the run starts here.
/// </summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var world = scene.World;
        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();

        var background = UiKit.Image(canvas, "BJ", ArtCatalog.Splash);
        background.GameObject.Fill();

        var language = Language.Of(world);
        var loading = BuildLoadingPanel(background.GameObject, background, language);
        var login = BuildLoginPanel(background.GameObject, language, out var loginButton);

        var session = AccountSession.Ensure(scene);
        PromptToasts.Ensure(session.GameObject, ToastLook.Splash.Template("InsufficientPrompts")).ShowOver(canvas);
        session.UseLoginPanel(login, loginButton);

        var backgrounds = Enumerable.Range(0, ArtCatalog.BackgroundCount).Select(i => GameArt.Sprite(ArtCatalog.Background(i))).ToList();
        LoadingScreen.Build(scene, loading, backgrounds, world.Services.Get<PreferenceStore>(), session.AfterLoading);

        AdService.Ensure(scene);
    }

    /// <summary>Dark enough behind light text for 4.5:1 on the brightest part of any background.</summary>
    public static readonly Color PlaqueColor = Palette.Ink.WithAlpha(0.66f);

    // The dark panel's art tinted with ink: never lighter than the plain tint the contrast is measured with.
    private static SceneObject Plaque(SceneObject parent, string name) => UiKit.Image(parent, name, UiArt.PanelDark, PlaqueColor).GameObject;

    private static LoadingParts BuildLoadingPanel(SceneObject parent, Image background, Language language)
    {
        var splash = UiKit.Node(parent, "SplashPanul").Fill();

        var title = UiKit.Text(splash, "Title", GameText.GameName.In(language), 150, Palette.GoldLight);
        title.GameObject.Top(0, 330, 1000, 220);
        title.OutlineWidth = 6;
        title.OutlineColor = Palette.Ink.WithAlpha(0.8f);
        // Plaques of ink behind the small texts: each of the three backgrounds (bright dawn,
        // ink wash, moonlit bamboo) has light and dark parts, and the texts must read on all.
        Plaque(splash, "MottoPlaque").Top(0, 556, 720, 88);
        var motto = UiKit.Text(splash, "Motto", GameText.SplashMotto.In(language), 48, Palette.TextLight);
        motto.GameObject.Top(0, 560, 700, 80);

        Plaque(splash, "LoadingPlaque").Bottom(0, 318, 940, 270);
        Plaque(splash, "VersionPlaque").Bottom(0, 54, 460, 68);
        var caption = UiKit.Text(splash, "Narratore", GameText.SplashLoading.In(language), 44, Palette.TextLight);
        caption.GameObject.Bottom(0, 500, 600, 70);
        caption.OutlineWidth = 3;
        caption.OutlineColor = Palette.Ink.WithAlpha(0.7f);

        var track = UiKit.Image(splash, "LoadingBar", UiArt.BarBackground);
        track.GameObject.Bottom(0, 410, 860, 64);
        var bar = UiKit.Image(track.GameObject, "FillingBar", UiArt.BarFill);
        bar.GameObject.Fill(14, 12, 14, 12);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0;

        var value = UiKit.Text(splash, "Value", "0%", 44, Palette.GoldLight);
        value.GameObject.Bottom(0, 330, 400, 70);
        value.OutlineWidth = 3;
        value.OutlineColor = Palette.Ink.WithAlpha(0.7f);

        var version = UiKit.Text(splash, "Version", string.Empty, UiKit.SmallSize, Palette.TextLight);
        version.GameObject.Bottom(0, 60, 800, 56);
        version.OutlineWidth = 2;
        version.OutlineColor = Palette.Ink.WithAlpha(0.7f);
        return new LoadingParts(splash, background, bar, value, caption, version);
    }

    private static SceneObject BuildLoginPanel(SceneObject parent, Language language, out Button loginButton)
    {
        var veil = UiKit.Block(parent, "TapLoginPanul", Palette.Veil, raycast: true);
        var panel = veil.GameObject.Fill();

        loginButton = UiKit.Button(panel, "LoginBtn", GameText.SplashLogin.In(language), ButtonStyle.Gold, 50);
        loginButton.GameObject.Bottom(0, 520, 600, 140);

        var card = UiKit.Image(panel, "Card", UiArt.Panel, raycast: true);
        card.GameObject.At(0, 250, 860, 680);
        var logo = UiKit.Image(card.GameObject, "Logo", AccountArt.Logo);
        logo.GameObject.Top(0, 90, 200, 200);
        var name = UiKit.Text(card.GameObject, "Title", GameText.GameName.In(language), 96, Palette.TextDark);
        name.GameObject.Top(0, 320, 760, 130);
        var hint = UiKit.Text(card.GameObject, "Hint", GameText.SplashHint.In(language), UiKit.BodySize, Palette.TextMuted);
        hint.GameObject.Top(0, 470, 760, 160);
        hint.LineSpacing = 1.3f;
        panel.SetActive(false);
        return panel;
    }
}
