using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Market;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// Scene 2: the "Financial World" stock market. A dark trading screen: the money card and the
/// countdown at the top, the nine companies in aligned columns (name, price over cost, change,
/// shares held), the trading board sliding in, and the prompts. The market (the rules and the
/// books) is made here from the store; each part of the screen is a view of it.
/// </summary>
public static class StockScene
{
    public static void Build(Scene scene)
    {
        var world = scene.World;
        var sounds = SoundEffects.Ensure(scene);
        var ads = AdService.Ensure(scene);
        var market = new StockMarket(
            world.Services.Get<PreferenceStore>(), world.Random, world.Log, world.Services.TryGet<TimeProvider>() ?? TimeProvider.System);
        var screen = MarketScreen.Build(scene, market, sounds);

        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        UiKit.Block(canvas, "Ground", MarketLayout.Ground).GameObject.Fill();
        var prompts = MarketPrompts.Build(screen.GameObject, ToastLook.Market.Template("iPrompts"), canvas);

        BuildTopBar(canvas, screen);
        MoneyCardView.Build(canvas, market, sounds, prompts);
        BuildColumnsHeader(canvas);
        var rows = market.Stocks.Select((stock, i) => StockRowView.Build(canvas, stock, i)).ToList();
        var board = TradingBoardView.Build(canvas, market, sounds, prompts, ads);
        foreach (var row in rows)
        {
            row.TradingBoardAsked += board.Open;
        }
    }

    private static void BuildTopBar(SceneObject canvas, MarketScreen screen)
    {
        var title = UiKit.Text(canvas, "Title", "仙界股市", UiKit.TitleSize, Palette.GoldLight);
        title.GameObject.Top(0, 36, 600, 100);
        var back = UiKit.Button(canvas, "backMainBtn", "返回", ButtonStyle.Ink);
        back.GameObject.TopLeft(20, 36, 200, 100);
        back.OnClickEvent.AddListener(screen.BackToMain);
        UiKit.Block(canvas, "TitleRule", MarketLayout.Rule).GameObject.Top(0, 156, MarketLayout.RowWidth, 3);
    }

    private static void BuildColumnsHeader(SceneObject canvas)
    {
        var header = UiKit.Node(canvas, "ColumnsHeader").Top(0, 490, MarketLayout.RowWidth, 56);
        var muted = Palette.Gold;
        MarketLayout.Cell(header, "NameHeader", "名称", UiKit.SmallSize, muted, TextAlign.MiddleLeft, MarketLayout.NameLeft, MarketLayout.NameWidth);
        MarketLayout.Cell(header, "PriceHeader", "现价/成本", UiKit.SmallSize, muted, TextAlign.MiddleRight, MarketLayout.PriceLeft, MarketLayout.PriceWidth);
        MarketLayout.Cell(header, "ChangeHeader", "涨跌幅", UiKit.SmallSize, muted, TextAlign.MiddleCenter, MarketLayout.ChangeLeft, MarketLayout.ChangeWidth);
        MarketLayout.Cell(header, "SharesHeader", "持仓", UiKit.SmallSize, muted, TextAlign.MiddleRight,
            MarketLayout.RowWidth - MarketLayout.SharesRight - MarketLayout.SharesWidth, MarketLayout.SharesWidth);
    }
}
