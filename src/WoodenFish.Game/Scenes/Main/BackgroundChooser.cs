using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.PerPanul;
using WoodenFish.Game.Ui;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The background chooser inside panel 3: a preview, paging, and the ways to get each picture.</summary>
internal static class BackgroundChooser
{
    /// <param name="body">Panel 3's body.</param>
    /// <param name="background">The picture behind the world that the chooser changes.</param>
    /// <param name="shopConfirm">The purchase confirmation the shop made.</param>
    /// <param name="manager">The scene's controller, which keeps the chooser.</param>
    public static PerChooseManager Build(SceneObject body, Image background, SceneObject shopConfirm, WoodenFishManager manager)
    {
        // Inside the panel, so the chooser's OnEnable runs each time the panel shows.
        var root = UiKit.Node(body, "PerPanul").Fill();
        var chooser = root.AddComponent<PerChooseManager>();
        chooser.bJ = background;
        chooser.sps = new Sprite[ArtCatalog.BackgroundCount];
        for (var i = 0; i < ArtCatalog.BackgroundCount; i++)
        {
            chooser.sps[i] = GameArt.Sprite(ArtCatalog.Background(i));
        }

        chooser.names = ArtCatalog.BackgroundNames.ToArray();

        var frame = UiKit.Image(root, "PreviewFrame", ArtCatalog.UiPanelDark);
        frame.GameObject.Top(0, 0, 560, 980);
        var preview = UiKit.Image(frame.GameObject, "Preview", ArtCatalog.Background0);
        preview.GameObject.Fill(20, 20, 20, 20);
        chooser.sp = preview;

        var name = UiKit.Text(root, "Name", ArtCatalog.BackgroundNames[0], UiKit.TitleSize, Palette.Wood);
        name.GameObject.Top(0, 996, 700, 76);
        chooser.name = name;

        var left = UiKit.IconButton(root, "PreviousBtn", ArtCatalog.IconArrowLeft);
        left.GameObject.Place(Anchor.TopLeft, Anchor.CentreLeft, 0, -490, 110, 110);
        var right = UiKit.IconButton(root, "NextBtn", ArtCatalog.IconArrowRight);
        right.GameObject.Place(Anchor.TopRight, Anchor.CentreRight, 0, -490, 110, 110);
        chooser.lrBtn = [left, right];

        var apply = UiKit.Button(root, "ChangeBJBtn", "使用此背景", ButtonStyle.Gold);
        apply.GameObject.Bottom(0, 40, 380, 104);
        apply.OnClickEvent.AddListener(chooser.ChangeBJBtn);
        var buyStones = UiKit.Button(root, "LsBuyItemBtn", "12888 灵石购买", ButtonStyle.Gold);
        buyStones.GameObject.Bottom(-200, 40, 380, 104);
        buyStones.OnClickEvent.AddListener(chooser.LsBuyItem);
        var buyVideo = UiKit.Button(root, "AdBuyItemBtn", "看视频解锁", ButtonStyle.Jade);
        buyVideo.GameObject.Bottom(200, 40, 380, 104);
        buyVideo.OnClickEvent.AddListener(chooser.AdBuyItem);
        chooser.choose = [apply.GameObject, buyStones.GameObject, buyVideo.GameObject];

        // Which of the pages this is, under the name.
        PageDots.Make(root, chooser, ArtCatalog.BackgroundCount).GameObject.Top(0, 1096, 400, 30);

        chooser.shopBuySurePanul = shopConfirm;
        manager.perChooseManager = chooser;
        return chooser;
    }
}
