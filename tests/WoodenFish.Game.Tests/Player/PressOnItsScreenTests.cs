using System.Numerics;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Leaderboards;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Striking;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Player;

/// <summary>
/// A press acts on the screen it was made on: a double-click on any control that changes the
/// screen or opens a sheet leaves the second press on the old screen (it reaches nothing the new
/// one put under the pointer), while double-clicks on a control that changes nothing else, and
/// quick presses on the fish, all count.
/// </summary>
public class PressOnItsScreenTests
{
    /// <summary>The controls that change the screen or open or close a sheet, each with how it is reached.</summary>
    public static TheoryData<string> ScreenChanges => new()
    {
        "股市", "返回", "a row", "买入", "卖出", "the board's close",
        "木鱼", "背景", "排行", "领灵石", "设置", "a panel's close", "查看仙榜", "统计", "更多设置", "导入存档", "清除数据",
        "a locked fish", "确定 of a purchase", "12888 灵石购买", "放弃", "English", "知道了",
    };

    [Theory]
    [MemberData(nameof(ScreenChanges))]
    public void A_double_click_that_changes_the_screen_leaves_its_second_press_on_the_old_one(string control)
    {
        using var h = new GameHarness();
        var (button, check) = Reach(h, control);
        var at = button.Rect!.WorldBounds.Center;
        var own = button.GetComponent<Selectable>()!;
        var ownClicks = Clicks(own);
        var ignored = h.World.Input.IgnoredPressCount;
        var before = Controls(h).ToDictionary(c => c, Clicks);

        h.T.Tap(at, 0.15); // the first press, shown after this frame
        h.T.Tap(at);       // the second, 0.15 s after the first
        h.Run(0.5);

        Assert.Equal(ignored + 1, h.World.Input.IgnoredPressCount);
        Assert.Equal(ownClicks + 1, Clicks(own)); // the control's own click, once
        Assert.Empty(Controls(h).Where(c => c != own && Clicks(c) != before.GetValueOrDefault(c)).Select(c => c.GameObject.Name)); // and no other control's, old screen or new
        check();
    }

    /// <summary>Double-clicks that leave the screen as it is: each press is a press.</summary>
    [Theory]
    [InlineData("修行")]
    [InlineData("＋")]
    [InlineData("a backdrop's next")]
    public void A_double_click_on_a_control_that_keeps_its_screen_counts_twice(string control)
    {
        using var h = new GameHarness();
        var (button, check) = Reach(h, control);
        var at = button.Rect!.WorldBounds.Center;
        var own = button.GetComponent<Selectable>()!;

        h.T.Tap(at, 0.15);
        h.T.Tap(at);
        h.Run(0.5);

        Assert.Equal(0, h.World.Input.IgnoredPressCount);
        Assert.Equal(2, Clicks(own));
        check();
    }

    [Fact]
    public void Quick_presses_on_the_fish_all_strike_while_panels_open_and_close_and_a_tribulation_comes_and_goes()
    {
        using var h = new GameHarness();
        h.Store.SetInt(SaveKeys.Merit.Name, 1900);
        h.Store.SetInt(SaveKeys.RealmIndex.Name, 2);
        h.StartAt(WoodenFishGame.Main).Run(1);
        var main = h.Main;
        var fish = h.World.MainCamera!.WorldToScreenPoint(new Vector3(WoodenFishPicture.Position, 0));
        var at = new Vector2(fish.X, fish.Y);
        int Strikes() => h.Store.GetInt(SaveKeys.Strikes.Name);

        // a drumming burst, 0.1 s between presses, while the daily panel opens over the fish and is closed from code
        var presses = 0;
        void Drum(int n)
        {
            for (var i = 0; i < n; i++)
            {
                h.Random.Enqueue(0.5f);
                h.T.Tap(at, 0.1);
                presses++;
            }
        }

        Drum(10);
        h.Do(main.Menu[MenuPanels.DailyStones].Open);
        Drum(5); // on the panel's veil: no strikes, no clicks
        h.Do(main.Menu[MenuPanels.DailyStones].Close);
        Drum(10);
        h.Run(0.2); // the last strike lands with the swing
        Assert.Equal(20, Strikes());

        // through a tribulation: its veil takes the presses while it is up, the fish every one after it goes
        while (!main.Tribulation.InProgress)
        {
            h.Random.Enqueue(0.5f, 0.5f);
            h.T.Tap(at, 0.1);
        }

        h.Run(0.2); // the strike that called it lands with its swing
        var before = Strikes();
        while (main.Tribulation.InProgress)
        {
            h.T.Tap(at, 0.1);
        }

        h.Run(0.2);
        Assert.Equal(before, Strikes());
        var heldBack = h.World.Input.IgnoredPressCount; // the presses the veils took
        Drum(10);
        h.Run(0.2);
        Assert.Equal(before + 10, Strikes());
        Assert.Equal(heldBack, h.World.Input.IgnoredPressCount);
    }

    /// <summary>Every control in the world, shown or not.</summary>
    private static List<Selectable> Controls(GameHarness h)
    {
        var controls = new List<Selectable>();
        foreach (var root in h.World.Roots.ToArray())
        {
            root.GetComponentsInChildren(controls, includeInactive: true);
        }

        return controls;
    }

    private static int Clicks(Selectable s) => s is Button b ? b.ClickCount : 0;

    /// <summary>Goes to where <paramref name="control"/> is and returns its object and what must hold after a double-click on it.</summary>
    private static (SceneObject Button, Action Check) Reach(GameHarness h, string control)
    {
        void Main()
        {
            h.StartAt(WoodenFishGame.Main);
            h.Run(1);
        }

        void Market(Action<GameHarness>? seed = null)
        {
            seed?.Invoke(h);
            h.StartAt(WoodenFishGame.Stock);
            h.Run(1);
        }

        void Tap(params string[] names)
        {
            foreach (var name in names)
            {
                h.Tap(name);
                h.Run(0.7);
            }
        }

        bool Open(string name) => h.Find(name).ActiveInHierarchy;
        var noBoard = () => Assert.False(Open("tradingBoard"));
        switch (control)
        {
            case "股市":
                Main();
                return (h.Find("UIBtn3"), () =>
                {
                    Assert.Equal(WoodenFishGame.Stock, h.Scene.BuildIndex);
                    noBoard();
                }
                );
            case "返回":
                Market();
                return (h.Find("backMainBtn"), () =>
                {
                    Assert.Equal(WoodenFishGame.Main, h.Scene.BuildIndex);
                    Assert.DoesNotContain(MenuPanels.All, p => Open(p.Name));
                }
                );
            case "a row":
                Market();
                return (h.Find("stockColor"), () =>
                {
                    Assert.True(Open("tradingBoard"));
                    Assert.Equal(0, h.Get<WoodenFish.Game.Market.TradingBoardView>("tradingBoard").Order.Quantity); // nothing on the sheet pressed
                }
                );
            case "买入" or "卖出":
                Market(s =>
                {
                    s.Store.SetFloat("AvailableAssets", 100000);
                    s.Store.SetInt("stockCar_NumberOfShares", 1000);
                    s.Store.SetFloat("stockCar_Cost", 1);
                });
                Tap("stockCar", "CountJiaBtn");
                return (h.Find(control == "买入" ? "BuyBtn" : "SellBtn"), () =>
                {
                    noBoard(); // not opened again for the row under the button
                    Assert.Equal(control == "买入" ? 1100 : 900, h.Store.GetInt("stockCar_NumberOfShares"));
                }
                );
            case "the board's close":
                Market();
                Tap("stockCar");
                return (h.Find("CloseBtn"), noBoard);
            case "木鱼" or "背景" or "排行" or "领灵石" or "设置":
                Main();
                var panel = control switch
                {
                    "木鱼" => MenuPanels.Shop,
                    "背景" => MenuPanels.Backgrounds,
                    "排行" => MenuPanels.Ranks,
                    "领灵石" => MenuPanels.DailyStones,
                    _ => MenuPanels.Settings,
                };
                return (h.Find(panel.Opener.Name), () => Assert.True(Open(panel.Name)));
            case "a panel's close":
                Main();
                Tap("SettingBtn");
                return (h.Find("UIPanul1").FindDescendant("Close")!, () => Assert.False(Open("UIPanul1")));
            case "查看仙榜":
                Main();
                Tap("UIBtn4");
                return (h.Find("OpenBoards"), () => Assert.True(Open("UIPanul5")));
            case "统计" or "更多设置" or "导入存档" or "清除数据":
                Main();
                Tap("SettingBtn");
                var (opener, sheet) = control switch
                {
                    "统计" => ("StatsBtn", "StatsPanul"),
                    "更多设置" => ("MoreSettingsBtn", "MoreSettingsPanul"),
                    "导入存档" => ("ImportSaveBtn", "ImportSavePanul"),
                    _ => ("ClearDataBtn", "ClearDataPanul"),
                };
                return (h.Find(opener), () => Assert.True(Open(sheet)));
            case "a locked fish":
                Main();
                Tap("UIBtn0");
                return (h.Find("WoodenFishUnlockPanul2"), () => Assert.True(Open("ShopBuySure")));
            case "确定 of a purchase":
                h.Store.SetFloat("AvailableAssets", 5000);
                Main();
                Tap("UIBtn0", "WoodenFishUnlockPanul2");
                return (h.Find("SureBuyBtn"), () =>
                {
                    Assert.False(Open("ShopBuySure"));
                    Assert.Equal(5000 - 888, h.Store.GetFloat("AvailableAssets"));
                }
                );
            case "12888 灵石购买":
                Main();
                Tap("UIBtn1", "NextBtn");
                return (h.Find("LsBuyItemBtn"), () => Assert.True(Open("ShopBuySure")));
            case "放弃":
                h.Store.SetInt(SaveKeys.Merit.Name, 1999);
                h.Store.SetInt(SaveKeys.RealmIndex.Name, 2);
                Main();
                h.Random.Enqueue(0.95f, 0.9f);
                h.TapWorld(WoodenFishPicture.Position);
                h.Run(CultivationDriver.StormSeconds + 0.4);
                return (h.Find("AdDuJieCancel"), () =>
                {
                    Assert.False(Open("DuJiePanul"));
                    Assert.Equal(1600, h.Store.GetInt(SaveKeys.Merit.Name)); // lost once, and the fish under it not struck
                }
                );
            case "English":
                Main();
                Tap("SettingBtn");
                return (h.Find("Language-en"), () =>
                {
                    Assert.Equal("en", h.Store.Get(SaveKeys.Language));
                    Assert.Equal("en", h.World.Application.Language);
                    Assert.True(Open("UIPanul1")); // open again in the new language
                    Assert.Equal(Language.English.Name, h.Find("Language-en").GetComponentInChildren<Text>()!.Content);
                }
                );
            case "知道了":
                Main();
                var ids = BoardIds.Defaults;
                h.Do(() => h.Main.SeasonRecap.Show([new(ids[Boards.Merit], "weekly", "2027-W01", 3, 1200)]));
                h.Run(0.7);
                return (h.Find("SeasonRecap").FindDescendant("Ok")!, () =>
                {
                    Assert.False(h.Main.SeasonRecap.IsShown);
                    Assert.Equal(0, h.Store.GetInt(SaveKeys.Strikes.Name)); // the fish under it not struck
                }
                );
            case "修行":
                Main();
                return (h.Find("UIBtn2"), () => Assert.Equal(2, h.Toasts().Count(t => t == "已进入此场景")));
            case "＋":
                Market();
                Tap("stockCar");
                return (h.Find("CountJiaBtn"), () => Assert.Equal("200", h.Get<InputField>("countBuySellText").Text));
            default:
                Main();
                Tap("UIBtn1");
                return (h.Find("NextBtn"), () => Assert.Equal(2, h.Main.Chooser.Page));
        }
    }
}
