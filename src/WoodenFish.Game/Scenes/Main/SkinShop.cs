/*
 * Builds the skin shop: its controller, a scrolling list with one entry per skin, and the
 * confirmation panel that precedes a purchase. Build makes the confirmation first, since each
 * entry needs a reference to it, then fills the controller's skin data, and only then creates the
 * entries from that data. Skins are numbered from 1, while the data list, the entry list and the
 * caption arrays are read at k - 1, so all of them must keep the same order. The confirmation is
 * returned so that another chooser can use the same panel.
 */
using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The skin shop inside panel 0, its controller, and the purchase confirmation in the overlay.</summary>
internal static class SkinShop
{
    /// <summary>The purchase confirmation panel (in the overlay), shared by skins and backgrounds.</summary>
    public const string ShopBuySureName = "ShopBuySure";

    /// <summary>
    /// The list's height and each entry's position both come from these sizes, so a change here
    /// moves everything together.
    /// </summary>
    private const float EntryWidth = 840;
    private const float EntryHeight = 340;
    private const float EntryGap = 24;

    /// <summary>How each skin is obtained, as its entry shows it (skin 1 is owned from the start).</summary>
    private static readonly string[] SkinPrices = ["", "888 灵石", "1888 灵石", "看视频解锁"];

    /// <summary>
    /// Read at k - 1 like SkinPrices; both need an element for every skin up to SkinCount, or
    /// building the entry throws.
    /// </summary>
    private static readonly string[] SkinBuyCaptions = ["", "解锁", "解锁", "看视频"];

    /// <summary>Hands back the purchase confirmation, which the background chooser shares.</summary>
    public static SceneObject Build(Scene scene, SceneObject body, SceneObject overlay)
    {
        var confirm = BuildShopBuySure(overlay);

        var shopObject = scene.Create("WoodenFishUnlockManager");
        var shop = shopObject.AddComponent<WoodenFishUnlockManager>();
        for (var k = 1; k <= ArtCatalog.SkinCount; k++)
        {
            // The skin's number, as culture-independent text, is its identifier.
            var wf = new WoodenFishData(k.ToString(CultureInfo.InvariantCulture))
            {
                woodenFishName = ArtCatalog.SkinNames[k - 1],
            };
            // Order matters: sprite 0 is the fish and sprite 1 the stick.
            wf.sprite.Add(GameArt.Sprite(ArtCatalog.Fish(k)));
            wf.sprite.Add(GameArt.Sprite(ArtCatalog.Stick(k)));
            shop.wfs.Add(wf);
        }

        // Entries, the gaps between them, and one gap each at top and bottom. Four skins would
        // give 1360 + 72 + 48 = 1480; the last entry then starts at 24 + 3 * 364 = 1116 and ends
        // at 1456, leaving 24 below.
        var listHeight = ArtCatalog.SkinCount * EntryHeight + (ArtCatalog.SkinCount - 1) * EntryGap + 2 * EntryGap;
        var scroll = UiKit.ScrollList(body, "WoodenFishList", listHeight, out var content);
        scroll.GameObject.Fill();
        var group = content.AddComponent<ToggleGroup>();
        // One skin has to stay selected, so pressing the chosen toggle must not clear it.
        group.AllowSwitchOff = false;

        for (var k = 1; k <= ArtCatalog.SkinCount; k++)
        {
            var entry = BuildSkinEntry(content, group, shop.wfs[k - 1], k);
            entry.GameObject.Top(0, EntryGap + (k - 1) * (EntryHeight + EntryGap), EntryWidth, EntryHeight);
            entry.shopBuySurePanul = confirm;
            shop.woodenFishPanuls.Add(entry);
        }

        return confirm;
    }

    /// <summary>
    /// One shop entry. Children by position: 0 backdrop, 1 fish, 2 series name, 3 selection
    /// toggle, 4 price, 5 buy caption, 6 merit per strike, 7 lock.
    /// </summary>
    private static WoodenFishUnlockPanul BuildSkinEntry(SceneObject content, ToggleGroup group, WoodenFishData wf, int k)
    {
        var frame = UiKit.Image(content, "WoodenFishUnlockPanul" + k, UiArt.Row, raycast: true);
        var o = frame.GameObject;
        // The whole frame acts as the button, which is why it is the one image created with
        // raycast on.
        var click = o.AddComponent<Button>();
        click.TargetGraphic = frame;

        // Skin 4 is the one unlocked by watching a video, and its caption takes the jade style
        // that marks it off from the priced skins.
        var style = k == 4 ? ButtonStyle.Jade : ButtonStyle.Gold;
        // Filled by the toggle's Made callback while the children are added, so it can be used
        // only after o.Add. New children belong at the end, because the entry's children are
        // addressed by position.
        Toggle toggle = null!;
        o.Add(
            new UiImage("Backdrop", UiArt.PanelDark) { Place = Placement.Left(24, 0, 300, 252) },
            new UiImage("Fish", ArtCatalog.Fish(k)) { PreserveAspect = true, Place = Placement.Left(38, 0, 272, 224) },
            new UiText("Name", wf.woodenFishName)
            {
                Size = 50,
                Color = Palette.Wood,
                Align = TextAlign.MiddleLeft,
                Place = Placement.TopLeft(356, 30, 460, 66),
            },
            new UiToggle("WFToggle" + k) { Group = group, Label = "选用", Place = Placement.BottomLeft(356, 36, 240, 76), Made = t => toggle = t },
            new UiText("Price", SkinPrices[k - 1])
            {
                Color = Palette.CinnabarText,
                Align = TextAlign.MiddleLeft,
                Place = Placement.BottomLeft(356, 42, 220, 64), // clear of the button, at every text size
            },
            new UiImage("BuyCaption", UiKit.StyleArt(style))
            {
                Place = Placement.BottomRight(30, 30, 210, 84),
                Children =
                [
                    new UiText("Text", SkinBuyCaptions[k - 1]) { Color = UiKit.StyleText(style), Place = Placement.Fill(12, 6, 12, 6) },
                ],
            },
            new UiText("Merit", "每次敲击 功德 +" + k.ToString(CultureInfo.InvariantCulture))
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
                Children = [new UiImage("Icon", ArtCatalog.IconLock) { Place = Placement.At(0, 0, 96, 96) }],
            });

        var texts = new List<Text>();
        // Inactive children are included so that a text hidden at this moment does not catch
        // presses once it is shown.
        o.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            text.RaycastTarget = false; // a press anywhere on the entry is the entry's click
        }

        var entry = o.AddComponent<WoodenFishUnlockPanul>();
        entry.wf = wf;
        // Attached after wf is set, so a toggle change cannot reach the entry before it knows its
        // skin.
        toggle.OnValueChanged.AddListener(entry.OnToggleValueChanged);
        return entry;
    }

    /// <summary>The purchase confirmation: a question, confirm and cancel. Its first child grows in.</summary>
    private static SceneObject BuildShopBuySure(SceneObject overlay)
    {
        // A single panel serves every entry, so its question text is handed to the ShopBuySure
        // component, which sits on the returned root.
        var parts = UiKit.Panel(overlay, ShopBuySureName, "确认购买", new Vector2(780, 560));
        var sure = parts.Root.AddComponent<ShopBuySure>();
        var tip = UiKit.Text(parts.Body, "Tip", "确认购买？", UiKit.BodySize, Palette.TextDark);
        tip.GameObject.Top(0, 40, 640, 170);
        sure.tipText = tip;

        var ok = UiKit.Button(parts.Body, "SureBuyBtn", "确定", ButtonStyle.Gold);
        ok.GameObject.Bottom(-150, 30, 250, 96);
        ok.OnClickEvent.AddListener(sure.SureBuyShop);
        var cancel = UiKit.Button(parts.Body, "CancelBuyBtn", "取消", ButtonStyle.Ink);
        cancel.GameObject.Bottom(150, 30, 250, 96);
        cancel.OnClickEvent.AddListener(sure.ShopBuyPanulCancl);
        // The close button shares the cancel handler, so both ways of leaving behave alike.
        parts.Close.OnClickEvent.AddListener(sure.ShopBuyPanulCancl);
        return parts.Root;
    }
}
