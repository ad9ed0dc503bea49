using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Ads;
using WoodenFish.UI;

namespace WoodenFish.Game.Market;

/// <summary>
/// The trading board (object "tradingBoard"): a veil over the market and the sheet that slides in
/// with the company's name, its price and holding, the funds and what the quantity in the field
/// would cost, the quantity in lots of 100, and buy and sell. The banner shows at the top while it
/// is open. Every buy or sell closes it; an order it cannot send keeps it open to correct.
/// </summary>
public sealed class TradingBoardView : Behaviour
{
    /// <summary>Where the sheet waits below the screen between openings.</summary>
    public static readonly Vector2 SheetHiddenPosition = new(0, -2188);

    /// <summary>Where the sheet waits above the screen before it comes down for a lower row.</summary>
    public static readonly Vector2 SheetHiddenAbove = new(0, 2188);

    /// <summary>Seconds the sheet takes to slide in.</summary>
    public const float SheetSlideSeconds = 0.5f;

    private readonly StockOrder _order = new();
    private StockMarket _market = null!;
    private SoundEffects _sounds = null!;
    private MarketPrompts _prompts = null!;
    private AdService _ads = null!;
    private Language _language = null!;
    private Text _name = null!;
    private Text _priceLine = null!;
    private Text _sharesLine = null!;
    private Text _fundsLine = null!;
    private Text _costLine = null!;

    /// <summary>Rows from this place down are under the sheet at the bottom: their board docks at the top instead.</summary>
    private int _firstRowUnderTheSheet;

    /// <summary>Where the sheet's bottom edge rests when it docks at the top, in world height.</summary>
    private float _topDockY;

    private (int Price, int Shares, int Funds, long Quantity) _linesShown = (0, -1, 0, -1);

    public StockOrder Order => _order;

    /// <summary>The sheet that slides in (the board's first child).</summary>
    public SceneObject Sheet { get; private set; } = null!;

    public InputField Field { get; private set; } = null!;

    /// <summary>The four lines about the trade: price, shares held, funds, this order's cost.</summary>
    public IReadOnlyList<Text> Lines => [_priceLine, _sharesLine, _fundsLine, _costLine];

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>What the quantity field shows while no quantity is set.</summary>
    public string QuantityPrompt => GameText.MarketQuantityPrompt.In(_language);

    /// <param name="ads">Shows the banner while the board is open.</param>
    public static TradingBoardView Build(SceneObject canvas, StockMarket market, SoundEffects sounds, MarketPrompts prompts, AdService ads, Language language)
    {
        // The sheet stands on the bottom edge (its pivot is its bottom centre) and waits below
        // the screen until it slides up.
        var board = UiKit.Block(canvas, "tradingBoard", Palette.Veil, raycast: true).GameObject.Fill();
        var view = board.AddComponent<TradingBoardView>();
        view._market = market;
        view._sounds = sounds;
        view._prompts = prompts;
        view._ads = ads;
        view._language = language;
        var sheet = UiKit.Image(board, "Sheet", UiArt.PanelDark, raycast: true).GameObject;
        sheet.Bottom(SheetHiddenPosition.X, SheetHiddenPosition.Y, 1080, MarketLayout.SheetHeight);
        view.Sheet = sheet;

        view._name = UiKit.Text(sheet, "StockName", string.Empty, UiKit.TitleSize, Palette.GoldLight);
        view._name.GameObject.Top(0, 50, 700, 90);
        var close = UiKit.IconButton(sheet, "CloseBtn", UiArt.Close);
        close.GameObject.TopRight(36, 36, 96, 96);
        close.GameObject.AddComponent<CancelButton>();
        close.OnClickEvent.AddListener(view.Close);
        UiKit.Block(sheet, "SheetRule", MarketLayout.Rule).GameObject.Top(0, 164, 960, 2);

        // What the trade is about, on the sheet itself: price and holding, funds and this order's cost.
        Text Line(string name, float x, float y)
        {
            var t = UiKit.Text(sheet, name, string.Empty, 38, Palette.TextLight, TextAlign.MiddleLeft);
            t.Wrap = false;
            t.GameObject.Top(x, y, 440, 54);
            return t;
        }

        view._priceLine = Line("BoardPrice", -235, 186);
        view._sharesLine = Line("BoardShares", 235, 186);
        view._fundsLine = Line("BoardFunds", -235, 246);
        view._costLine = Line("BoardCost", 235, 246);

        // A row the sheet would cover at the bottom gets the sheet at the top of the screen,
        // under the banner the board shows there.
        view._topDockY = MarketLayout.CanvasHeight - MarketLayout.BannerHeight - MarketLayout.SheetHeight;
        view._firstRowUnderTheSheet = Enumerable.Range(0, StockMarket.Listings.Count)
            .FirstOrDefault(i => MarketLayout.RowTop(i) + MarketLayout.RowHeight > MarketLayout.CanvasHeight - MarketLayout.SheetHeight, int.MaxValue);

        var minus = UiKit.Button(sheet, "CountJianBtn", GameText.MarketMinus.In(language), ButtonStyle.Ink, 64);
        minus.GameObject.Top(-340, 330, 150, 130);
        minus.OnClickEvent.AddListener(view.RemoveLot);

        var field = UiKit.Input(sheet, "countBuySellText", GameText.MarketQuantityPrompt.In(language), 46);
        field.GameObject.Top(0, 330, 480, 130);
        // Everything typed stays in the field, so "100.0" is refused rather than read as 1000 and
        // full-width digits are not dropped; the order reads the digits itself.
        field.ContentType = InputContentType.Standard;
        field.CharacterLimit = 11;
        field.SelectAllOnFocus = true;
        field.Text = view.QuantityPrompt;
        field.OnEndEdit.AddListener(view.EnterQuantity);
        view.Field = field;

        var plus = UiKit.Button(sheet, "CountJiaBtn", GameText.MarketPlus.In(language), ButtonStyle.Ink, 64);
        plus.GameObject.Top(340, 330, 150, 130);
        plus.OnClickEvent.AddListener(view.AddLot);

        UiKit.Text(sheet, "Hint", GameText.MarketLotsHint.In(language), UiKit.SmallSize, Palette.TextMutedOnDark).GameObject.Top(0, 475, 900, 60);

        var buy = UiKit.Button(sheet, "BuyBtn", GameText.MarketBuy.In(language), ButtonStyle.Cinnabar, UiKit.TitleSize);
        buy.GameObject.Top(-230, 570, 400, 140);
        buy.OnClickEvent.AddListener(view.Buy);
        var sell = UiKit.Button(sheet, "SellBtn", GameText.MarketSell.In(language), ButtonStyle.Jade, UiKit.TitleSize);
        sell.GameObject.Top(230, 570, 400, 140);
        sell.OnClickEvent.AddListener(view.Sell);

        board.SetActive(false);
        return view;
    }

    /// <summary>Opens the board for the company keyed <paramref name="key"/>, with no quantity set.</summary>
    public void Open(string key)
    {
        _ads.ShowBanner(BannerPosition.Top);
        _sounds.Click();
        UiKit.ShowSheet(GameObject);
        _order.Start(key);
        SetField(QuantityPrompt);
        NumberText.SetFitted(_name, StockMarket.NameOf(key, _language));
        Sheet.KillTweens();
        if (StockMarket.IndexOf(key) >= _firstRowUnderTheSheet)
        {
            // A lower row would be hidden under the sheet: it comes down from the top instead.
            Sheet.Rect!.AnchoredPosition = SheetHiddenAbove;
            Sheet.MoveYTo(_topDockY, SheetSlideSeconds);
        }
        else
        {
            Sheet.MoveYTo(0.01f, SheetSlideSeconds);
        }

        ShowLines(force: true);
    }

    /// <summary>Hides the board and the banner; the sheet goes back below the screen for the next slide.</summary>
    public void Close()
    {
        _ads.HideBanner();
        UiKit.HideSheet(GameObject);

        // A slide still running would carry the hidden sheet back up.
        Sheet.KillTweens();
        Sheet.Rect!.AnchoredPosition = SheetHiddenPosition;
    }

    /// <summary>The plus: one lot more.</summary>
    public void AddLot()
    {
        _sounds.Click();
        _order.AddLot();
        SetField(_order.Quantity.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The minus: one lot less, down to the prompt.</summary>
    public void RemoveLot()
    {
        _sounds.Click();
        if (_order.RemoveLot())
        {
            SetField(_order.Quantity == 0 ? QuantityPrompt : _order.Quantity.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The end of typing in the field (whose text it reads): text that is not a whole number
    /// changes nothing; a number that is not whole lots is refused and the quantity reset.
    /// </summary>
    public void EnterQuantity(string typed)
    {
        switch (_order.Enter(Field.Text))
        {
            case QuantityEntry.NotWholeLots:
                _prompts.Show(GameText.MarketNotWholeLots.In(_language));
                SetField(QuantityPrompt);
                break;
            case QuantityEntry.Taken:
                var shown = _order.Quantity.ToString(CultureInfo.InvariantCulture);
                if (Field.Text != shown)
                {
                    // "４００" typed by an input method reads back as the 400 it is taken for.
                    SetField(shown);
                }

                break;
        }
    }

    public void Buy() => Send(buy: true);

    public void Sell() => Send(buy: false);

    protected override void Update() => ShowLines();

    private void Send(bool buy)
    {
        _sounds.Click();
        switch (_order.Check(Field.Text))
        {
            case OrderCheck.NotANumber:
                _prompts.Show(GameText.MarketNotANumber.In(_language));
                return;
            case OrderCheck.NotPositive:
                // Refused like an unreadable quantity: the board stays open to correct it, nothing is stored.
                _prompts.Show(GameText.MarketNotPositive.In(_language));
                return;
        }

        var outcome = buy ? _market.Buy(_order.StockIndex, _order.Quantity) : _market.Sell(_order.StockIndex, _order.Quantity);
        if (MarketText.Of(outcome) is { } prompt)
        {
            _prompts.Show(prompt.In(_language));
        }

        // A refused trade closes the board too; everything is stored either way.
        Close();
        _market.Save();
    }

    /// <summary>Refreshes the four lines when something they show has changed.</summary>
    private void ShowLines(bool force = false)
    {
        var index = _order.StockIndex;
        if (!IsOpen || index < 0)
        {
            return;
        }

        var stock = _market.Stocks[index];

        // The cost follows the field as typed: its whole number, nothing while it shows the prompt,
        // and while it holds anything else ("100.0", a half-typed "1e") a hint instead of a cost.
        var typed = Field.Text;
        long? quantity = StockOrder.TryParse(typed, out var q) ? q : typed == QuantityPrompt ? 0 : null;
        var key = (BitConverter.SingleToInt32Bits(stock.Price), stock.Shares, BitConverter.SingleToInt32Bits(_market.Funds), quantity ?? long.MinValue);
        if (!force && key == _linesShown)
        {
            return;
        }

        _linesShown = key;
        NumberText.SetFitted(_priceLine, MarketText.BoardPrice(stock.Price, _language));
        NumberText.SetFitted(_sharesLine, MarketText.BoardShares(stock.Shares, _language));
        NumberText.SetFitted(_fundsLine, MarketText.BoardFunds(_market.Funds, _language));
        if (quantity is not { } shares)
        {
            NumberText.SetFitted(_costLine, GameText.MarketBoardCost.Format(_language, GameText.MarketNotANumber.In(_language)));
            _costLine.Color = Palette.TextMutedOnDark;
            return;
        }

        var cost = stock.Price * Math.Max(0, shares);
        NumberText.SetFitted(_costLine, MarketText.BoardCost(cost, _language));

        // Red when the funds would not cover a buy of it.
        _costLine.Color = cost > _market.Funds ? Palette.CinnabarLight : Palette.GoldLight;
    }

    private void SetField(string text) => Field.Text = text;
}
