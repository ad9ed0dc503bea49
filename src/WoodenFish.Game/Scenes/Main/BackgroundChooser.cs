using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.PerPanul;
using WoodenFish.Game.Ui;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The background chooser inside panel 3: a preview, paging, and the ways to get each picture.</summary>
internal static class BackgroundChooser
{
    /// <param name="body">Panel 3's body.</param>
    /// <param name="background">The picture behind the world that the chooser changes.</param>
    /// <param name="shopConfirm">The purchase confirmation the shop made.</param>
    /// <param name="videos">Where the chooser asks for a background's video.</param>
    public static PerChooseManager Build(SceneObject body, Image background, SceneObject shopConfirm, RewardedVideoRequests videos)
    {
        // Inside the panel, so the chooser's OnEnable runs each time the panel shows.
        var root = UiKit.Node(body, "PerPanul").Fill();
        var chooser = root.AddComponent<PerChooseManager>();
        chooser.OfferVideos(videos);
        chooser.bJ = background;
        chooser.sps = new Sprite[ArtCatalog.BackgroundCount];
        for (var i = 0; i < ArtCatalog.BackgroundCount; i++)
        {
            chooser.sps[i] = GameArt.Sprite(ArtCatalog.Background(i));
        }

        chooser.names = ArtCatalog.BackgroundNames.ToArray();

        var arrows = new Button[2];
        var choices = new SceneObject[3];
        root.Add(
            new UiImage("PreviewFrame", UiArt.PanelDark)
            {
                Place = Placement.Top(0, 0, 560, 980),
                Children =
                [
                    new UiImage("Preview", ArtCatalog.Background0) { Place = Placement.Fill(20, 20, 20, 20), Made = p => chooser.sp = p },
                ],
            },
            new UiText("Name", ArtCatalog.BackgroundNames[0])
            {
                Size = UiKit.TitleSize,
                Color = Palette.Wood,
                Place = Placement.Top(0, 996, 700, 76),
                Made = t => chooser.name = t,
            },
            new UiIconButton("PreviousBtn", ArtCatalog.IconArrowLeft)
            {
                Place = Placement.Pinned(Anchor.TopLeft, Anchor.CentreLeft, 0, -490, 110, 110),
                Made = b => arrows[0] = b,
            },
            new UiIconButton("NextBtn", ArtCatalog.IconArrowRight)
            {
                Place = Placement.Pinned(Anchor.TopRight, Anchor.CentreRight, 0, -490, 110, 110),
                Made = b => arrows[1] = b,
            },
            new UiButton("ChangeBJBtn", "使用此背景")
            {
                Place = Placement.Bottom(0, 40, 380, 104),
                OnClick = chooser.ChangeBJBtn,
                Made = b => choices[0] = b.GameObject,
            },
            new UiButton("LsBuyItemBtn", "12888 灵石购买")
            {
                Place = Placement.Bottom(-200, 40, 380, 104),
                OnClick = chooser.LsBuyItem,
                Made = b => choices[1] = b.GameObject,
            },
            new UiButton("AdBuyItemBtn", "看视频解锁")
            {
                Style = ButtonStyle.Jade,
                Place = Placement.Bottom(200, 40, 380, 104),
                OnClick = chooser.AdBuyItem,
                Made = b => choices[2] = b.GameObject,
            });
        chooser.lrBtn = arrows;
        chooser.choose = choices;

        // Which of the pages this is, under the name.
        PageDots.Make(root, chooser, ArtCatalog.BackgroundCount).GameObject.Top(0, 1096, 400, 30);

        chooser.shopBuySurePanul = shopConfirm;
        return chooser;
    }
}
