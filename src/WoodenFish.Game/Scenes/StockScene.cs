using WoodenFish.Engine;
using WoodenFish.Game.Ui;

namespace WoodenFish.Game.Scenes;

/// <summary>Scene 2: the "Financial World" stock market.</summary>
public static partial class StockScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        UiKit.Block(canvas, "Ground", Palette.Ink).GameObject.Fill();
        UiKit.Text(canvas, "Title", "仙界股市", UiKit.TitleSize).GameObject.Top(0, 120, 900, 100);
        var back = UiKit.Button(canvas, "BackMainBtn", "返回", ButtonStyle.Ink);
        back.GameObject.Anchor(0, 1, 0, 1, 30, -40, 220, 96);
        back.OnClickEvent.AddListener(new BackToMain().Go);
    }

    private sealed class BackToMain
    {
        public void Go() => World.Current?.Scenes.LoadScene(WoodenFishGame.Main);
    }
}
