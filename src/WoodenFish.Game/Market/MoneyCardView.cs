using WoodenFish.Engine;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Market;

/// <summary>
/// The money card at the top (object "Assets"): total assets, available funds, profit and loss,
/// the countdown to the next move, and the daily funds.
/// </summary>
public sealed class MoneyCardView : Behaviour
{
    private StockMarket _market = null!;
    private SoundEffects _sounds = null!;
    private MarketPrompts _prompts = null!;
    private Language _language = null!;
    private Text _total = null!;
    private Text _funds = null!;
    private Text _profit = null!;
    private Text _countdown = null!;

    /// <summary>The whole seconds the countdown line shows, so it is only rebuilt when they change.</summary>
    private int _shownCountdown = int.MinValue;

    public Text TotalAssets => _total;

    public Text Funds => _funds;

    public Text ProfitAndLoss => _profit;

    public Text Countdown => _countdown;

    public static MoneyCardView Build(SceneObject canvas, StockMarket market, SoundEffects sounds, MarketPrompts prompts, Language language)
    {
        var card = UiKit.Image(canvas, "Assets", UiArt.PanelDark).GameObject.Top(0, 180, MarketLayout.RowWidth, 290);
        var view = card.AddComponent<MoneyCardView>();
        view._market = market;
        view._sounds = sounds;
        view._prompts = prompts;
        view._language = language;

        var columnWidth = MarketLayout.RowWidth / 3;
        Text Column(int i, string name, TextKey label)
        {
            var x = (i - 1) * columnWidth;
            UiKit.Text(card, name + "Label", label.In(language), UiKit.SmallSize, Palette.Gold).GameObject.Top(x, 26, columnWidth - 20, 50);
            var value = UiKit.Text(card, name, "0.00", 46, Palette.TextLight);
            value.Wrap = false;
            value.GameObject.Top(x, 80, columnWidth - 20, 70);
            return value;
        }

        view._total = Column(0, "TotalAssets", GameText.MarketTotal);
        view._funds = Column(1, "AvailableAssets", GameText.MarketFunds);
        view._profit = Column(2, "CurrentProfitAndLoss", GameText.MarketProfit);

        UiKit.Block(card, "CardRule", MarketLayout.Rule).GameObject.Top(0, 170, MarketLayout.RowWidth - 60, 2);
        var countdown = UiKit.Text(card, "updateTimeText", MarketText.Countdown(0, (int)StockMarket.MoveInterval, language), 36, Palette.TextLight, TextAlign.MiddleLeft);
        countdown.Wrap = false;
        countdown.GameObject.BottomLeft(40, 18, 560, 96);
        view._countdown = countdown;

        var daily = UiKit.Button(card, "DailyAssetsBtn", GameText.MarketDailyFunds.In(language), ButtonStyle.Gold, 36);
        daily.GameObject.BottomRight(30, 16, 330, 100);
        daily.OnClickEvent.AddListener(view.ClaimDailyFunds);

        market.BooksChanged += view.ShowBooks;
        market.CountdownTicked += view.ShowCountdown;
        view.ShowBooks();
        return view;
    }

    /// <summary>The daily funds: claimed once per 24 hours, else the hours left.</summary>
    public void ClaimDailyFunds()
    {
        _sounds.Click();
        _prompts.Show(_market.ClaimDailyFunds() ? GameText.MarketClaimed.In(_language) : MarketText.ClaimRefused(_market.SecondsUntilDailyClaim, _language));
    }

    /// <summary>The reward of the total assets added to the funds (no video grants it yet).</summary>
    public void GrantTotalAssets()
    {
        _market.AddTotalAssetsToFunds();
        _prompts.Show(GameText.MarketClaimed.In(_language));
    }

    /// <summary>The countdown line for <paramref name="secondsLeft"/> left.</summary>
    public void ShowCountdown(float secondsLeft)
    {
        var (minutes, seconds) = MarketText.CountdownParts(secondsLeft);
        var key = (minutes * 60) + seconds;
        if (key == _shownCountdown)
        {
            return;
        }

        _shownCountdown = key;
        NumberText.SetFitted(_countdown, MarketText.Countdown(minutes, seconds, _language));
    }

    protected override void OnDestroy()
    {
        _market.BooksChanged -= ShowBooks;
        _market.CountdownTicked -= ShowCountdown;
    }

    /// <summary>The three money lines; the profit and loss red from zero up, green below (the market's colours).</summary>
    private void ShowBooks()
    {
        // Money can reach the largest float: shown smaller rather than past its column.
        NumberText.SetFitted(_total, MarketText.Money(_market.TotalAssets, _language));
        NumberText.SetFitted(_funds, MarketText.Money(_market.Funds, _language));
        NumberText.SetFitted(_profit, MarketText.ProfitAndLoss(_market.ProfitAndLoss));
        _profit.Color = _market.ProfitAndLoss >= 0 ? Color.Red : Color.Green;
    }
}
