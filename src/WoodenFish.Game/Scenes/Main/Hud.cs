using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Ui;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>Always in view: merit and stones, the realm, the figure, the progress, the auto-strike offer.</summary>
internal static class Hud
{
    /// <summary>The stone counter's tag: flying stones look it up to know where to go.</summary>
    public const string StoneCounterTag = "LingShi";

    public static void Build(SceneObject hud, WoodenFishManager m)
    {

        // Top left: merit and spirit stones on a dark board, clear of the corner buttons.
        var board = UiKit.Image(hud, "ScoreBoard", ArtCatalog.UiPanelDark, Palette.Ink.WithAlpha(0.78f));
        board.GameObject.TopLeft(24, 36, 420, 196);
        var meritIcon = UiKit.Image(board.GameObject, "GongDeIcon", ArtCatalog.IconMerit);
        meritIcon.GameObject.TopLeft(20, 14, 80, 80);
        m.xiuXianScoreText = UiKit.Text(board.GameObject, "XiuXianScoreText", "0", 54, Palette.GoldLight, TextAlign.MiddleLeft);
        m.xiuXianScoreText.GameObject.TopLeft(116, 14, 290, 80);
        m.xiuXianScoreText.Wrap = false;

        var stoneIcon = UiKit.Image(board.GameObject, StoneCounterTag, ArtCatalog.IconStone);
        stoneIcon.GameObject.BottomLeft(20, 14, 80, 80);
        stoneIcon.GameObject.Tag = StoneCounterTag;
        m.spiritStoneText = UiKit.Text(board.GameObject, "SpiritStoneText", "0.00", 44, Palette.JadeLight, TextAlign.MiddleLeft);
        m.spiritStoneText.GameObject.BottomLeft(116, 14, 290, 80);
        m.spiritStoneText.Wrap = false;

        // Left edge: the realm, written top to bottom.
        var strip = UiKit.Image(hud, "RealmStrip", ArtCatalog.UiPanelDark, Palette.Ink.WithAlpha(0.72f));
        strip.GameObject.TopLeft(24, 268, 112, 480); // fits the longest realm (nine lines)
        m.realmsShowText = UiKit.Text(strip.GameObject, "RealmsShowText", string.Empty, 46, Palette.GoldLight);
        m.realmsShowText.GameObject.Fill(0, 16, 0, 16);
        m.realmsShowText.LineSpacing = 0.92f;
        m.realmsShowText.Wrap = false;
        m.realmsShowText.OutlineWidth = 2;

        // Top centre: the cultivator above the fish; the light is its first child, with its own sound.
        var role = UiKit.Image(hud, "ChangeRole", ArtCatalog.Role(0));
        role.GameObject.Place(Anchor.TopCentre, Anchor.BottomCentre, 0, -640, 300, 365);
        role.PreserveAspect = true;
        m.changeRole = role;
        m.roleSpites = new Sprite[ArtCatalog.RoleCount];
        for (var k = 0; k < ArtCatalog.RoleCount; k++)
        {
            m.roleSpites[k] = GameArt.Sprite(ArtCatalog.Role(k));
        }

        var light = UiKit.Image(role.GameObject, "Light", ArtCatalog.Light, Color.White.WithAlpha(0.9f));
        light.GameObject.At(0, -50, 600, 600); // centred on the body, so the face stays in view
        var lightSound = light.GameObject.AddComponent<AudioSource>();
        lightSound.Clip = GameArt.Clip(SoundCatalog.Light);
        lightSound.PlayOnEnable = true;
        light.GameObject.SetActive(false);

        // Above the floating buttons: the next target and the progress through the major realm.
        var progress = UiKit.Image(hud, "Progress", ArtCatalog.UiPanelDark, Palette.Ink.WithAlpha(0.72f));
        progress.GameObject.Bottom(0, 290, 880, 200);
        m.nextStageText = UiKit.Text(progress.GameObject, "NextStageText", string.Empty, 38, Palette.TextLight);
        m.nextStageText.GameObject.Top(0, 10, 840, 110);
        m.nextStageText.OutlineWidth = 2;
        m.progressSlider = UiKit.Slider(progress.GameObject, "ProgressSlider", interactable: false, 0, 2000, 0);
        m.progressSlider.GameObject.Bottom(0, 24, 780, 52);

        // Right, beside the fish: the auto-strike offer.
        var offer = UiKit.Image(hud, "DoubleAdBtn", ArtCatalog.UiPanelDark, Palette.Ink.WithAlpha(0.8f), raycast: true);
        offer.GameObject.BottomRight(24, 560, 200, 250);
        var offerButton = offer.GameObject.AddComponent<Button>();
        offerButton.TargetGraphic = offer;
        m.doubleAdBtn = offerButton;
        UiKit.Image(offer.GameObject, "Icon", ArtCatalog.IconVideo).GameObject.Top(0, 14, 104, 104);
        var caption = UiKit.Text(offer.GameObject, "Text", "自动敲击", 36, Palette.GoldLight);
        caption.GameObject.Bottom(0, 66, 190, 50);
        m.sustainTimeText = UiKit.Text(offer.GameObject, "SustainTimeText", WoodenFishManager.AutoOffLabel, 30, Palette.TextLight);
        m.sustainTimeText.GameObject.Bottom(0, 14, 190, 48);
        m.sustainTimeText.Wrap = false;
    }
}
