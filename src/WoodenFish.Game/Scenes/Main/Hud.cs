using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>Always in view: merit and stones, the realm, the figure, the progress, the auto-strike offer.</summary>
internal static class Hud
{
    /// <summary>The stone counter's tag: flying stones look it up to know where to go.</summary>
    public const string StoneCounterTag = "LingShi";

    public static void Build(SceneObject hud, WoodenFishManager m)
    {
        m.roleSpites = new Sprite[ArtCatalog.RoleCount];
        for (var k = 0; k < ArtCatalog.RoleCount; k++)
        {
            m.roleSpites[k] = GameArt.Sprite(ArtCatalog.Role(k));
        }

        hud.Add(
            // Top left: merit and spirit stones on a dark board, clear of the corner buttons.
            new UiImage("ScoreBoard", UiArt.PanelDark)
            {
                Tint = Palette.Ink.WithAlpha(0.78f),
                Place = Placement.TopLeft(24, 36, 420, 196),
                Children =
                [
                    new UiImage("GongDeIcon", ArtCatalog.IconMerit) { Place = Placement.TopLeft(20, 14, 80, 80) },
                    new UiText("XiuXianScoreText", "0")
                    {
                        Size = 54, Color = Palette.GoldLight, Align = TextAlign.MiddleLeft, Wrap = false,
                        Place = Placement.TopLeft(116, 14, 290, 80),
                        Made = t => m.xiuXianScoreText = t,
                    },
                    new UiImage(StoneCounterTag, ArtCatalog.IconStone) { Tag = StoneCounterTag, Place = Placement.BottomLeft(20, 14, 80, 80) },
                    new UiText("SpiritStoneText", "0.00")
                    {
                        Size = 44, Color = Palette.JadeLight, Align = TextAlign.MiddleLeft, Wrap = false,
                        Place = Placement.BottomLeft(116, 14, 290, 80),
                        Made = t => m.spiritStoneText = t,
                    },
                ],
            },

            // Left edge: the realm, written top to bottom.
            new UiImage("RealmStrip", UiArt.PanelDark)
            {
                Tint = Palette.Ink.WithAlpha(0.72f),
                Place = Placement.TopLeft(24, 268, 112, 480), // fits the longest realm (nine lines)
                Children =
                [
                    new UiText("RealmsShowText", string.Empty)
                    {
                        Size = 46, Color = Palette.GoldLight, LineSpacing = 0.92f, Wrap = false, OutlineWidth = 2,
                        Place = Placement.Fill(0, 16, 0, 16),
                        Made = t => m.realmsShowText = t,
                    },
                ],
            },

            // Top centre: the cultivator above the fish; the light is its first child, with its own sound.
            new UiImage("ChangeRole", ArtCatalog.Role(0))
            {
                PreserveAspect = true,
                Place = Placement.Pinned(Anchor.TopCentre, Anchor.BottomCentre, 0, -640, 300, 365),
                Made = role => m.changeRole = role,
                Children =
                [
                    new UiImage("Light", ArtCatalog.Light)
                    {
                        Tint = Color.White.WithAlpha(0.9f),
                        Place = Placement.At(0, -50, 600, 600), // centred on the body, so the face stays in view
                        Hidden = true,
                        Made = light =>
                        {
                            var sound = light.GameObject.AddComponent<AudioSource>();
                            sound.Clip = GameArt.Clip(SoundCatalog.Light);
                            sound.PlayOnEnable = true;
                        },
                    },
                ],
            },

            // Above the floating buttons: the next target and the progress through the major realm.
            new UiImage("Progress", UiArt.PanelDark)
            {
                Tint = Palette.Ink.WithAlpha(0.72f),
                Place = Placement.Bottom(0, 290, 880, 200),
                Children =
                [
                    new UiText("NextStageText", string.Empty)
                    {
                        Size = 38, Color = Palette.TextLight, OutlineWidth = 2,
                        Place = Placement.Top(0, 10, 840, 110),
                        Made = t => m.nextStageText = t,
                    },
                    new UiSlider("ProgressSlider")
                    {
                        Max = 2000,
                        Place = Placement.Bottom(0, 24, 780, 52),
                        Made = s => m.progressSlider = s,
                    },
                ],
            },

            // Right, beside the fish: the auto-strike offer, a picture that is a button.
            new UiImage("DoubleAdBtn", UiArt.PanelDark)
            {
                Tint = Palette.Ink.WithAlpha(0.8f),
                Raycast = true,
                Place = Placement.BottomRight(24, 560, 200, 250),
                Made = offer =>
                {
                    var button = offer.GameObject.AddComponent<Button>();
                    button.TargetGraphic = offer;
                    m.doubleAdBtn = button;
                },
                Children =
                [
                    new UiImage("Icon", ArtCatalog.IconVideo) { Place = Placement.Top(0, 14, 104, 104) },
                    new UiText("Text", "自动敲击") { Size = 36, Color = Palette.GoldLight, Place = Placement.Bottom(0, 66, 190, 50) },
                    new UiText("SustainTimeText", WoodenFishManager.AutoOffLabel)
                    {
                        Size = 30, Color = Palette.TextLight, Wrap = false,
                        Place = Placement.Bottom(0, 14, 190, 48),
                        Made = t => m.sustainTimeText = t,
                    },
                ],
            });
    }
}
