using System.Globalization;
using System.Text;

namespace WoodenFish.Game.Market;

/// <summary>What the quantity field's text came to when the player finished typing.</summary>
public enum QuantityEntry
{
    /// <summary>Not a whole number: nothing changes.</summary>
    NotANumber,

    /// <summary>A whole number but not a whole number of lots: refused, the quantity back to 0.</summary>
    NotWholeLots,

    /// <summary>Taken as the quantity.</summary>
    Taken,
}

/// <summary>Whether the order can be sent to the market as it stands.</summary>
public enum OrderCheck
{
    Ready,

    /// <summary>The field does not hold a whole number (its prompt, say): the board stays open to correct it.</summary>
    NotANumber,

    /// <summary>0 or fewer shares: nothing to trade, and the board stays open too.</summary>
    NotPositive,
}

/// <summary>
/// The order the trading board sets up: which company, and how many shares, in lots of 100. The
/// quantity is what the plus and minus set and what the field last took; the field's own text
/// is checked again when the order is sent.
/// </summary>
public sealed class StockOrder
{
    /// <summary>Shares in a lot: quantities go in steps of this.</summary>
    public const int Lot = 100;

    /// <summary>The company the board is open for (any key a caller gives; not necessarily listed).</summary>
    public string StockKey { get; private set; } = string.Empty;

    /// <summary>Its place on the board, or -1 for a key that is not listed.</summary>
    public int StockIndex => StockMarket.IndexOf(StockKey);

    /// <summary>Shares to trade; 0 while none is set. A typed negative number is kept (and refused when sent).</summary>
    public int Quantity { get; private set; }

    /// <summary>A new order for <paramref name="key"/>, with no quantity.</summary>
    public void Start(string key)
    {
        StockKey = key;
        Quantity = 0;
    }

    /// <summary>One lot more (never past what a share count holds).</summary>
    public void AddLot()
    {
        if (Quantity <= int.MaxValue - Lot)
        {
            Quantity += Lot;
        }
    }

    /// <summary>One lot less while there is one; from 0 or below the quantity becomes 0.</summary>
    /// <returns>Whether a lot was taken off (else the field is left as it is).</returns>
    public bool RemoveLot()
    {
        if (Quantity > 0)
        {
            Quantity -= Lot;
            return true;
        }

        Quantity = 0;
        return false;
    }

    /// <summary>Takes the quantity the player typed.</summary>
    public QuantityEntry Enter(string? typed)
    {
        if (!TryParse(typed, out var value))
        {
            return QuantityEntry.NotANumber;
        }

        if (value % Lot != 0)
        {
            Quantity = 0;
            return QuantityEntry.NotWholeLots;
        }

        Quantity = value;
        return QuantityEntry.Taken;
    }

    /// <summary>Whether the order may go to the market while the field reads <paramref name="fieldText"/>.</summary>
    public OrderCheck Check(string? fieldText) =>
        !TryParse(fieldText, out _) ? OrderCheck.NotANumber
        : Quantity <= 0 ? OrderCheck.NotPositive
        : OrderCheck.Ready;

    /// <summary>The quantity the field holds now: its typed whole number, else the set quantity.</summary>
    public long QuantityIn(string? fieldText) => TryParse(fieldText, out var typed) ? typed : Quantity;

    /// <summary>
    /// A decimal 32-bit integer with an optional sign and surrounding blanks. Digits of any script
    /// count as their ASCII digits (a Chinese input method types "４００" by default); any other
    /// character makes the text no whole number: "100.0" is refused, never read as 1000.
    /// </summary>
    public static bool TryParse(string? text, out int value)
    {
        value = 0;
        return text is not null
            && int.TryParse(AsciiDigits(text.Trim()), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The text with every Unicode decimal digit replaced by its ASCII digit; everything else kept.</summary>
    public static string AsciiDigits(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.DecimalDigitNumber && rune.Value > 0x7F)
            {
                b.Append((char)('0' + (int)Rune.GetNumericValue(rune)));
            }
            else
            {
                b.Append(rune.ToString());
            }
        }

        return b.ToString();
    }
}
