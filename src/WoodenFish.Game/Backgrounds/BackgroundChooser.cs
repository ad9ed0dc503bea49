using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.Shop;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Backgrounds;

/// <summary>
/// The background chooser (object "PerPanul" in the backgrounds panel): page through the
/// backgrounds, buy the locked ones with stones or a video, and apply an owned one behind the world.
/// </summary>
public sealed class BackgroundChooser : Behaviour
{
    private BackgroundCollection _backgrounds = null!;
    private PurchaseDialog _dialog = null!;
    private ViewServices _services = null!;
    private Image _background = null!;
    private Sprite[] _pictures = [];

    /// <summary>The background shown in the panel.</summary>
    public int Page { get; private set; }

    /// <summary>The shown background is owned (the apply control shows, not the purchase ones).</summary>
    public bool ShowsOwned { get; private set; }

    public Image Preview { get; private set; } = null!;

    public Text NameText { get; private set; } = null!;

    public Button PreviousButton { get; private set; } = null!;

    public Button NextButton { get; private set; } = null!;

    /// <summary>The apply control, shown when the shown background is owned.</summary>
    public Button ApplyButton { get; private set; } = null!;

    /// <summary>The two purchase controls (stones, video), shown when it is not.</summary>
    public Button StonesButton { get; private set; } = null!;

    public Button VideoButton { get; private set; } = null!;

    /// <param name="body">The backgrounds panel's body.</param>
    /// <param name="background">The picture behind the world that the chooser changes.</param>
    /// <param name="backgrounds">Which backgrounds are owned and applied.</param>
    /// <param name="dialog">The purchase confirmation the shop shares.</param>
    public static BackgroundChooser Build(SceneObject body, Image background, BackgroundCollection backgrounds, PurchaseDialog dialog, ViewServices services)
    {
        // Inside the panel, so the chooser's OnEnable runs each time the panel shows.
        var root = UiKit.Node(body, "PerPanul").Fill();
        var view = root.AddComponent<BackgroundChooser>();
        view._backgrounds = backgrounds;
        view._dialog = dialog;
        view._services = services;
        view._background = background;
        view._pictures = [.. Enumerable.Range(0, backgrounds.Count).Select(i => GameArt.Sprite(ArtCatalog.Background(i)))];

        // Every background but the first (owned from the start) can be had for a video.
        for (var i = 1; i < backgrounds.Count; i++)
        {
            var index = i;
            services.Videos.Routes.Add(BackgroundCollection.VideoTag(index), () => view.GrantVideo(index), view);
        }

        root.Add(
            new UiImage("PreviewFrame", UiArt.PanelDark)
            {
                Place = Placement.Top(0, 0, 560, 980),
                Children =
                [
                    new UiImage("Preview", ArtCatalog.Background0) { Place = Placement.Fill(20, 20, 20, 20), Made = p => view.Preview = p },
                ],
            },
            new UiText("Name", BackgroundCollection.Name(0, services.Language))
            {
                Size = UiKit.TitleSize,
                Color = Palette.Wood,
                Place = Placement.Top(0, 996, 700, 76),
                Made = t => view.NameText = t,
            },
            new UiIconButton("PreviousBtn", ArtCatalog.IconArrowLeft)
            {
                Place = Placement.Pinned(Anchor.TopLeft, Anchor.CentreLeft, 0, -490, 110, 110),
                OnClick = view.GoToPrevious,
                Made = b => view.PreviousButton = b,
            },
            new UiIconButton("NextBtn", ArtCatalog.IconArrowRight)
            {
                Place = Placement.Pinned(Anchor.TopRight, Anchor.CentreRight, 0, -490, 110, 110),
                OnClick = view.GoToNext,
                Made = b => view.NextButton = b,
            },
            new UiButton("ChangeBJBtn", services.Text(GameText.BackgroundUse))
            {
                Place = Placement.Bottom(0, 40, 380, 104),
                OnClick = view.Apply,
                Made = b => view.ApplyButton = b,
            },
            new UiButton("LsBuyItemBtn", services.Text(GameText.BackgroundBuy))
            {
                Place = Placement.Bottom(-200, 40, 380, 104),
                OnClick = view.BuyWithStones,
                Made = b => view.StonesButton = b,
            },
            new UiButton("AdBuyItemBtn", services.Text(GameText.BackgroundVideo))
            {
                Style = ButtonStyle.Jade,
                Place = Placement.Bottom(200, 40, 380, 104),
                OnClick = view.BuyWithVideo,
                Made = b => view.VideoButton = b,
            });

        // Which of the pages this is, under the name.
        PageDots.Build(root, () => view.Page, backgrounds.Count).GameObject.Top(0, 1096, 400, 30);

        backgrounds.Unlocked += _ => view.ShowOwnership();
        backgrounds.Applied += view.ShowApplied;
        return view;
    }

    /// <summary>The picture <paramref name="index"/> of the list, as the preview and the world show it.</summary>
    public Sprite Picture(int index) => _pictures[index];

    /// <summary>What buying background <paramref name="index"/> with stones asks and grants (nothing for the first, owned from the start).</summary>
    public Purchase PurchaseOf(int index) => index < 1 || index >= _backgrounds.Count
        ? Purchase.Nothing(_services.Language)
        : new(BackgroundCollection.Question(_services.Language), BackgroundCollection.Price, () => _backgrounds.Unlock(index));

    public void GoToPrevious()
    {
        if (Page <= 0)
        {
            return;
        }

        Page--;
        Refresh();
    }

    public void GoToNext()
    {
        if (Page >= _backgrounds.Count - 1)
        {
            return;
        }

        Page++;
        Refresh();
    }

    /// <summary>Buy with stones: opens the confirmation.</summary>
    public void BuyWithStones() => _dialog.Ask(PurchaseOf(Page));

    /// <summary>Buy with a video; its reward makes the shown background owned.</summary>
    public void BuyWithVideo() => _services.Videos.Request(BackgroundCollection.VideoTag(Page));

    /// <summary>Applies the shown background behind the world.</summary>
    public void Apply()
    {
        _backgrounds.Apply(Page);
        _services.Toast(GameText.ToastBackgroundChanged);
    }

    protected override void OnEnable()
    {
        // Paging always starts at the first background, whichever one is applied.
        Page = 0;
        ShowPage();
        ShowArrows();
        ShowOwnership();
    }

    // The first showing clicks a second time, as it always has.
    protected override void Start() => ShowArrows();

    private void GrantVideo(int index)
    {
        _backgrounds.Unlock(index);
        _services.Toast(GameText.ToastUnlocked);
    }

    private void ShowApplied(int index)
    {
        Page = index;
        _background.Sprite = _pictures[index];
    }

    private void Refresh()
    {
        ShowPage();
        ShowOwnership();
        ShowArrows();
    }

    /// <summary>Shows the paging controls that lead somewhere.</summary>
    private void ShowArrows()
    {
        _services.Sounds.Click();
        PreviousButton.GameObject.SetActive(Page != 0);
        NextButton.GameObject.SetActive(Page != _backgrounds.Count - 1);
    }

    /// <summary>The picture and name of the shown background.</summary>
    private void ShowPage()
    {
        Preview.Sprite = _pictures[Page];
        NameText.Content = BackgroundCollection.Name(Page, _services.Language);
    }

    /// <summary>Shows the apply control for an owned background, the purchase controls otherwise.</summary>
    private void ShowOwnership()
    {
        ShowsOwned = _backgrounds.IsOwned(Page);
        ApplyButton.GameObject.SetActive(ShowsOwned);
        StonesButton.GameObject.SetActive(!ShowsOwned);
        VideoButton.GameObject.SetActive(!ShowsOwned);
    }
}
