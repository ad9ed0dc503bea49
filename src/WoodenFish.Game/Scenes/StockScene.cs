using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Market;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Texts;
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
        var language = Language.Of(world);

        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        UiKit.Block(canvas, "Ground", MarketLayout.Ground).GameObject.Fill();
        var prompts = MarketPrompts.Build(screen.GameObject, ToastLook.Market.Template("iPrompts"), canvas);

        BuildTopBar(canvas, screen, language);
        MoneyCardView.Build(canvas, market, sounds, prompts, language);
        BuildColumnsHeader(canvas, language);
        var rows = market.Stocks.Select((stock, i) => StockRowView.Build(canvas, stock, i, language)).ToList();
        var board = TradingBoardView.Build(canvas, market, sounds, prompts, ads, language);
        foreach (var row in rows)
        {
            row.TradingBoardAsked += board.Open;
        }
    }

    private static void BuildTopBar(SceneObject canvas, MarketScreen screen, Language language)
    {
        var title = UiKit.Text(canvas, "Title", GameText.MarketTitle.In(language), UiKit.TitleSize, Palette.GoldLight);
        title.GameObject.Top(0, 36, 600, 100);
        var back = UiKit.Button(canvas, "backMainBtn", GameText.MarketBack.In(language), ButtonStyle.Ink);
        back.GameObject.TopLeft(20, 36, 200, 100);
        back.OnClickEvent.AddListener(screen.BackToMain);
        UiKit.Block(canvas, "TitleRule", MarketLayout.Rule).GameObject.Top(0, 156, MarketLayout.RowWidth, 3);
    }

    private static void BuildColumnsHeader(SceneObject canvas, Language language)
    {
        // clear of the first row by more than a focus ring's edge
        var header = UiKit.Node(canvas, "ColumnsHeader").Top(0, 478, MarketLayout.RowWidth, 52);
        var muted = Palette.Gold;
        MarketLayout.Cell(header, "NameHeader", GameText.MarketHeadName.In(language), UiKit.SmallSize, muted, TextAlign.MiddleLeft, MarketLayout.NameLeft, MarketLayout.NameWidth);
        MarketLayout.Cell(header, "PriceHeader", GameText.MarketHeadPrice.In(language), UiKit.SmallSize, muted, TextAlign.MiddleRight, MarketLayout.PriceLeft, MarketLayout.PriceWidth);
        MarketLayout.Cell(header, "ChangeHeader", GameText.MarketHeadChange.In(language), UiKit.SmallSize, muted, TextAlign.MiddleCenter, MarketLayout.ChangeLeft, MarketLayout.ChangeWidth);
        MarketLayout.Cell(header, "SharesHeader", GameText.MarketHeadShares.In(language), UiKit.SmallSize, muted, TextAlign.MiddleRight,
            MarketLayout.RowWidth - MarketLayout.SharesRight - MarketLayout.SharesWidth, MarketLayout.SharesWidth);
    }
}
