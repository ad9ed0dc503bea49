/*
 * Seeds the game's saved values with extreme numbers, opens the screens that show them, and checks
 * both the text produced and the room it takes. The first tests read one text each and compare its
 * summed glyph advances with the width of its own rectangle. The last test is broader: for each
 * language, text size and set of books it seeds a fresh harness, opens one or two screens in turn,
 * and lays out the visible texts to look for overflow, overlap and shrunken numbers. Seeding has
 * to come before a screen is opened.
 */
using System.Globalization;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using WoodenFish.Game.Leaderboards;
using WoodenFish.Game.Market;
using WoodenFish.Testing;
using WoodenFish.UI;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests.Faults;

/// <summary>Every number the game can hold stays inside its box, measured with the shipped font; no "-0.00".</summary>
public class NumberFitTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, so the font is parsed once.
    /// </summary>
    private static readonly Lazy<FontFace> Font = new(FontFace.LoadShipped);

    /// <summary>
    /// Advances are held per unit of font size, so their sum is multiplied by the size: advances
    /// adding up to 5 at size 40 give a width of 200. Kerning and wrapping play no part, so the
    /// result is the width of the text on a single line.
    /// </summary>
    private static float Width(EngineText text) =>
        text.PlainText.EnumerateRunes().Sum(r => Font.Value.Advance(r.Value)) * text.FontSize;

    /// <summary>
    /// int.MinValue makes the longest text, eleven characters with its sign, against ten for
    /// int.MaxValue.
    /// </summary>
    public static TheoryData<int> Merits => new() { 0, 123456789, 1999999999, int.MaxValue, int.MinValue };

    [Theory]
    [MemberData(nameof(Merits))]
    public void Merit_of_any_size_fits_the_score_board(int merit)
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("WoodenFishScore", merit));
        var text = run.Hud.MeritText!;
        // The digits must be shown in full, so a long number has to fit by a smaller font size and
        // not by being shortened.
        Assert.Equal(merit.ToString(CultureInfo.InvariantCulture), text.Content);
        Assert.InRange(Width(text), 0, text.GameObject.Rect!.LocalRect.Width);
        // Below a million the text must keep its normal size, so a change that shrinks everything
        // to fit would fail here. Of the values in Merits, 0 is the one that reaches this check.
        if (merit is >= 0 and < 1000000)
        {
            Assert.Equal(HudView.MeritTextSize, text.FontSize);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12888.5f)]
    [InlineData(99999999.99f)]
    [InlineData(float.MaxValue)]
    public void A_balance_of_any_size_fits_the_score_board(float balance)
    {
        using var run = new MainSceneRun(h => h.Store.SetFloat("AvailableAssets", balance));
        var text = run.Hud.StonesText!;
        // The expected text is built from the same float, already rounded to what a float can
        // hold: 99999999.99f is really 100000000.
        Assert.Equal(NumberText.F2(balance), text.Content);
        Assert.InRange(Width(text), 0, text.GameObject.Rect!.LocalRect.Width);
    }

    /// <summary>
    /// The sign and the arrow must follow the rounded value, not the stored one: -0.004 rounds to
    /// zero and shows neither, while -0.006 rounds to -0.01 and shows both.
    /// </summary>
    [Theory]
    [InlineData(-0.004f, "0.00%")]
    [InlineData(-0.006f, "▼-0.01%")]
    [InlineData(0.004f, "0.00%")]
    [InlineData(-3.5f, "▼-3.50%")]
    [InlineData(0f, "0.00%")]
    public void A_change_that_rounds_to_zero_shows_without_a_sign(float decline, string shown)
    {
        using var f = new StockFixture(h => h.Store.SetFloat("stockCar_Decline", decline));
        var index = StockMarket.IndexOf("stockCar");
        // Lets the row be brought up to date before its text is read.
        f.H.Frame();
        Assert.Equal(shown, f.RowText(index, "Decline"));
    }

    [Fact]
    public void The_market_s_money_columns_fit_the_largest_funds()
    {
        using var f = new StockFixture(h => h.Store.SetFloat("AvailableAssets", float.MaxValue / 4));
        var text = f.Card.Funds;
        // A sum of about 8.5e37 must be shown in units of 亿 (a hundred million) to have a chance
        // of fitting its column.
        Assert.EndsWith("亿", text.Content);
        Assert.InRange(Width(text), 0, text.GameObject.Rect!.LocalRect.Width);
    }

    /// <summary>Books and records at the ends of what their numbers hold, stored as a long game could leave them.</summary>
    public static TheoryData<string, string, int> Extremes()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var language in Language.All)
        {
            foreach (var size in new[] { 100, 150 })
            {
                // Each name must match a case of the switch in the test below, which seeds the
                // store by it; a name without a case would open the stock screens on unseeded
                // books.
                foreach (var books in new[] { "huge profit", "huge loss", "largest floats", "statistics", "ranks", "scores" })
                {
                    data.Add(language.Code, books, size);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Numbers_at_the_ends_of_their_range_stay_on_their_cards_and_off_their_neighbours(string code, string books, int textSize)
    {
        using var h = new GameHarness();
        var stock = StockMarket.Listings[^1].Key; // the lowest row: its board docks at the top, under the banner
        switch (books)
        {
            case "huge profit":
                // The largest multiple of 100 that an int can hold. At a cost of 0.01 each, these
                // shares cost the 21474836 stored as TotalCost, and at their price they are worth
                // about 2.08e14, close to the stored MarketValue.
                h.Store.SetInt(stock + "_NumberOfShares", 2147483600);
                h.Store.SetFloat(stock + "_Price", 96696.11f);
                h.Store.SetFloat(stock + "_Cost", 0.01f);
                h.Store.SetFloat("AvailableAssets", 15615213568f);
                h.Store.SetFloat("MarketValue", 207650488926000f); // the books a game of such trades leaves
                h.Store.SetFloat("TotalCost", 21474836f);
                break;
            // The mirror of the profit case: the same shares bought at about 100000 and now priced
            // at 0.01, so a cost of about 2.15e14 stands against a value of 21474836.
            case "huge loss":
                h.Store.SetInt(stock + "_NumberOfShares", 2147483600);
                h.Store.SetFloat(stock + "_Price", 0.01f);
                h.Store.SetFloat(stock + "_Cost", 99999.99f);
                h.Store.SetFloat(stock + "_Decline", -99.99f);
                h.Store.SetFloat("MarketValue", 21474836f);
                h.Store.SetFloat("TotalCost", 214748343126000f);
                break;
            case "largest floats":
                h.Store.SetInt(stock + "_NumberOfShares", 100);
                // A hundred shares at this price come to a tenth of float.MaxValue, so the value
                // of the holding is huge but still finite.
                h.Store.SetFloat(stock + "_Price", float.MaxValue / 1000);
                h.Store.SetFloat(stock + "_Cost", float.MaxValue / 1000);
                h.Store.SetFloat("AvailableAssets", float.MaxValue);
                h.Store.SetFloat("MarketValue", StockMarket.BookLimit);
                // Value and cost sit at opposite ends of the limit, so the difference between them
                // is twice BookLimit.
                h.Store.SetFloat("TotalCost", -StockMarket.BookLimit);
                break;
            case "statistics":
                h.Store.SetInt("StatStrikes", int.MaxValue);
                h.Store.SetInt("StatMeritEarned", int.MaxValue);
                h.Store.SetFloat("StatStonesEarned", float.MaxValue);
                h.Store.SetFloat("StatStonesSpent", -float.MaxValue);
                h.Store.SetInt("StatSecondsPlayed", int.MaxValue);
                break;
            case "scores":
                h.Store.SetInt("WoodenFishScore", int.MaxValue);
                h.Store.SetInt(Game.Saves.SaveKeys.RealmIndex.Name, Game.Cultivation.Realms.Thresholds.Count - 1); // the top: no tribulation over the counters
                h.Store.SetFloat("AvailableAssets", float.MaxValue);
                break;
            case "ranks":
                h.Accounts.Entries[BoardIds.Defaults[WoodenFish.Contracts.Boards.Merit]] = new(long.MaxValue, long.MaxValue);
                h.Accounts.Entries[BoardIds.Defaults[WoodenFish.Contracts.Boards.SpiritStones]] = new(123456789012, long.MinValue);
                break;
        }

        // The order matters for the stock books: "board" is reached by tapping a row of the stock
        // screen that the previous turn of the loop left open.
        var screens = books switch
        {
            "statistics" => new[] { "StatsBtn" },
            "ranks" => ["UIBtn4"],
            "scores" => ["main"],
            _ => ["stock", "board"],
        };
        foreach (var screen in screens)
        {
            SceneObject? scope;
            if (screen == "board")
            {
                h.Tap(stock);
                h.Run(0.7);
                h.Tap("CountJiaBtn");
                h.Run(0.1);
                // Narrows the check to the trading board, so the texts of the market behind it are
                // not counted as overlapping it.
                scope = h.Find("tradingBoard");
            }
            else
            {
                // Language and text size are set here; the board, opened from this screen in the
                // same harness, takes them over.
                scope = GameScreens.Open(h, screen, Language.FromCode(code), textSize);
                h.Run(0.2);
            }

            // Without a scope the whole scene is measured, from its roots down.
            var texts = TextBlocks.Visible(scope is null ? h.World.Roots.ToArray() : [scope]);
            var blocks = TextBlocks.Lay(texts, textSize / 100f);
            Assert.All(blocks, b => Assert.True(b.Inside, $"{b.Path} leaves its place at {b.Size:F1}"));
            // Null when no two blocks overlap. The message below is built even when the check
            // passes, hence its null-conditional reads.
            var overlap = TextBlocks.FirstOverlap(blocks);
            Assert.True(overlap is null, $"{overlap?.A.Path} and {overlap?.B.Path} overlap");

            // the numbers are fitted by the game itself: the window draws them at their fitted size
            Assert.All(blocks.Zip(texts).Where(p => p.Second.PlainText.Any(char.IsAsciiDigit)),
                p => Assert.False(p.First.Shrunk(p.Second), $"{p.First.Path} \"{p.Second.PlainText}\" left to the window to shrink"));
        }
    }
}
