using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Texts;
using WoodenFish.Game.Wallet;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Shop;

/// <summary>Something bought with stones: the confirmation's question, the price, and what it grants once paid.</summary>
public sealed record Purchase(string Question, float Price, Action? Grant)
{
    /// <summary>Nothing to buy, asked in <paramref name="language"/>: confirming only closes the confirmation.</summary>
    public static Purchase Nothing(Language language) => new(GameText.ShopConfirmQuestion.In(language), 0, null);
}

/// <summary>
/// The purchase confirmation (object "ShopBuySure" in the overlay) that the skin shop and the
/// background chooser share: it asks, and on 确定 pays and grants when the balance covers the price.
/// </summary>
public sealed class PurchaseDialog : Behaviour
{
    public const string ObjectName = "ShopBuySure";

    private const float GrowSeconds = 0.3f;

    private StoneWallet _wallet = null!;
    private PreferenceStore _store = null!;
    private ViewServices _services = null!;
    private SceneObject _dialog = null!;

    /// <summary>What the open confirmation buys.</summary>
    public Purchase Pending { get; private set; } = Purchase.Nothing(Language.Chinese);

    public Text Question { get; private set; } = null!;

    /// <summary>The part that grows in as the confirmation opens.</summary>
    public SceneObject Dialog => _dialog;

    public static PurchaseDialog Build(SceneObject overlay, StoneWallet wallet, PreferenceStore store, ViewServices services)
    {
        var parts = UiKit.Panel(overlay, ObjectName, services.Text(GameText.ShopConfirmTitle), new Vector2(780, 560));
        var view = parts.Root.AddComponent<PurchaseDialog>();
        view._wallet = wallet;
        view._store = store;
        view._services = services;
        view._dialog = parts.Content;
        view.Pending = Purchase.Nothing(services.Language);
        view.Question = UiKit.Text(parts.Body, "Tip", view.Pending.Question, UiKit.BodySize, Palette.TextDark);
        view.Question.GameObject.Top(0, 40, 640, 170);

        var ok = UiKit.Button(parts.Body, "SureBuyBtn", services.Text(GameText.ShopConfirmSure), ButtonStyle.Gold);
        ok.GameObject.Bottom(-150, 30, 250, 96);
        ok.OnClickEvent.AddListener(view.Confirm);
        var cancel = UiKit.Button(parts.Body, "CancelBuyBtn", services.Text(GameText.ShopConfirmCancel), ButtonStyle.Ink);
        cancel.GameObject.Bottom(150, 30, 250, 96);
        cancel.OnClickEvent.AddListener(view.Cancel);
        parts.Close.OnClickEvent.AddListener(view.Cancel);
        return view;
    }

    /// <summary>Opens the confirmation for <paramref name="purchase"/>; its dialog grows in.</summary>
    public void Ask(Purchase purchase)
    {
        Pending = purchase;
        Question.Content = purchase.Question;
        UiKit.ShowSheet(GameObject);
        _dialog.ScaleTo(Vector3.One, GrowSeconds);
    }

    /// <summary>确定: pays and grants when the balance covers the price (saved together), then closes.</summary>
    public void Confirm()
    {
        if (Pending.Grant is { } grant)
        {
            if (_wallet.CanAfford(Pending.Price))
            {
                // The stones and what they bought are saved together: a kill in between loses neither.
                using (_store.SaveTogether())
                {
                    _wallet.Add(-Pending.Price);
                    grant();
                }

                _services.Toast(GameText.ToastUnlocked);
            }
            else
            {
                _services.Toast(GameText.ToastNotEnoughStones);
            }
        }

        Cancel();
    }

    /// <summary>Closes the confirmation; its dialog shrinks so the next opening grows it from nothing.</summary>
    public void Cancel()
    {
        UiKit.HideSheet(GameObject);
        _dialog.ScaleTo(Vector3.Zero, GrowSeconds);
    }
}
