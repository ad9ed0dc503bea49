using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;

namespace WoodenFish.Game.WoodenFish;

/// <summary>
/// One entry of the skin shop. Its children by position: 3 holds the selection toggle (shown
/// only while the skin is owned); 4, 5 and 7 are the not-owned elements (price, buy caption,
/// lock); the others are left alone.
/// </summary>
public sealed class WoodenFishUnlockPanul : GameBehaviour
{
    public const int ToggleChild = 3;
    public static readonly int[] NotOwnedChildren = [4, 5, 7];

    /// <summary>The skin this entry shows.</summary>
    public WoodenFishData? wf;

    /// <summary>The entry's own click control, taken when the entry initialises.</summary>
    public Button? clickBtn;

    /// <summary>The purchase confirmation panel (carries <see cref="ShopBuySure"/>).</summary>
    public SceneObject? shopBuySurePanul;

    /// <summary>The selection toggle inside child 3.</summary>
    public Toggle? Toggle =>
        GameObject.ChildCount > ToggleChild ? GameObject.GetChild(ToggleChild).GetComponentInChildren<Toggle>(includeInactive: true) : null;

    private int Number => wf is not null && int.TryParse(wf.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    protected override void OnEnable()
    {
        // Each time the shop shows, the first entry puts the list back at its start.
        if (wf?.name != "1" || GameObject.Parent is not { } list)
        {
            return;
        }

        if (list.Parent?.GetComponent<ScrollRect>() is { } scroll && ReferenceEquals(scroll.Content, list))
        {
            scroll.ResetPosition();
        }
        else if (list.Rect is { } rect)
        {
            rect.AnchoredPosition = Vector2.Zero;
        }
    }

    protected override void Start()
    {
        if (Prefs.Get(SaveKeys.SelectedSkin) == Number && Toggle is { } toggle)
        {
            toggle.IsOn = true;
        }

        InitWF();
    }

    /// <summary>Shows the owned or the not-owned elements and binds the click to match.</summary>
    public void InitWF()
    {
        clickBtn = GameObject.GetComponent<Button>();
        if (wf is { isUnlocked: true })
        {
            ShowOwned();
        }
        else
        {
            ShowChildren(owned: false);
            if (clickBtn is not null)
            {
                clickBtn.OnClickEvent.RemoveListener(ClickChoose);
                clickBtn.OnClickEvent.RemoveListener(ClickUnlock);
                clickBtn.OnClickEvent.AddListener(ClickUnlock);
            }
        }
    }

    /// <summary>Switches the entry to owned: toggle shown, price and lock hidden, a click selects.</summary>
    internal void ShowOwned()
    {
        clickBtn ??= GameObject.GetComponent<Button>();
        ShowChildren(owned: true);
        if (clickBtn is not null)
        {
            clickBtn.OnClickEvent.RemoveListener(ClickUnlock);
            clickBtn.OnClickEvent.RemoveListener(ClickChoose);
            clickBtn.OnClickEvent.AddListener(ClickChoose);
        }
    }

    /// <summary>Selects this (owned) skin.</summary>
    public void ClickChoose()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        if (Toggle is { } toggle)
        {
            toggle.IsOn = true;
        }
    }

    /// <summary>The toggle's value-changed listener: passes the entry's own toggle on.</summary>
    public void OnToggleValueChanged(bool isOn)
    {
        if (Toggle is { } toggle)
        {
            OnToggleValueChanged(toggle);
        }
    }

    /// <summary>A toggle that is on makes this skin the selection: stored, and striker and fish redrawn.</summary>
    public void OnToggleValueChanged(Toggle toggle)
    {
        if (!toggle.IsOn || wf is null)
        {
            return;
        }

        Log.Diagnostic(wf.name);
        Prefs.Set(SaveKeys.SelectedSkin, Number);
        Prefs.Save();
        if (OpenMainScene.In(World) is { } main)
        {
            main.Striker.ShowSelectedSkin();
            main.Fish.ShowSelectedSkin();
        }
    }

    /// <summary>Buys a skin that is not owned: with stones through the confirmation, or with a video.</summary>
    public void ClickUnlock()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        switch (wf?.name)
        {
            case "2":
                OpenShopBuy("888");
                break;
            case "3":
                OpenShopBuy("1888");
                break;
            case "4":
                World.Services.TryGet<AdService>()?.Requests.Request(WoodenFishUnlockManager.VideoTagPrefix + wf.name);
                break;
        }
    }

    /// <summary>Closes the confirmation panel.</summary>
    public void ShopBuyPanulCancl() => ShopBuySure.Close(shopBuySurePanul);

    private void OpenShopBuy(string type) => ShopBuySure.Open(shopBuySurePanul, type);

    private void ShowChildren(bool owned)
    {
        if (GameObject.ChildCount > ToggleChild)
        {
            GameObject.GetChild(ToggleChild).SetActive(owned);
        }

        foreach (var i in NotOwnedChildren)
        {
            if (GameObject.ChildCount > i)
            {
                GameObject.GetChild(i).SetActive(!owned);
            }
        }
    }
}
