using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.PerPanul;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Game.WoodenFish;

/// <summary>
/// The purchase confirmation panel, for skins ("888", "1888") and backgrounds ("PerPanul_1",
/// "PerPanul_2"). Its first child is the dialog that grows in when the panel opens.
/// </summary>
public sealed class ShopBuySure : GameBehaviour
{
    public const float SkinPrice2 = 888;
    public const float SkinPrice3 = 1888;
    public const float BackgroundPrice = 12888;

    /// <summary>What is being bought: "888", "1888", "PerPanul_1" or "PerPanul_2".</summary>
    public string type = string.Empty;

    /// <summary>The dialog's question, filled in from <see cref="type"/> as the panel opens.</summary>
    public Text? tipText;

    protected override void OnEnable()
    {
        if (tipText is not null)
        {
            tipText.Content = Question(type);
        }
    }

    /// <summary>Confirms: buys when the balance covers the price, then closes the panel.</summary>
    public void SureBuyShop()
    {
        switch (type)
        {
            case "888":
                BuySkin(SkinPrice2, 1);
                break;
            case "1888":
                BuySkin(SkinPrice3, 2);
                break;
            case "PerPanul_1":
            case "PerPanul_2":
                BuyBackground(type);
                break;
        }

        ShopBuyPanulCancl();
    }

    /// <summary>Closes the panel; its dialog shrinks so the next opening grows it from nothing.</summary>
    public void ShopBuyPanulCancl() => Close(GameObject);

    /// <summary>Opens a confirmation panel for <paramref name="buyType"/>.</summary>
    public static void Open(SceneObject? panel, string buyType)
    {
        if (panel?.GetComponent<ShopBuySure>() is not { } sure)
        {
            return;
        }

        sure.type = buyType;
        panel.SetActive(true);
        if (panel.ChildCount > 0)
        {
            panel.GetChild(0).ScaleTo(Vector3.One, 0.3f);
        }
    }

    /// <summary>Closes a confirmation panel.</summary>
    public static void Close(SceneObject? panel)
    {
        if (panel is null || panel.IsDestroyed)
        {
            return;
        }

        panel.SetActive(false);
        if (panel.ChildCount > 0)
        {
            panel.GetChild(0).ScaleTo(Vector3.Zero, 0.3f);
        }
    }

    private void BuySkin(float price, int position)
    {
        var wallet = OpenMainScene.In(World)?.Wallet;
        var shop = Find("WoodenFishUnlockManager")?.GetComponent<WoodenFishUnlockManager>();
        if (wallet is null || shop is null || shop.wfs.Count <= position)
        {
            // Charging without a shop to unlock in would take the stones for nothing.
            Log.Warning($"The shop is not complete; the purchase {type} is not made.");
            return;
        }

        if (wallet.CanAfford(price))
        {
            // The stones and the skin are saved together: a kill in between loses neither.
            using (Prefs.SaveTogether())
            {
                wallet.Add(-price);
                shop.UnlockWF(shop.wfs[position]);
            }

            Toast("解锁成功");
        }
        else
        {
            Toast("灵石不足");
        }
    }

    private void BuyBackground(string key)
    {
        var wallet = OpenMainScene.In(World)?.Wallet;
        if (wallet is null)
        {
            Log.Warning($"No wallet or controller; the purchase {key} is not made.");
            return;
        }

        if (wallet.CanAfford(BackgroundPrice))
        {
            // Paid for, so saved with the payment (the owned flag alone would wait for some later save).
            using (Prefs.SaveTogether())
            {
                wallet.Add(-BackgroundPrice);
                Prefs.SetInt(key, 1); // the purchase type is the owned flag's name
            }

            Find("PerPanul")?.GetComponent<PerChooseManager>()?.IsUnlock();
            Toast("解锁成功");
        }
        else
        {
            Toast("灵石不足");
        }
    }

    private static string Question(string buyType) => buyType switch
    {
        "888" => "花费 888 灵石解锁这款木鱼？",
        "1888" => "花费 1888 灵石解锁这款木鱼？",
        "PerPanul_1" or "PerPanul_2" => "花费 12888 灵石解锁这幅背景？",
        _ => "确认购买？",
    };

    private void Toast(string text) => World.Services.TryGet<PromptToasts>()?.Show(text);
}
