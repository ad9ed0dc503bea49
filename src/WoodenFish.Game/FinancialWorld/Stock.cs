using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Game.FinancialWorld;

/// <summary>
/// One company's row on the board: its price, the holding's average cost, the last change and
/// the shares held, and the row's texts. The scene gives the row its children: "Price",
/// "Decline", "DeclineImage" and, under the first child, "Number of shares".
/// </summary>
public sealed class Stock : GameBehaviour
{
    /// <summary>Identifier of the company and prefix of its stored keys.</summary>
    public string stockKey = string.Empty;

    public float price;

    /// <summary>Average cost per share of the holding; 0 when nothing is held.</summary>
    public float cost;

    /// <summary>Change of the last movement in percent (positive = rise).</summary>
    public float decline;

    public int numberOfShares;

    /// <summary>The controller whose trading board a click of this row opens (set when it binds the row).</summary>
    public FWorldManager? manager;

    private Text? priceText;
    private Text? declineText;
    private Image? declineImage;
    private Text? sharesText;

    protected override void Awake() => FindTexts();

    /// <summary>Opens the board for this row's company (the row's click).</summary>
    public void ShowTradingBoard() => manager?.ShowTradingBoard(stockKey);

    /// <summary>
    /// The price; while shares are held, red above the average cost and green at or below it,
    /// with the average cost on a second line.
    /// </summary>
    public void UpdatePrice()
    {
        FindTexts();
        if (priceText is null)
        {
            return;
        }

        // the gain or loss also as an arrow, for players who cannot tell the red from the green
        priceText.Content = numberOfShares != 0
            ? (price > cost ? "<color=red>" : "<color=green>") + Arrow(F2(price), F2(cost)) + F2(price) + "</color>\n" + F2(cost)
            : F2(price);
    }

    /// <summary>The last change in percent; its image red for a rise, green otherwise (0 included).</summary>
    public void UpdateDecline()
    {
        FindTexts();
        if (declineText is not null)
        {
            declineText.Content = DeclineText(decline);
        }

        if (declineImage is not null)
        {
            declineImage.Color = decline > 0 ? Color.Red : Color.Green;
        }
    }

    public void UpdateNumberOfShares()
    {
        FindTexts();
        if (sharesText is not null)
        {
            sharesText.Content = "持股数: " + numberOfShares.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A change as its sign and an arrow as well as its colour: "▲+3.00%", "▼-2.50%", "0.00%".</summary>
    public static string DeclineText(float decline)
    {
        var shown = F2(decline);
        return shown == "0.00" ? "0.00%" : decline > 0 ? "▲+" + shown + "%" : "▼" + shown + "%";
    }

    /// <summary>▲ when the shown price is above the shown cost, ▼ below, nothing when they read the same.</summary>
    private static string Arrow(string price, string cost)
    {
        var p = float.Parse(price, CultureInfo.InvariantCulture);
        var c = float.Parse(cost, CultureInfo.InvariantCulture);
        return p > c ? "▲" : p < c ? "▼" : string.Empty;
    }

    /// <summary>Two decimals; a change that rounds to zero is "0.00", not "-0.00".</summary>
    internal static string F2(float v) => NumberText.F2(v);

    private void FindTexts()
    {
        if (priceText is not null)
        {
            return;
        }

        priceText = GameObject.FindChild("Price")?.GetComponent<Text>();
        declineText = GameObject.FindChild("Decline")?.GetComponent<Text>();
        declineImage = GameObject.FindChild("DeclineImage")?.GetComponent<Image>();
        sharesText = GameObject.ChildCount > 0 ? GameObject.GetChild(0).FindChild("Number of shares")?.GetComponent<Text>() : null;
    }
}
