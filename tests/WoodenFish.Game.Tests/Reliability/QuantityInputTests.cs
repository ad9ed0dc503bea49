/*
 * Plays 10,000 rounds on one trading fixture: Generate makes a text, the round enters it in the
 * quantity field, mostly presses buy or sell, and AssertSound then checks the books. The fixture
 * is not reset between rounds, so funds, holdings and prices carry over and a failure can depend
 * on what earlier rounds did. Texts, rows, entry mode and buttons all draw from one Random with a
 * fixed seed, so a run can be repeated, but adding or removing a single draw changes the rounds
 * that follow.
 */
using System.Globalization;
using System.Text;
using WoodenFish.Engine;
using WoodenFish.Game.Tests.Stock;
using WoodenFish.Testing;
using Xunit.Abstractions;

namespace WoodenFish.Game.Tests.Reliability;

/// <summary>
/// The trading board's quantity field given 10,000 generated texts, each followed by a buy or a
/// sale: typed on the keyboard (the field's own filter applies) or put in whole as an input
/// method would, then the end of editing. The books must stay sound after every one.
/// </summary>
public class QuantityInputTests(ITestOutputHelper output)
{
    public const int Count = 10_000;

    /// <summary>
    /// Generate picks from a row by char index, which works because each digit here is a single
    /// UTF-16 unit. The circled row has nine entries, so the pick must use the row's own length and
    /// not 10.
    /// </summary>
    private static readonly string[] UnicodeDigits =
    [
        "０１２３４５６７８９", // full width
        "٠١٢٣٤٥٦٧٨٩", // Arabic-Indic
        "०१२३४५६७८९", // Devanagari
        "๐๑๒๓๔๕๖๗๘๙", // Thai
        "⁰¹²³⁴⁵⁶⁷⁸⁹", // superscripts
        "①②③④⑤⑥⑦⑧⑨",
        "〇一二三四五六七八九",
    ];

    /// <summary>
    /// Only the ASCII blanks count as white space to int.TryParse: " 100 " parses, while the same
    /// number between no-break spaces does not.
    /// </summary>
    private static readonly string[] Blanks = [" ", "\t", "\n", "\r\n", "\u00A0", "\u3000", "\u2007", "\u200B", "\uFEFF"];

    private static readonly string[] Words =
        ["NaN", "Infinity", "-Infinity", "∞", "1e5", "1E+3", "100.0", "1,000", "1_000", "0x64", "&H64", "１e2", "百", "--100", "+-100", "- 100", "(100)", "100-", "+", "-", "请输入股数"];

    /// <summary>A seeded mix of the texts a player, an input method or a paste can leave in the field.</summary>
    public static string Generate(Random r)
    {
        // Thirteen equally likely cases. The default joins two more generated texts, which may
        // join again; a call makes 2/13 further calls on average, so the recursion dies out.
        switch (r.Next(13))
        {
            case 0:
                return string.Empty;
            case 1:
                return string.Concat(Enumerable.Range(0, r.Next(1, 4)).Select(_ => Blanks[r.Next(Blanks.Length)]));
            case 2:
                return Digits(r, r.Next(1, 40)); // up to far past a 32-bit integer
            case 3:
                // Half of these get a minus, a quarter a plus and a quarter no sign, before a
                // multiple of 100 from 0 to 19,900; "-0" and "+0" can occur.
                return (r.Next(2) == 0 ? "-" : r.Next(2) == 0 ? "+" : string.Empty) + (100 * r.Next(0, 200)).ToString(CultureInfo.InvariantCulture);
            case 4:
                // The array is long so that the nudge of -2 to 2 cannot wrap: int.MaxValue + 2
                // becomes 2147483649, just outside the int range, instead of a negative number.
                return (new long[] { int.MaxValue, int.MinValue, 2147483600, -2147483600, 2147483648, -2147483649, 0, 100 }[r.Next(8)] + r.Next(-2, 3))
                    .ToString(CultureInfo.InvariantCulture);
            case 5:
                var set = UnicodeDigits[r.Next(UnicodeDigits.Length)];
                return string.Concat(Enumerable.Range(0, r.Next(1, 6)).Select(_ => set[r.Next(set.Length)]));
            case 6:
                return Words[r.Next(Words.Length)];
            case 7:
                return Blanks[r.Next(Blanks.Length)] + (100 * r.Next(1, 50)).ToString(CultureInfo.InvariantCulture) + Blanks[r.Next(Blanks.Length)];
            case 8:
                // Up to 29 leading zeros make a text longer than the field's 11 characters whose
                // value is still small: "000" and "500" give 500.
                return new string('0', r.Next(1, 30)) + (100 * r.Next(0, 20)).ToString(CultureInfo.InvariantCulture);
            case 9:
                return Garbage(r);
            case 10:
                return (100 * r.Next(1, 20)).ToString(CultureInfo.InvariantCulture) + (r.Next(2) == 0 ? "\u0000" : "\uD83D\uDE00");
            case 11:
                // Gives "-500" to "400" in hundreds; a draw of 0 gives "000".
                return r.Next(-5, 5).ToString(CultureInfo.InvariantCulture) + "00";
            default:
                return Generate(r) + Generate(r);
        }
    }

    [Fact]
    public void Ten_thousand_generated_quantities_never_throw_nor_make_a_holding_negative_or_the_funds_not_a_number_or_negative()
    {
        var random = new Random(97);
        using var f = new StockFixture(h =>
        {
            // The seeded totals agree with the seeded holding: 300 shares at cost 30 make 9000,
            // and at price 37.25 make 11175. Sales can therefore succeed from the first rounds.
            h.Store.SetFloat("AvailableAssets", 50_000);
            h.Store.SetFloat("stockCar_Price", 2.5f);
            h.Store.SetFloat("stockDraw_Price", 37.25f);
            h.Store.SetInt("stockDraw_NumberOfShares", 300);
            h.Store.SetFloat("stockDraw_Cost", 30f);
            h.Store.SetFloat("TotalCost", 9000f);
            h.Store.SetFloat("MarketValue", 11175f);
        });
        int typed = 0, pasted = 0, buys = 0, sales = 0, trades = 0, numbers = 0;
        for (var i = 0; i < Count; i++)
        {
            var text = Generate(random);
            numbers += int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? 1 : 0;
            var row = random.Next(f.Market.Stocks.Count);
            // A board already open on the chosen stock is kept, so its round starts from whatever
            // the previous one left there.
            if (!f.Board.ActiveSelf || f.BoardView.Order.StockKey != f.Stock(row).Key)
            {
                if (f.Board.ActiveSelf)
                {
                    f.Tap("CloseBtn");
                }

                f.OpenBoard(row);
            }

            if (random.Next(2) == 0)
            {
                // The keyboard: the field keeps digits and a leading minus, at most 11 characters.
                f.H.Do(() => f.Field.Text = string.Empty);
                f.Type(text);
                typed++;
            }
            else
            {
                f.EndEditWith(text);
                pasted++;
            }

            // Taken after the text is in and before the press, so that only what the button did
            // can count as a trade.
            var before = Books(f);
            // Draws 0 to 4 buy, 5 to 8 sell and 9 presses nothing, which leaves a text entered
            // without a trade.
            var button = random.Next(10) switch { < 5 => "BuyBtn", < 9 => "SellBtn", _ => null };
            if (button is not null)
            {
                f.Tap(button);
                (buys, sales) = button == "BuyBtn" ? (buys + 1, sales) : (buys, sales + 1);
            }

            var after = Books(f);
            trades += before == after ? 0 : 1;
            AssertSound(f, text);
            if (i % 500 == 0)
            {
                f.H.Run(2); // prompts fade; now and then a price movement falls between trades
            }
        }

        output.WriteLine($"{Count} texts ({numbers} parse as whole numbers): {typed} typed, {pasted} put in by an input method; {buys} buys and {sales} sales pressed, {trades} changed the books");
        // Without this floor of 500 trades the test could pass with every order refused, and the
        // checks on the books would prove little.
        Assert.True(trades > Count / 20, $"only {trades} trades went through");
    }

    /// <summary>
    /// Sum over ints is checked: a total past int.MaxValue throws and fails the test instead of
    /// wrapping.
    /// </summary>
    private static (float Funds, int Shares) Books(StockFixture f) => (f.Market.Funds, f.Market.Stocks.Sum(s => s.Shares));

    private static void AssertSound(StockFixture f, string text)
    {
        var m = f.Market;
        // The comparison alone would already fail on NaN, but positive infinity passes it, hence
        // IsFinite.
        Assert.True(float.IsFinite(m.Funds) && m.Funds >= 0, $"after {Show(text)}: funds {m.Funds}");
        Assert.True(float.IsFinite(m.CostBasis) && float.IsFinite(m.MarketValue) && float.IsFinite(m.ProfitAndLoss), $"after {Show(text)}: totals {m.CostBasis} {m.MarketValue}");
        foreach (var s in m.Stocks)
        {
            Assert.True(s.Shares >= 0, $"after {Show(text)}: {s.Key} holds {s.Shares}");
            Assert.True(float.IsFinite(s.AverageCost) && s.AverageCost >= 0, $"after {Show(text)}: {s.Key} cost {s.AverageCost}");
        }

        // The stored balance must equal the one in memory exactly, so a trade that changed only
        // one of them fails here.
        Assert.Equal(m.Funds, f.H.Store.GetFloat("AvailableAssets"));
    }

    private static string Show(string text) => "\"" + string.Concat(text.Select(c => c < ' ' || c > '~' ? $"\\u{(int)c:X4}" : c.ToString())) + "\"";

    private static string Digits(Random r, int n)
    {
        var sb = new StringBuilder(n);
        for (var i = 0; i < n; i++)
        {
            sb.Append((char)('0' + r.Next(10)));
        }

        return sb.ToString();
    }

    private static string Garbage(Random r)
    {
        var sb = new StringBuilder();
        for (var i = r.Next(1, 12); i > 0; i--)
        {
            // The upper bound is exclusive and lies below 0xD800, where surrogates begin, so
            // garbage never holds half a surrogate pair.
            sb.Append((char)r.Next(0, 0xD7FF));
        }

        return sb.ToString();
    }
}
