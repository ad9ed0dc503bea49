using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Ui;

namespace WoodenFish.Game.Scenes;

public static partial class MainScene
{
    /// <summary>Titles of the six panels, in menu order.</summary>
    public static readonly string[] PanelTitles = ["木鱼图鉴", "设置", "每日灵石", "背景", "排行榜", "仙榜"];

    /// <summary>Captions of the five floating buttons, in menu order.</summary>
    public static readonly string[] NavCaptions = ["木鱼", "背景", "修行", "股市", "排行"];

    private static readonly string[] NavArt = [ArtCatalog.NavShop, ArtCatalog.NavBackground, ArtCatalog.NavGame, ArtCatalog.NavStock, ArtCatalog.NavRank];

    private static readonly Vector2[] PanelSizes =
    [
        new(980, 1420), // shop
        new(940, 1120), // settings
        new(900, 820),  // daily claim
        new(980, 1480), // backgrounds
        new(940, 1240), // leaderboards
        new(860, 900),  // leaderboard screens
    ];

    /// <summary>The floating buttons along the bottom, the settings and claim buttons, and the six panel shells.</summary>
    private static void BuildMenuShells(Context ctx)
    {
        var menu = UiKit.Node(ctx.Canvas, "Menu").Fill();
        ctx.Menu = menu;

        var bar = UiKit.Node(menu, "Buttons").Bottom(0, 28, 1040, 230);
        for (var i = 0; i < 5; i++)
        {
            var b = UiKit.IconButton(bar, "UIBtn" + i, NavArt[i]);
            b.GameObject.Anchor((i + 0.5f) / 5f, 0.62f, 0.5f, 0.5f, 0, 0, 160, 160);
            var caption = UiKit.Text(b.GameObject, "Text", NavCaptions[i], UiKit.SmallSize, Palette.TextLight);
            caption.GameObject.Anchor(0.5f, 0, 0.5f, 1, 0, 4, 200, 48);
            caption.OutlineWidth = 3;
            ctx.NavButtons[i] = b;
        }

        ctx.SettingsButton = UiKit.IconButton(menu, "SettingBtn", ArtCatalog.IconGear);
        ctx.SettingsButton.GameObject.Anchor(1, 1, 1, 1, -28, -36, 104, 104);
        ctx.ClaimButton = UiKit.IconButton(menu, "GetAdDayBtn", ArtCatalog.IconStone);
        ctx.ClaimButton.GameObject.Anchor(1, 1, 1, 1, -148, -36, 104, 104);

        // Captions under the two corner buttons, like the floating buttons' own.
        CornerCaption(ctx.SettingsButton, "设置");
        CornerCaption(ctx.ClaimButton, "领灵石");

        for (var i = 0; i < 6; i++)
        {
            var scaled = i is not 2 and not 5; // the daily claim and the leaderboard screens open without growing
            var parts = UiKit.Panel(menu, "UIPanul" + i, PanelTitles[i], PanelSizes[i], startShrunk: scaled);
            ctx.Panels[i] = parts;
        }

        ctx.Overlay = UiKit.Node(ctx.Canvas, "Overlay").Fill();
    }

    private static void CornerCaption(Button button, string caption)
    {
        var text = UiKit.Text(button.GameObject, "Text", caption, 28, Palette.TextLight);
        text.GameObject.Anchor(0.5f, 0, 0.5f, 1, 0, 2, 160, 40);
        text.OutlineWidth = 3;
        text.Wrap = false;
        text.RaycastTarget = false;
    }
}
