using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>
/// The floating buttons along the bottom, the settings and claim buttons, the six panel shells
/// and the overlay above them: the frames the later parts fill and the menu binds.
/// </summary>
/// <param name="Menu">The floating buttons' object, named "Menu".</param>
/// <param name="NavButtons">The five floating buttons, in menu order.</param>
/// <param name="SettingsButton">Opens the settings panel.</param>
/// <param name="ClaimButton">Opens the daily claim panel.</param>
/// <param name="Panels">The six pop-up panels, in menu order.</param>
/// <param name="Overlay">Panels and dialogs above the menu panels (confirmations, the tribulation).</param>
internal sealed record MenuShells(SceneObject Menu, Button[] NavButtons, Button SettingsButton, Button ClaimButton, PanelParts[] Panels, SceneObject Overlay)
{
    /// <summary>Titles of the six panels, in menu order.</summary>
    public static readonly string[] PanelTitles = ["木鱼图鉴", "设置", "每日灵石", "背景", "排行榜", "仙榜"];

    /// <summary>Captions of the five floating buttons, in menu order.</summary>
    public static readonly string[] NavCaptions = ["木鱼", "背景", "修行", "股市", "排行"];

    private static readonly string[] NavArt = [ArtCatalog.NavShop, ArtCatalog.NavBackground, ArtCatalog.NavGame, ArtCatalog.NavStock, ArtCatalog.NavRank];

    private static readonly Vector2[] PanelSizes =
    [
        new(980, 1420), // shop
        new(940, 1400), // settings (its lower half: the save, statistics, more settings)
        new(900, 820),  // daily claim
        new(980, 1480), // backgrounds
        new(940, 1240), // leaderboards
        new(860, 900),  // leaderboard screens
    ];

    public static MenuShells Build(SceneObject canvas)
    {
        var menu = UiKit.Node(canvas, "Menu").Fill();
        var navButtons = new Button[5];
        Button settings = null!, claim = null!;
        menu.Add(
            new UiGroup("Buttons")
            {
                Place = Placement.Bottom(0, 28, 1040, 230),
                Children = [.. Enumerable.Range(0, 5).Select(i => NavButton(i, b => navButtons[i] = b))],
            },
            // The two corner buttons carry captions like the floating buttons' own.
            new UiIconButton("SettingBtn", ArtCatalog.IconGear)
            {
                Place = Placement.TopRight(28, 36, 104, 104),
                Made = b => settings = b,
                Children = [CornerCaption("设置")],
            },
            new UiIconButton("GetAdDayBtn", ArtCatalog.IconStone)
            {
                Place = Placement.TopRight(148, 36, 104, 104),
                Made = b => claim = b,
                Children = [CornerCaption("领灵石")],
            });

        var panels = new PanelParts[6];
        for (var i = 0; i < 6; i++)
        {
            var scaled = i is not 2 and not 5; // the daily claim and the leaderboard screens open without growing
            panels[i] = UiKit.Panel(menu, "UIPanul" + i, PanelTitles[i], PanelSizes[i], startShrunk: scaled);
        }

        var overlay = UiKit.Node(canvas, "Overlay").Fill();
        return new MenuShells(menu, navButtons, settings, claim, panels, overlay);
    }

    /// <summary>Floating button <paramref name="i"/>, spread evenly along the bar, its caption under it.</summary>
    private static UiIconButton NavButton(int i, Action<Button> made) => new("UIBtn" + i, NavArt[i])
    {
        Place = Placement.CentredAt((i + 0.5f) / 5f, 0.62f, 160, 160),
        Made = made,
        Children =
        [
            new UiText("Text", NavCaptions[i])
            {
                Size = UiKit.SmallSize, Color = Palette.TextLight, OutlineWidth = 3,
                Place = Placement.Pinned(Anchor.BottomCentre, Anchor.TopCentre, 0, 4, 200, 48),
            },
        ],
    };

    private static UiText CornerCaption(string caption) => new("Text", caption)
    {
        Size = 28,
        Color = Palette.TextLight,
        OutlineWidth = 3,
        Wrap = false,
        Place = Placement.Pinned(Anchor.BottomCentre, Anchor.TopCentre, 0, 2, 160, 40),
    };
}
