using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.UI;

namespace WoodenFish.Game.Market;

/// <summary>
/// One company's row (object named by its key): the logo, the name and the shares held (under
/// "Info"), the price over the average cost, and the last move on its badge. A press asks for the
/// trading board of the company.
/// </summary>
public sealed class StockRowView : Behaviour
{
    private Text _price = null!;
    private Text _change = null!;
    private Image _badge = null!;
    private Text _shares = null!;
    private Language _language = null!;

    public Stock Stock { get; private set; } = null!;

    /// <summary>Raised by a press of the row, with the company's key.</summary>
    public event Action<string>? TradingBoardAsked;

    /// <summary>Row <paramref name="index"/> of the board, for <paramref name="stock"/>.</summary>
    public static StockRowView Build(SceneObject canvas, Stock stock, int index, Language language)
    {
        var ground = UiKit.Block(canvas, stock.Key, index % 2 == 0 ? MarketLayout.RowColor : MarketLayout.RowColorAlt, raycast: true);
        var row = ground.GameObject.Top(0, MarketLayout.RowTop(index), MarketLayout.RowWidth, MarketLayout.RowHeight);
        var button = row.AddComponent<Button>();
        button.TargetGraphic = ground;

        var info = UiKit.Node(row, "Info").Fill();
        UiKit.Image(info, "Logo", ArtCatalog.StockLogo(index)).GameObject.Place(Anchor.CentreLeft, Anchor.Centre, MarketLayout.LogoX, 0, 72, 72);
        var name = MarketLayout.Cell(info, "Name", StockMarket.NameOf(stock.Key, language), 36, Palette.TextLight, TextAlign.MiddleLeft, MarketLayout.NameLeft, MarketLayout.NameWidth);
        name.Wrap = true; // a name of several words takes two lines
        var shares = MarketLayout.Cell(info, "Number of shares", MarketText.Shares(0, language), 32, Palette.PaperDeep, TextAlign.MiddleRight,
            MarketLayout.RowWidth - MarketLayout.SharesRight - MarketLayout.SharesWidth, MarketLayout.SharesWidth);

        var price = MarketLayout.Cell(row, "Price", "1.00", 38, Palette.TextLight, TextAlign.MiddleRight, MarketLayout.PriceLeft, MarketLayout.PriceWidth);

        // The badge's picture is mid grey: the pure red or green the market paints it comes out
        // as a deep lacquer that light figures read on.
        var badge = UiKit.Image(row, "DeclineImage", UiArt.Chip, Color.Green);
        badge.GameObject.Left(MarketLayout.ChangeLeft, 0, MarketLayout.ChangeWidth, 68);
        var change = MarketLayout.Cell(row, "Decline", "0.00%", 34, Palette.TextLight, TextAlign.MiddleCenter, MarketLayout.ChangeLeft, MarketLayout.ChangeWidth);
        change.OutlineWidth = 2;
        change.OutlineColor = Palette.Ink.WithAlpha(0.45f);

        var view = row.AddComponent<StockRowView>();
        view.Stock = stock;
        view._price = price;
        view._change = change;
        view._badge = badge;
        view._shares = shares;
        view._language = language;
        button.OnClickEvent.AddListener(view.OpenTradingBoard);
        stock.Changed += view.Show;
        view.Show(stock);
        return view;
    }

    /// <summary>The row's press: the trading board for this company.</summary>
    public void OpenTradingBoard() => TradingBoardAsked?.Invoke(Stock.Key);

    protected override void OnDestroy() => Stock.Changed -= Show;

    /// <summary>The price, the move (its badge red for a rise, green otherwise, 0 included) and the shares.</summary>
    private void Show(Stock stock)
    {
        // A held row's price over its cost, a holding of any size: drawn smaller rather than past the column.
        NumberText.SetFitted(_price, MarketText.Price(stock));
        NumberText.SetFitted(_change, MarketText.Change(stock.Change));
        _badge.Color = stock.Change > 0 ? Color.Red : Color.Green;
        NumberText.SetFitted(_shares, MarketText.Shares(stock.Shares, _language));
    }
}
