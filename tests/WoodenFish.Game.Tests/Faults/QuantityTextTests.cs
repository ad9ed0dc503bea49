/*
 * Feeds text into the trading board's quantity field and checks what a buy makes of it. The first
 * theory sets the whole text and ends the edit, then buys and compares shares, prompt and field.
 * The second types through the keyboard path, to show that characters are not dropped before the
 * check can see them.
 */
using WoodenFish.Game.Market;
using WoodenFish.Game.Tests.Stock;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>What each typed quantity gives: its number when it is a whole number in any script's digits, else "请输入数字".</summary>
public class QuantityTextTests
{
    private const string NotANumber = "请输入数字";

    /// <summary>typed text; shares bought (0: none); the prompt a buy shows.</summary>
    public static TheoryData<string, int, string> Typed => new()
    {
        { "400", 400, "买入成功" },
        { "４００", 400, "买入成功" },
        { "　４００　", 400, "买入成功" },
        { "٤٠٠", 400, "买入成功" },
        { "१००", 100, "买入成功" },
        { "𝟒𝟎𝟎", 400, "买入成功" },
        { " +300 ", 300, "买入成功" },
        { "0100", 100, "买入成功" },
        { "100.0", 0, NotANumber },
        { "１００.０", 0, NotANumber },
        { "1,000", 0, NotANumber },
        { "1e3", 0, NotANumber },
        { "100 0", 0, NotANumber },
        { "⁴⁰⁰", 0, NotANumber },
        { "四百", 0, NotANumber },
        { "400股", 0, NotANumber },
        { "", 0, NotANumber },
        { "99999999999", 0, NotANumber },
        { "-100", 0, "请输入大于0的100倍数" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void A_typed_quantity_buys_its_whole_number_or_asks_for_a_number(string text, int bought, string prompt)
    {
        using var f = new StockFixture(h =>
        {
            // 100000 at 2.00 pays for 50000 shares, so lack of funds never decides a row.
            // "99999999999" fails earlier, being above the largest int, 2147483647.
            h.Store.SetFloat("AvailableAssets", 100_000);
            h.Store.SetFloat("stockCar_Price", 2f);
        });
        var car = StockMarket.IndexOf("stockCar");
        f.OpenBoard(car);
        f.EndEditWith(text);
        // Read before the buy, so it is the text that ending the edit left behind.
        var shownAfterEdit = f.Field.Text;
        f.Tap("BuyBtn");

        Assert.Equal(bought, f.Stock(car).Shares);
        Assert.Contains(prompt, f.Prompts);
        if (bought > 0)
        {
            // The accepted text is rewritten as plain digits: "0100" becomes "100" and "４００"
            // becomes "400".
            Assert.Equal(bought.ToString(System.Globalization.CultureInfo.InvariantCulture), shownAfterEdit);
        }
    }

    [Theory]
    [InlineData("100.0")]
    [InlineData("４００")]
    public void Typing_on_the_keyboard_keeps_every_character_for_the_check(string text)
    {
        using var f = new StockFixture();
        f.OpenBoard(0);
        f.Type(text);
        // If the dot were dropped while typing, "100.0" would turn into "1000" and buy ten times
        // the amount. Full-width digits do arrive as ASCII ones.
        Assert.Equal(text == "100.0" ? "100.0" : "400", f.Field.Text);
    }
}
