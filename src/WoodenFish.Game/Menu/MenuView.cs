using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Menu;

/// <summary>The banner advert as the menu shows it (at the bottom of the screen) and hides it.</summary>
public sealed record MenuBanner(Action Show, Action Hide);

/// <summary>
/// The main scene's menu (object "Menu"): the floating buttons, the corner buttons and a shell for
/// each panel of <see cref="MenuPanels.All"/>. Every press clicks. A panel opens by showing (its
/// content growing in when it grows) with the banner if it shows one; it closes by hiding, and the
/// banner stays while another panel that shows it is still open. Panels never hide one another.
/// </summary>
public sealed class MenuView : Behaviour
{
    /// <summary>How long a panel's content takes to grow in or shrink.</summary>
    public const float PopSeconds = 0.3f;

    private readonly Dictionary<PanelDefinition, MenuPanel> _panels = new();
    private readonly List<Button> _bar = new();
    private ViewServices _services = null!;
    private MenuBanner _banner = null!;

    /// <summary>The panels, in the order of <see cref="MenuPanels.All"/>.</summary>
    public IReadOnlyList<MenuPanel> Panels => [.. MenuPanels.All.Select(d => _panels[d])];

    /// <summary>The floating buttons, in the order of <see cref="MenuPanels.Bar"/>.</summary>
    public IReadOnlyList<Button> BarButtons => _bar;

    /// <summary>Dialogs above the panels (confirmations, the tribulation), made by the views that own them.</summary>
    public SceneObject Overlay { get; private set; } = null!;

    public MenuPanel this[PanelDefinition panel] => _panels[panel];

    /// <param name="canvas">The scene's canvas: the menu and, after it, the overlay go under it.</param>
    /// <param name="services">Clicks, the toast that says the player is in this scene already, the captions' language.</param>
    /// <param name="banner">The banner the panels show.</param>
    public static MenuView Build(SceneObject canvas, ViewServices services, MenuBanner banner)
    {
        var root = UiKit.Node(canvas, "Menu").Fill();
        var menu = root.AddComponent<MenuView>();
        menu._services = services;
        menu._banner = banner;
        var language = services.Language;

        var bar = new Button[MenuPanels.Bar.Count];
        var corners = MenuPanels.All.Where(p => p.Opener.Place == MenuPlace.Corner).ToList();
        var cornerButtons = new Button[corners.Count];
        root.Add(
            new UiGroup("Buttons")
            {
                Place = Placement.Bottom(0, 28, 1040, 230),
                Children = [.. MenuPanels.Bar.Select((c, i) => BarButton(c, i, language, b => bar[i] = b))],
            });
        // The corner buttons carry captions like the floating buttons' own.
        root.Add([.. corners.Select((p, i) => CornerButton(p.Opener, i, language, b => cornerButtons[i] = b))]);

        foreach (var definition in MenuPanels.All)
        {
            var parts = UiKit.Panel(root, definition.Name, definition.Title.In(language), definition.Size, startShrunk: definition.Grows);
            menu._panels[definition] = MenuPanel.Attach(menu, definition, parts);
        }

        for (var i = 0; i < bar.Length; i++)
        {
            bar[i].OnClickEvent.AddListener(menu.ActionOf(MenuPanels.Bar[i]));
        }

        for (var i = 0; i < corners.Count; i++)
        {
            cornerButtons[i].OnClickEvent.AddListener(menu._panels[corners[i]].Open);
        }

        menu._bar.AddRange(bar);
        menu.Overlay = UiKit.Node(canvas, "Overlay").Fill();
        return menu;
    }

    /// <summary>The bar's 修行: the player is in this scene already.</summary>
    public void SayAlreadyHere()
    {
        _services.Sounds.Click();
        _services.Toast(GameText.MenuAlreadyHere);
    }

    /// <summary>The bar's 股市: the market replaces this scene at once.</summary>
    public void GoToMarket()
    {
        _services.Sounds.Click();
        World.Scenes.LoadScene(WoodenFishGame.Stock);
    }

    internal void Open(MenuPanel panel)
    {
        _services.Sounds.Click();
        panel.RaiseOpening();
        if (panel.Definition.ShowsBanner)
        {
            _banner.Show();
        }

        UiKit.ShowSheet(panel.GameObject);
        if (panel.Definition.Grows)
        {
            panel.Parts.Content.ScaleTo(Vector3.One, PopSeconds);
        }
    }

    internal void Close(MenuPanel panel)
    {
        _services.Sounds.Click();
        UiKit.HideSheet(panel.GameObject);
        if (panel.Definition.Grows)
        {
            // Hidden first, so the shrink is not seen: the next opening grows it from nothing.
            panel.Parts.Content.ScaleTo(Vector3.Zero, PopSeconds);
        }

        if (panel.Definition.ShowsBanner)
        {
            if (_panels.Values.Any(p => p.Definition.ShowsBanner && p.IsOpen))
            {
                _banner.Show();
            }
            else
            {
                _banner.Hide();
            }
        }
    }

    private Action ActionOf(MenuControl control)
    {
        if (control == MenuPanels.Cultivate)
        {
            return SayAlreadyHere;
        }

        if (control == MenuPanels.Market)
        {
            return GoToMarket;
        }

        return _panels[MenuPanels.All.Single(p => p.Opener == control)].Open;
    }

    /// <summary>Floating button <paramref name="i"/>, spread evenly along the bar, its caption under it.</summary>
    private static UiIconButton BarButton(MenuControl control, int i, Language language, Action<Button> made) => new(control.Name, control.Art!)
    {
        Place = Placement.CentredAt((i + 0.5f) / MenuPanels.Bar.Count, 0.62f, 160, 160),
        Made = made,
        Children =
        [
            new UiText("Text", control.Caption.In(language))
            {
                Size = UiKit.SmallSize, Color = Palette.TextLight, OutlineWidth = 3,
                // narrower than the spacing: a caption, and the focus ring around it, stay off the next one's
                Place = Placement.Pinned(Anchor.BottomCentre, Anchor.TopCentre, 0, 4, 180, 48),
            },
        ],
    };

    /// <summary>Corner button <paramref name="i"/>, counted from the right.</summary>
    private static UiIconButton CornerButton(MenuControl control, int i, Language language, Action<Button> made) => new(control.Name, control.Art!)
    {
        // far enough in from the edge and apart that a focus ring round a button and its caption
        // stays in the window and off the neighbour's caption
        Place = Placement.TopRight(36 + (i * 150), 36, 104, 104),
        Made = made,
        Children =
        [
            new UiText("Text", control.Caption.In(language))
            {
                Size = 28,
                Color = Palette.TextLight,
                OutlineWidth = 3,
                Wrap = false,
                Place = Placement.Pinned(Anchor.BottomCentre, Anchor.TopCentre, 0, 2, 128, 40),
            },
        ],
    };
}
