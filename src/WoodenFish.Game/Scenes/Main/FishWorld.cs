using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The wooden fish and the striker, world objects under the camera, and the floating merit text.</summary>
internal static class FishWorld
{
    /// <summary>The striker's grip: above and to the right of the fish, so its head swings down onto it.</summary>
    public static readonly Vector2 StickPosition = new(2.9f, 1.85f);

    /// <summary>
    /// The anchor above the striker's head: floating texts start 1.5 units below it, over the
    /// fish's crown, and stones pop from it.
    /// </summary>
    public static readonly Vector2 StrikeAnchor = new(-4.63f, 1.98f);

    /// <summary>Hands back the striker, which the wallet gives its flying stone.</summary>
    public static FishStick Build(Scene scene, WoodenFishManager manager, Camera camera, SceneObject canvas)
    {
        manager.cultivationStage = MainScene.CultivationStage.ToArray();

        var fish = scene.Create("WFChoose");
        fish.Tag = FishStick.FishTag;
        fish.LocalPosition = new Vector3(MainScene.FishPosition, 0);
        var fishPicture = fish.AddComponent<SpriteRenderer>();
        fishPicture.Sprite = GameArt.Sprite(ArtCatalog.Fish(1));
        var fishArt = ArtCatalog.Get(ArtCatalog.Fish(1));
        var hit = fish.AddComponent<BoxCollider2D>();
        hit.Size = new Vector2(fishArt.Width * 0.9f / 100f, fishArt.Height * 0.9f / 100f);
        hit.Offset = new Vector2(0, (0.5f - fishArt.PivotY) * fishArt.Height / 100f);
        var wf = fish.AddComponent<WFChoose>();
        wf.sr = fishPicture;
        wf.wfSpite = Skins(ArtCatalog.Fish);

        var stick = scene.Create("FishStick");
        stick.LocalPosition = new Vector3(StickPosition, 0);
        var stickPicture = stick.AddComponent<SpriteRenderer>();
        stickPicture.Sprite = GameArt.Sprite(ArtCatalog.Stick(1));
        // Same order as the fish and the floating texts: hierarchy decides, so the striker lies
        // over the fish and the texts (made later) over the striker.
        var anchor = scene.Create("RwTr", stick);
        anchor.LocalPosition = new Vector3(StrikeAnchor, 0);

        var striker = stick.AddComponent<FishStick>();
        striker.sr = stickPicture;
        striker.fsSpite = Skins(ArtCatalog.Stick);
        striker.rwTr = anchor;
        striker.mainCamera = camera;
        striker.canvasRect = canvas;
        striker.gongDeTemplate = GongDeTemplate();
        manager.fishStick = striker;
        return striker;
    }

    /// <summary>The floating "功德 + N" text: a world-space text, sizes in world units.</summary>
    private static SceneObject GongDeTemplate()
    {
        var t = UiKit.Template("GongDeText");
        t.Rect!.SizeDelta = new Vector2(4.4f, 0.9f);
        var label = t.AddComponent<Text>();
        label.FontSize = 0.52f;
        label.Color = Palette.GoldLight;
        // A thin warm-brown edge: enough to read on pale mist, light enough that a burst of
        // quick strikes stacks into a glow of gold, not a block of ink.
        label.OutlineColor = Color.FromRgb24(0x5A3A18).WithAlpha(0.55f);
        label.OutlineWidth = 0.03f;
        label.Wrap = false;
        label.RaycastTarget = false;
        var floating = t.AddComponent<GongDeText>();
        floating.gongDeText = label;
        floating.lifeTime = 0.8f;
        floating.moveSpeed = 3f;
        return t;
    }

    private static Sprite[] Skins(Func<int, string> key)
    {
        var sprites = new Sprite[ArtCatalog.SkinCount];
        for (var k = 1; k <= sprites.Length; k++)
        {
            sprites[k - 1] = GameArt.Sprite(key(k));
        }

        return sprites;
    }
}
