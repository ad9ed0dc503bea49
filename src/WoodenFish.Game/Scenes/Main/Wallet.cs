using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Shell;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The scene's wallet and the flying stone the striker drops.</summary>
internal static class WalletShell
{
    /// <summary>Size of a flying stone on the canvas.</summary>
    private const float StoneSize = 84;

    public static SpiritStoneManager Build(Scene scene, ClaimPanel claim, FishStick stick)
    {
        // Every main scene carries a wallet so the scene runs on its own; once a wallet lives,
        // this copy only hands it the new claim controls and removes itself.
        var wallet = scene.Create("SpiritStoneManager").AddComponent<SpiritStoneManager>();
        wallet.sureAdBtn = claim.Free;
        wallet.threeSureAdBtn = claim.Video;
        stick.lsTemplate = MakeStoneTemplate();
        return wallet;
    }

    /// <summary>The flying stone copied on each drop.</summary>
    private static SceneObject MakeStoneTemplate()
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
