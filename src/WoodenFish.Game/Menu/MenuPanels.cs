using System.Numerics;
using WoodenFish.Game.Content;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Menu;

/// <summary>Where a control of the menu sits.</summary>
public enum MenuPlace
{
    /// <summary>The row of floating buttons along the bottom.</summary>
    Bar,

    /// <summary>The top right corner, right to left in the order of <see cref="MenuPanels.All"/>.</summary>
    Corner,

    /// <summary>Inside another panel, made by that panel's view.</summary>
    Panel,
}

/// <summary>A control of the menu: its scene object, its caption and its picture (none for a captioned button inside a panel).</summary>
public sealed record MenuControl(string Name, TextKey Caption, string? Art, MenuPlace Place);

/// <summary>One pop-up panel of the main scene.</summary>
/// <param name="Name">Its scene object.</param>
/// <param name="Title">The words on its title banner.</param>
/// <param name="Size">Its frame, in canvas units.</param>
/// <param name="Opener">The control that opens it.</param>
/// <param name="Grows">Its content grows in as it opens (and shrinks, unseen, as it closes); otherwise it just shows.</param>
/// <param name="ShowsBanner">The banner advert shows while it is open.</param>
public sealed record PanelDefinition(string Name, TextKey Title, Vector2 Size, MenuControl Opener, bool Grows, bool ShowsBanner);

/// <summary>
/// The main scene's panels and floating buttons, as data: the menu makes a shell, an opener and
/// a close button for each panel in this list, and the bar's buttons in their order. A new panel
/// is one more entry here and the view that fills its body.
/// </summary>
public static class MenuPanels
{
    public static readonly PanelDefinition Shop = new("UIPanul0", GameText.MenuShopTitle, new(980, 1420),
        new("UIBtn0", GameText.MenuShopOpener, ArtCatalog.NavShop, MenuPlace.Bar), Grows: true, ShowsBanner: true);

    /// <summary>Its lower half holds the save, the statistics and the more settings.</summary>
    public static readonly PanelDefinition Settings = new("UIPanul1", GameText.MenuSettingsTitle, new(940, 1400),
        new("SettingBtn", GameText.MenuSettingsOpener, ArtCatalog.IconGear, MenuPlace.Corner), Grows: true, ShowsBanner: true);

    public static readonly PanelDefinition DailyStones = new("UIPanul2", GameText.MenuDailyTitle, new(900, 820),
        new("GetAdDayBtn", GameText.MenuDailyOpener, ArtCatalog.IconStone, MenuPlace.Corner), Grows: false, ShowsBanner: true);

    public static readonly PanelDefinition Backgrounds = new("UIPanul3", GameText.MenuBackgroundsTitle, new(980, 1480),
        new("UIBtn1", GameText.MenuBackgroundsOpener, ArtCatalog.NavBackground, MenuPlace.Bar), Grows: true, ShowsBanner: true);

    public static readonly PanelDefinition Ranks = new("UIPanul4", GameText.MenuRanksTitle, new(940, 1240),
        new("UIBtn4", GameText.MenuRanksOpener, ArtCatalog.NavRank, MenuPlace.Bar), Grows: true, ShowsBanner: true);

    /// <summary>The buttons that open the account service's leaderboard screens; opened from the ranks panel.</summary>
    public static readonly PanelDefinition Boards = new("UIPanul5", GameText.MenuBoardsTitle, new(860, 900),
        new("OpenBoards", GameText.MenuBoardsOpener, null, MenuPlace.Panel), Grows: false, ShowsBanner: false);

    /// <summary>Every panel, in the order of its shell in the scene.</summary>
    public static readonly IReadOnlyList<PanelDefinition> All = [Shop, Settings, DailyStones, Backgrounds, Ranks, Boards];

    /// <summary>The bar's button that says the player is in this scene already.</summary>
    public static readonly MenuControl Cultivate = new("UIBtn2", GameText.MenuCultivate, ArtCatalog.NavGame, MenuPlace.Bar);

    /// <summary>The bar's button that goes to the market.</summary>
    public static readonly MenuControl Market = new("UIBtn3", GameText.MenuMarket, ArtCatalog.NavStock, MenuPlace.Bar);

    /// <summary>The floating buttons along the bottom, left to right.</summary>
    public static readonly IReadOnlyList<MenuControl> Bar = [Shop.Opener, Backgrounds.Opener, Cultivate, Market, Ranks.Opener];
}
