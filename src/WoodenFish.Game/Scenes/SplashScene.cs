using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Ui;

namespace WoodenFish.Game.Scenes;

/// <summary>Scene 0: the splash and loading screen, and the login panel.</summary>
public static partial class SplashScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var splash = UiKit.Image(canvas, "SplashPanul", ArtCatalog.Splash, raycast: true);
        splash.GameObject.Fill();
        var title = UiKit.Text(splash.GameObject, "Title", "木鱼修仙", 120, Palette.GoldLight);
        title.GameObject.Top(0, 360, 900, 200);
        title.OutlineWidth = 4;

        var login = UiKit.Node(splash.GameObject, "TapLoginPanul").Fill();
        login.SetActive(false);
        UiKit.Button(login, "LoginBtn", "登录", ButtonStyle.Gold).GameObject.Bottom(0, 420, 520, 130);

        var shell = scene.Create("TapSdkManager");
        shell.AddComponent<TapSdkManager>();
        AudioManager.Configure(scene.Create("AudioManager").AddComponent<AudioManager>());

        BuildExtras(scene, canvas);
    }

    /// <summary>Other kept-alive objects that start in this scene (the ad SDK's manager, say).</summary>
    static partial void BuildExtras(Scene scene, SceneObject canvas);
}
