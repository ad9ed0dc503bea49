/*
 * Brings a harness to a named screen by starting a scene, running game time and tapping objects,
 * then returns the object in front. Open stores language and text size first, then handles the
 * splash, stock and tribulation screens in branches of their own; the rest go through the main
 * scene, where one switch gives the taps and another finds the panel. Open calls StartAt itself,
 * so it needs a harness that hasn't been started.
 */
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Leaderboards;
using WoodenFish.Game.Saves;
using WoodenFish.UI;

namespace WoodenFish.Testing;

/// <summary>Every screen of the game by a short name, opened in a harness as a player reaches it.</summary>
public static class GameScreens
{
    /// <summary>The splash, the main scene and each of its panels, dialogs and tribulation states, the market and its board; a panel by its opener's name.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        "splash", "login panel", "main", "UIBtn0", "shop confirm", "UIBtn1", "background confirm", "GetAdDayBtn",
        "SettingBtn", "MoreSettingsBtn", "StatsBtn", "clear confirm", "import confirm", "UIBtn4", "OpenBoards",
        "tribulation storm", "tribulation failed", "tribulation passed", "stock", "trading board", "season recap",
    ];

    /// <summary>
    /// Starts the game in <paramref name="language"/> at <paramref name="textSize"/> percent and opens
    /// <paramref name="screen"/>; returns what is in front (null: the whole screen).
    /// </summary>
    public static SceneObject? Open(GameHarness h, string screen, Language language, int textSize = 100)
    {
        // Written before StartAt, so the game finds both settings in the store from its first
        // frame.
        h.Store.SetInt(SaveKeys.TextSize.Name, textSize);
        h.Store.SetString(SaveKeys.Language.Name, language.Code);
        h.World.Application.Language = language.Code;
        switch (screen)
        {
            case "splash":
                h.Accounts.SignedIn = null;
                h.StartAt(WoodenFishGame.Splash);
                h.Run(1);
                return null;
            case "login panel":
                h.Accounts.SignedIn = null;
                h.StartAt(WoodenFishGame.Splash);
                // The same start as "splash", only run longer: 6.5 s of game time instead of 1
                // brings the login panel up.
                h.Run(6.5);
                return h.Find("TapLoginPanul");
            case "stock" or "trading board":
                h.StartAt(WoodenFishGame.Stock);
                h.Run(1);
                if (screen == "stock")
                {
                    return null;
                }

                h.Tap("stockCar");
                h.Run(0.7);
                return h.Find("tradingBoard");
            case "tribulation storm" or "tribulation failed" or "tribulation passed":
                // Seeded before the start so that the single strike below is enough to set off the
                // tribulation.
                h.Store.SetInt(SaveKeys.Merit.Name, 1999);
                h.Store.SetInt(SaveKeys.RealmIndex.Name, 2);
                h.StartAt(WoodenFishGame.Main);
                h.Run(1);
                // Queued after the first second has run, so start-up can't use these draws up.
                // Only the first value differs: 0.95 leads to the failed state, 0.5 to the others.
                h.Random.Enqueue(screen == "tribulation failed" ? 0.95f : 0.5f, 0.9f);
                h.TapWorld(WoodenFish.Game.Striking.WoodenFishPicture.Position);
                // The storm is caught 1 s in, while an outcome needs the whole storm plus 0.4 s.
                // All three states return the same panel.
                h.Run(screen == "tribulation storm" ? 1 : CultivationDriver.StormSeconds + 0.4);
                return h.Find("DuJiePanul");
        }

        h.StartAt(WoodenFishGame.Main);
        h.Run(1);
        if (screen == "season recap")
        {
            // last week's standing on both boards, at ranks and scores a long week can reach
            var ids = BoardIds.Defaults;
            // Shown directly, as no taps lead here. The first score is the largest int and the
            // second is beyond it, so the row must cope with wider numbers.
            h.Do(() => h.Main.SeasonRecap.Show([
                new(ids[Boards.Merit], "weekly", "2027-W01", 3, 2147483647),
                new(ids[Boards.SpiritStones], "weekly", "2027-W01", 123456, 9999999999),
            ]));
            h.Run(0.7);
            return h.Find(SeasonRecapDialog.ObjectName);
        }

        // A name without its own arm is its own opener: "UIBtn4" taps just that button, while
        // "OpenBoards" taps UIBtn4 first.
        string[] taps = screen switch
        {
            "main" => [],
            "shop confirm" => ["UIBtn0", "WoodenFishUnlockPanul2"],
            "background confirm" => ["UIBtn1", "NextBtn", "LsBuyItemBtn"],
            "MoreSettingsBtn" or "StatsBtn" => ["SettingBtn", screen],
            "clear confirm" => ["SettingBtn", "ClearDataBtn"],
            "import confirm" => ["SettingBtn", "ImportSaveBtn"],
            "OpenBoards" => ["UIBtn4", "OpenBoards"],
            _ => [screen],
        };
        foreach (var tap in taps)
        {
            h.Tap(tap);
            // Time for the opened panel to appear before the next tap looks for an object on it.
            h.Run(0.7);
        }

        // The last arm serves "import confirm", the only name in All left over here. A new screen
        // needs its own arm, or it would be looked up as ImportSavePanul.
        return screen switch
        {
            "main" => null,
            "UIBtn0" => h.Find("UIPanul0"),
            "shop confirm" or "background confirm" => h.Find("ShopBuySure"),
            "UIBtn1" => h.Find("UIPanul3"),
            "GetAdDayBtn" => h.Find("UIPanul2"),
            "SettingBtn" => h.Find("UIPanul1"),
            "UIBtn4" => h.Find("UIPanul4"),
            "OpenBoards" => h.Find("UIPanul5"),
            "MoreSettingsBtn" => h.Find("MoreSettingsPanul"),
            "StatsBtn" => h.Find("StatsPanul"),
            "clear confirm" => h.Find("ClearDataPanul"),
            _ => h.Find("ImportSavePanul"),
        };
    }
}
