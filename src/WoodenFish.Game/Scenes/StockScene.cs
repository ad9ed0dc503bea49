using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.FinancialWorld;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Toasts;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// Scene 2: the "Financial World" stock market. A dark trading screen: the money lines and the
/// countdown at the top, the nine companies in aligned columns (name, price over cost, change,
/// shares held), the trading board sliding up from below, and the prompt popup template.
/// </summary>
public static class StockScene
{
    /// <summary>Width of a market row and of the money card.</summary>
    public const float RowWidth = 1040;

    public const float RowHeight = 136;

    public const float RowGap = 8;

    /// <summary>Distance from the top of the screen to the first row.</summary>
    public const float FirstRowTop = 556;

    /// <summary>Height of the trading board's sheet.</summary>
    public const float SheetHeight = 780;

    private const float CanvasHeight = 1920;

    /// <summary>The banner's height (960 x 150) at the top of the screen while the board is open.</summary>
    private const float BannerHeight = 150;

    // Columns, as offsets from a row's left edge.
    private const float LogoX = 48;
    private const float NameLeft = 92;
    private const float NameWidth = 228;
    private const float PriceLeft = 326;
    private const float PriceWidth = 196;
    private const float ChangeLeft = 548;
    private const float ChangeWidth = 180;
    private const float SharesRight = 18;
    private const float SharesWidth = 290;

    /// <summary>Behind the rows: near black, so pure red and pure green both read.</summary>
    private static readonly Color RowColor = Color.FromRgb24(0x0F0E13);
    private static readonly Color RowColorAlt = Color.FromRgb24(0x15141A);
    private static readonly Color Ground = Color.FromRgb24(0x1E1C23);
    private static readonly Color Rule = Palette.Gold.WithAlpha(0.35f);

    public static void Build(Scene scene)
    {
        var controller = scene.Create("FWorldManager");
        var manager = controller.AddComponent<FWorldManager>();

        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        UiKit.Block(canvas, "Ground", Ground).GameObject.Fill();

        BuildTopBar(canvas, manager);
        BuildMoneyCard(canvas, manager);
        BuildColumnsHeader(canvas);
        manager.stocks = BuildRows(canvas);
        BuildTradingBoard(canvas, manager);

        manager.iPrompts = ToastLook.Market.Template("iPrompts");
        manager.camvasParent = canvas;
    }

    private static void BuildTopBar(SceneObject canvas, FWorldManager manager)
    {
        var title = UiKit.Text(canvas, "Title", "仙界股市", UiKit.TitleSize, Palette.GoldLight);
        title.GameObject.Top(0, 36, 600, 100);
        var back = UiKit.Button(canvas, "backMainBtn", "返回", ButtonStyle.Ink);
        back.GameObject.TopLeft(20, 36, 200, 100);
        manager.backMainBtn = back;
        UiKit.Block(canvas, "TitleRule", Rule).GameObject.Top(0, 156, RowWidth, 3);
    }

    /// <summary>Total assets, available funds and profit and loss; the countdown and the daily funds below them.</summary>
    private static void BuildMoneyCard(SceneObject canvas, FWorldManager manager)
    {
        var card = UiKit.Image(canvas, "Assets", UiArt.PanelDark).GameObject.Top(0, 180, RowWidth, 290);
        var columnWidth = RowWidth / 3;
        Text Column(int i, string name, string label)
        {
            var x = (i - 1) * columnWidth;
            UiKit.Text(card, name + "Label", label, UiKit.SmallSize, Palette.Gold).GameObject.Top(x, 26, columnWidth - 20, 50);
            var value = UiKit.Text(card, name, "0.00", 46, Palette.TextLight);
            value.Wrap = false;
            value.GameObject.Top(x, 80, columnWidth - 20, 70);
            return value;
        }

        manager.totalAssetsText = Column(0, "TotalAssets", "总资产");
        manager.availableAssetsText = Column(1, "AvailableAssets", "可用资金");
        manager.currentProfitAndLossText = Column(2, "CurrentProfitAndLoss", "盈亏");

        UiKit.Block(card, "CardRule", Rule).GameObject.Top(0, 170, RowWidth - 60, 2);
        var countdown = UiKit.Text(card, "updateTimeText", "下次股价刷新：0:10", 36, Palette.TextLight, TextAlign.MiddleLeft);
        countdown.Wrap = false;
        countdown.GameObject.BottomLeft(40, 18, 560, 96);
        manager.updateTimeText = countdown;

        var daily = UiKit.Button(card, "DailyAssetsBtn", "每日领取资金", ButtonStyle.Gold, 36);
        daily.GameObject.BottomRight(30, 16, 330, 100);
        daily.OnClickEvent.AddListener(manager.DailyAssetsButton);
    }

    private static void BuildColumnsHeader(SceneObject canvas)
    {
        var header = UiKit.Node(canvas, "ColumnsHeader").Top(0, 490, RowWidth, 56);
        var muted = Palette.Gold;
        Cell(header, "NameHeader", "名称", UiKit.SmallSize, muted, TextAlign.MiddleLeft, NameLeft, NameWidth);
        Cell(header, "PriceHeader", "现价/成本", UiKit.SmallSize, muted, TextAlign.MiddleRight, PriceLeft, PriceWidth);
        Cell(header, "ChangeHeader", "涨跌幅", UiKit.SmallSize, muted, TextAlign.MiddleCenter, ChangeLeft, ChangeWidth);
        Cell(header, "SharesHeader", "持仓", UiKit.SmallSize, muted, TextAlign.MiddleRight, RowWidth - SharesRight - SharesWidth, SharesWidth);
    }

    /// <summary>
    /// The nine rows in board order. Each row is a button carrying its <see cref="Stock"/>; its first
    /// child holds the logo, the name and "Number of shares"; then "Price", "DeclineImage" and
    /// "Decline" (the change drawn over its coloured badge).
    /// </summary>
    private static Stock[] BuildRows(SceneObject canvas)
    {
        var stocks = new Stock[FWorldManager.StockKeys.Count];
        for (var i = 0; i < stocks.Length; i++)
        {
            var key = FWorldManager.StockKeys[i];
            var ground = UiKit.Block(canvas, key, i % 2 == 0 ? RowColor : RowColorAlt, raycast: true);
            var row = ground.GameObject.Top(0, FirstRowTop + (i * (RowHeight + RowGap)), RowWidth, RowHeight);
            var button = row.AddComponent<Button>();
            button.TargetGraphic = ground;

            var info = UiKit.Node(row, "Info").Fill();
            UiKit.Image(info, "Logo", ArtCatalog.StockLogo(i)).GameObject.Place(Anchor.CentreLeft, Anchor.Centre, LogoX, 0, 72, 72);
            Cell(info, "Name", FWorldManager.StockName(key), 36, Palette.TextLight, TextAlign.MiddleLeft, NameLeft, NameWidth);
            Cell(info, "Number of shares", "持股数: 0", 32, Palette.PaperDeep, TextAlign.MiddleRight, RowWidth - SharesRight - SharesWidth, SharesWidth);

            Cell(row, "Price", "1.00", 38, Palette.TextLight, TextAlign.MiddleRight, PriceLeft, PriceWidth);
            // The badge's picture is mid grey: the pure red or green the market paints it comes
            // out as a deep lacquer that light figures read on.
            var badge = UiKit.Image(row, "DeclineImage", UiArt.Chip, Color.Green);
            badge.GameObject.Left(ChangeLeft, 0, ChangeWidth, 68);
            var change = Cell(row, "Decline", "0.00%", 34, Palette.TextLight, TextAlign.MiddleCenter, ChangeLeft, ChangeWidth);
            change.OutlineWidth = 2;
            change.OutlineColor = Palette.Ink.WithAlpha(0.45f);

            var stock = row.AddComponent<Stock>();
            stock.stockKey = key;
            stocks[i] = stock;
        }

        return stocks;
    }

    /// <summary>
    /// The board: a veil over the market whose first child is the sheet. The sheet stands on the
    /// bottom edge (its pivot is its bottom centre) and waits below the screen until it slides up.
    /// </summary>
    private static void BuildTradingBoard(SceneObject canvas, FWorldManager manager)
    {
        var board = UiKit.Block(canvas, "tradingBoard", Palette.Veil, raycast: true).GameObject.Fill();
        var sheet = UiKit.Image(board, "Sheet", UiArt.PanelDark, raycast: true).GameObject;
        sheet.Bottom(FWorldManager.SheetHiddenPosition.X, FWorldManager.SheetHiddenPosition.Y, 1080, SheetHeight);

        var name = UiKit.Text(sheet, "StockName", string.Empty, UiKit.TitleSize, Palette.GoldLight);
        name.GameObject.Top(0, 50, 700, 90);
        var close = UiKit.IconButton(sheet, "CloseBtn", UiArt.Close);
        close.GameObject.TopRight(36, 36, 96, 96);
        close.GameObject.AddComponent<CancelButton>();
        close.OnClickEvent.AddListener(manager.CloseTradingBoard);
        UiKit.Block(sheet, "SheetRule", Rule).GameObject.Top(0, 164, 960, 2);

        // What the trade is about, on the sheet itself: price and holding, funds and this order's cost.
        Text Line(string name, float x, float y)
        {
            var t = UiKit.Text(sheet, name, string.Empty, 38, Palette.TextLight, TextAlign.MiddleLeft);
            t.Wrap = false;
            t.GameObject.Top(x, y, 440, 54);
            return t;
        }

        manager.boardPriceText = Line("BoardPrice", -235, 186);
        manager.boardSharesText = Line("BoardShares", 235, 186);
        manager.boardFundsText = Line("BoardFunds", -235, 246);
        manager.boardCostText = Line("BoardCost", 235, 246);

        // A row the sheet would cover at the bottom gets the sheet at the top of the screen,
        // under the banner the board shows there.
        manager.topDockY = CanvasHeight - BannerHeight - SheetHeight;
        manager.firstRowUnderTheSheet = Enumerable.Range(0, FWorldManager.StockKeys.Count)
            .FirstOrDefault(i => FirstRowTop + (i * (RowHeight + RowGap)) + RowHeight > CanvasHeight - SheetHeight, int.MaxValue);

        var minus = UiKit.Button(sheet, "CountJianBtn", "－", ButtonStyle.Ink, 64);
        minus.GameObject.Top(-340, 330, 150, 130);
        minus.OnClickEvent.AddListener(manager.CountJian);

        var field = UiKit.Input(sheet, "countBuySellText", FWorldManager.QuantityPrompt, 46);
        field.GameObject.Top(0, 330, 480, 130);
        // Everything typed stays in the field, so "100.0" is refused rather than read as 1000 and
        // full-width digits are not dropped; the manager reads the digits itself.
        field.ContentType = InputContentType.Standard;
        field.CharacterLimit = 11;
        field.SelectAllOnFocus = true;
        field.Text = FWorldManager.QuantityPrompt;
        field.OnEndEdit.AddListener(manager.InputCount);
        manager.countBuySellText = field;

        var plus = UiKit.Button(sheet, "CountJiaBtn", "＋", ButtonStyle.Ink, 64);
        plus.GameObject.Top(340, 330, 150, 130);
        plus.OnClickEvent.AddListener(manager.CountJia);

        UiKit.Text(sheet, "Hint", "每次买卖须为100股的整数倍", UiKit.SmallSize, Palette.TextMutedOnDark).GameObject.Top(0, 475, 900, 60);

        var buy = UiKit.Button(sheet, "BuyBtn", "买入", ButtonStyle.Cinnabar, UiKit.TitleSize);
        buy.GameObject.Top(-230, 570, 400, 140);
        buy.OnClickEvent.AddListener(manager.BuyStock);
        var sell = UiKit.Button(sheet, "SellBtn", "卖出", ButtonStyle.Jade, UiKit.TitleSize);
        sell.GameObject.Top(230, 570, 400, 140);
        sell.OnClickEvent.AddListener(manager.SellStock);

        board.SetActive(false);
        manager.tradingBoard = board;
    }

    private static Text Cell(SceneObject parent, string name, string content, float size, Color color, TextAlign align, float left, float width)
    {
        var t = UiKit.Text(parent, name, content, size, color, align);
        t.Wrap = false;
        t.GameObject.Left(left, 0, width, RowHeight - 12);
        return t;
    }
}
