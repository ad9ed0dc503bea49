using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Ui;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Scenes;

public static partial class MainScene
{
    /// <summary>Size of a flying stone on the canvas.</summary>
    private const float StoneSize = 84;

    static partial void BuildWallet(Context ctx)
    {
        // Every main scene carries a wallet so the scene runs on its own; once a wallet lives,
        // this copy only hands it the new claim controls and removes itself.
        var body = ctx.Panels[2]?.Body;
        var wallet = ctx.Scene.Create("SpiritStoneManager").AddComponent<SpiritStoneManager>();
        wallet.sureAdBtn = body?.FindDescendant(ClaimFreeButtonName)?.GetComponent<Button>();
        wallet.threeSureAdBtn = body?.FindDescendant(ClaimVideoButtonName)?.GetComponent<Button>();

        var stick = ctx.Manager?.fishStick ?? ctx.Scene.World.Find("FishStick")?.GetComponent<FishStick>();
        if (stick is not null)
        {
            stick.lsTemplate = MakeStoneTemplate();
        }
    }

    /// <summary>The flying stone copied on each drop.</summary>
    public static SceneObject MakeStoneTemplate()
    {
        var stone = UiKit.Template("LS");
        stone.Rect!.SizeDelta = new Vector2(StoneSize, StoneSize);
        var img = stone.AddComponent<Image>();
        img.Sprite = GameArt.Sprite(ArtCatalog.IconStone);
        img.RaycastTarget = false;
        stone.AddComponent<Currency>();
        return stone;
    }
}
