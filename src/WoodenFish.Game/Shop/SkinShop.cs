using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Shop;

/// <summary>
/// The skin shop (object "WoodenFishUnlockManager"): an entry for each skin in the shop panel's
/// scrolling list, the purchases it asks the confirmation for, and the video skins' rewards.
/// </summary>
public sealed class SkinShop : Behaviour
{
    public const string ObjectName = "WoodenFishUnlockManager";

    private const float EntryWidth = 840;
    private const float EntryHeight = 340;
    private const float EntryGap = 24;

    private readonly List<SkinEntry> _entries = new();
    private SkinCollection _skins = null!;
    private ViewServices _services = null!;
    private PurchaseDialog _dialog = null!;

    /// <summary>The entries, in the order of the collection's skins.</summary>
    public IReadOnlyList<SkinEntry> Entries => _entries;

    public static SkinShop Build(Scene scene, MenuPanel panel, SkinCollection skins, PurchaseDialog dialog, ViewServices services)
    {
        var shop = scene.Create(ObjectName).AddComponent<SkinShop>();
        shop._skins = skins;
        shop._services = services;
        shop._dialog = dialog;
        foreach (var skin in skins.All.Where(s => s.Cost == SkinCost.Video))
        {
            services.Videos.Routes.Add(skin.VideoTag, () => skins.Unlock(skin), shop);
        }

        var count = skins.All.Count;
        var listHeight = (count * EntryHeight) + ((count - 1) * EntryGap) + (2 * EntryGap);
        var scroll = UiKit.ScrollList(panel.Body, "WoodenFishList", listHeight, out var content);
        scroll.GameObject.Fill();
        var group = content.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        for (var i = 0; i < count; i++)
        {
            var skin = skins.All[i];
            var entry = SkinEntry.Build(content, group, skin, skins, () => shop.Buy(skin), services);
            entry.GameObject.Top(0, EntryGap + (i * (EntryHeight + EntryGap)), EntryWidth, EntryHeight);
            shop._entries.Add(entry);
        }

        // Each time the shop shows, the list is back at its start.
        panel.Opening += scroll.ResetPosition;
        skins.Unlocked += shop.ShowUnlocked;
        return shop;
    }

    /// <summary>What buying <paramref name="skin"/> with stones asks and grants.</summary>
    public Purchase PurchaseOf(SkinDefinition skin) => new(skin.Question(_services.Language), skin.Price, () => _skins.Unlock(skin));

    /// <summary>Buys a skin that is not owned: with stones through the confirmation, or with a video.</summary>
    private void Buy(SkinDefinition skin)
    {
        switch (skin.Cost)
        {
            case SkinCost.Stones:
                _dialog.Ask(PurchaseOf(skin));
                break;
            case SkinCost.Video:
                _services.Videos.Request(skin.VideoTag);
                break;
        }
    }

    private void ShowUnlocked(SkinDefinition skin)
    {
        var entry = _entries.Find(e => e.Skin == skin);
        if (entry is null)
        {
            return;
        }

        entry.ShowOwned();
        if (entry.Toggle.IsOn)
        {
            _skins.Select(skin); // it was the selection already: shown again as owned
        }

        _services.Toast(GameText.ToastUnlocked);
    }
}

/// <summary>
/// One entry of the skin shop (object "WoodenFishUnlockPanul" + the skin's number): an owned
/// skin shows its selection toggle and a click selects it; one not owned shows its price, its buy
/// caption and a lock, and a click buys it.
/// </summary>
public sealed class SkinEntry : Behaviour
{
    private SkinCollection _skins = null!;
    private ViewServices _services = null!;
    private Action _buy = null!;
    private SceneObject[] _notOwnedParts = [];

    public SkinDefinition Skin { get; private set; } = null!;

    /// <summary>The entry's own click.</summary>
    public Button Button { get; private set; } = null!;

    /// <summary>The selection toggle, shown only while the skin is owned.</summary>
    public Toggle Toggle { get; private set; } = null!;

    /// <summary>The price, the buy caption and the lock, shown only while the skin is not owned.</summary>
    public IReadOnlyList<SceneObject> NotOwnedParts => _notOwnedParts;

    internal static SkinEntry Build(SceneObject content, ToggleGroup group, SkinDefinition skin, SkinCollection skins, Action buy, ViewServices services)
    {
        var k = skin.Number;
        var frame = UiKit.Image(content, "WoodenFishUnlockPanul" + k.ToString(CultureInfo.InvariantCulture), UiArt.Row, raycast: true);
        var o = frame.GameObject;
        var entry = o.AddComponent<SkinEntry>();
        entry.Skin = skin;
        entry._skins = skins;
        entry._services = services;
        entry._buy = buy;
        entry.Button = o.AddComponent<Button>();
        entry.Button.TargetGraphic = frame;

        var style = skin.Cost == SkinCost.Video ? ButtonStyle.Jade : ButtonStyle.Gold;
        SceneObject price = null!, caption = null!, padlock = null!;
        o.Add(
            new UiImage("Backdrop", UiArt.PanelDark) { Place = Placement.Left(24, 0, 300, 252) },
            new UiImage("Fish", ArtCatalog.Fish(k)) { PreserveAspect = true, Place = Placement.Left(38, 0, 272, 224) },
            new UiText("Name", skin.SeriesIn(services.Language))
            {
                Size = 50,
                Color = Palette.Wood,
                Align = TextAlign.MiddleLeft,
                Place = Placement.TopLeft(356, 30, 460, 66),
            },
            new UiToggle("WFToggle" + k.ToString(CultureInfo.InvariantCulture))
            {
                Group = group,
                Label = services.Text(GameText.ShopUse),
                Place = Placement.BottomLeft(356, 36, 240, 76),
                Made = t => entry.Toggle = t,
            },
            new UiText("Price", skin.PriceLine(services.Language))
            {
                Color = Palette.CinnabarText,
                Align = TextAlign.MiddleLeft,
                Place = Placement.BottomLeft(356, 42, 236, 64), // clear of the button, at every text size
                Made = t => price = t.GameObject,
            },
            new UiImage("BuyCaption", UiKit.StyleArt(style))
            {
                Place = Placement.BottomRight(30, 30, 210, 84),
                Made = c => caption = c.GameObject,
                Children =
                [
                    new UiText("Text", skin.BuyCaption(services.Language)) { Color = UiKit.StyleText(style), Place = Placement.Fill(12, 6, 12, 6) },
                ],
            },
            new UiText("Merit", services.Text(GameText.ShopMeritPerStrike, k.ToString(CultureInfo.InvariantCulture)))
            {
                Size = UiKit.SmallSize,
                Color = Palette.TextDark,
                Align = TextAlign.MiddleLeft,
                Place = Placement.TopLeft(356, 104, 460, 48),
            },
            new UiImage("Lock", UiArt.PanelDark)
            {
                Tint = new Color(0.05f, 0.04f, 0.06f, 0.5f),
                Place = Placement.Left(24, 0, 300, 252),
                Made = l => padlock = l.GameObject,
                Children = [new UiImage("Icon", ArtCatalog.IconLock) { Place = Placement.At(0, 0, 96, 96) }],
            });
        entry._notOwnedParts = [price, caption, padlock];

        var texts = new List<Text>();
        o.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            text.RaycastTarget = false; // a press anywhere on the entry is the entry's click
        }

        entry.Toggle.OnValueChanged.AddListener(entry.OnToggled);
        return entry;
    }

    /// <summary>Switches the entry to owned: toggle shown, price and lock hidden, a click selects.</summary>
    public void ShowOwned() => Show(owned: true);

    /// <summary>Selects this (owned) skin.</summary>
    public void Choose()
    {
        _services.Sounds.Confirm();
        Toggle.IsOn = true;
    }

    /// <summary>Buys this skin: with stones through the confirmation, or with a video.</summary>
    public void Buy()
    {
        _services.Sounds.Confirm();
        _buy();
    }

    /// <summary>The toggle's listener: a toggle turned on makes this skin the selection.</summary>
    public void OnToggled(bool isOn)
    {
        if (isOn)
        {
            _skins.Select(Skin);
        }
    }

    // At the shop's first showing: the stored selection's toggle on, and each entry as owned or not.
    protected override void Start()
    {
        if (_skins.Selected == Skin.Number)
        {
            Toggle.IsOn = true;
        }

        Show(_skins.IsOwned(Skin));
    }

    private void Show(bool owned)
    {
        Toggle.GameObject.SetActive(owned);
        foreach (var part in _notOwnedParts)
        {
            part.SetActive(!owned);
        }

        Button.OnClickEvent.RemoveListener(Choose);
        Button.OnClickEvent.RemoveListener(Buy);
        Button.OnClickEvent.AddListener(owned ? Choose : Buy);
    }
}
