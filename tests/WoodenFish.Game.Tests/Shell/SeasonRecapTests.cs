/*
 * Tests the dialog that shows the last weekly season's ranks when the game starts. ScriptedSeasons
 * stands in for the season service: a test sets an answer for each board, and Start registers it,
 * enters the main scene and gives the answers time to arrive. Restart quits and begins again on
 * the same storage, so the week remembered as shown carries over. The tests then read the dialog's
 * lines and the stored week.
 */
using WoodenFish.Contracts;
using WoodenFish.Game;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Accounts;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Shell;

/// <summary>Last week's final ranks, shown once on the first start after the week ended.</summary>
public class SeasonRecapTests
{
    private static readonly string XF = BoardIds.Defaults[Boards.Merit];
    private static readonly string LS = BoardIds.Defaults[Boards.SpiritStones];

    [Fact]
    public void The_first_start_after_a_week_shows_its_final_ranks_once()
    {
        var seasons = new ScriptedSeasons();
        seasons.Answer(XF, new SeasonRecap(XF, "weekly", "2027-W01", 3, 1200));
        seasons.Answer(LS, new SeasonRecap(LS, "weekly", "2027-W01", 8, 88));
        var h = Start(new GameHarness(), seasons);
        var dialog = h.Main.SeasonRecap;
        Assert.True(dialog.IsShown);
        Assert.Equal(["功德榜 第3名 1200功德", "灵石榜 第8名 88灵石"], dialog.Lines);
        // The label of the week shown is stored under its window's name; a start that finds the
        // same label again shows nothing.
        Assert.Equal("2027-W01", h.Store.Get(SaveKeys.SeasonRecapShown("weekly")));
        h.Tap("Ok");
        Assert.False(dialog.IsShown);

        // The next start finds the same week: nothing; a later week's comes once more.
        h = Restart(h, seasons);
        Assert.False(h.Main.SeasonRecap.IsShown);
        seasons.Answer(XF, new SeasonRecap(XF, "weekly", "2027-W02", 1, 5000));
        // A board without a recap drops out of the dialog, so only the merit line is expected.
        seasons.Answer(LS, null);
        h = Restart(h, seasons);
        Assert.Equal(["功德榜 第1名 5000功德"], h.Main.SeasonRecap.Lines);
        Assert.True(h.Main.SeasonRecap.IsShown);

        // Coming back from the market is no new start.
        h.Tap("Ok");
        // This week is newer than the stored one, so only the rule that a scene change is no new
        // start can keep the dialog hidden.
        seasons.Answer(XF, new SeasonRecap(XF, "weekly", "2027-W03", 1, 6000));
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        h.Frame();
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Main));
        h.Run(0.5);
        Assert.False(h.Main.SeasonRecap.IsShown);
        // Disposed by hand because h is reassigned by each restart, which C# does not allow for a
        // using variable.
        h.Dispose();
    }

    [Fact]
    public void Nothing_shows_when_the_player_had_no_rank_or_the_service_cannot_say()
    {
        var seasons = new ScriptedSeasons();
        seasons.Answer(XF, null);
        seasons.Fail(LS, new LeaderboardException(AccountCodes.NetworkUnavailable, "no network"));
        using var h = Start(new GameHarness(), seasons);
        Assert.False(h.Main.SeasonRecap.IsShown);
        // With nothing shown, no week may be marked as shown.
        Assert.False(h.Store.Has(SaveKeys.SeasonRecapShown("weekly")));
        Assert.Equal([(XF, "weekly"), (LS, "weekly")], seasons.Asked); // each board's weekly window, asked once
        Assert.Equal(["登录成功"], h.Toasts()); // nothing said about it
    }

    [Fact]
    public void In_english_the_standing_reads_as_english_with_the_unit_spaced()
    {
        var seasons = new ScriptedSeasons();
        seasons.Answer(XF, new SeasonRecap(XF, "weekly", "2027-W01", 3, 1200));
        seasons.Answer(LS, new SeasonRecap(LS, "weekly", "2027-W01", 8, 88));
        using var h = new GameHarness();
        // Both the saved choice and the application's language are set before the start, so the
        // texts come up in English from the beginning.
        h.Store.SetString(SaveKeys.Language.Name, "en");
        h.World.Application.Language = "en";
        Start(h, seasons);
        Assert.Equal(["Merit Board #3 1200 merit", "Spirit Stone Board #8 88 stones"], h.Main.SeasonRecap.Lines);
    }

    private static GameHarness Start(GameHarness h, ScriptedSeasons seasons)
    {
        // The service has to be in place before the main scene starts, because the scene asks for
        // the recap while starting. The 0.5 s afterwards leave time for the delayed answers.
        h.World.Services.Set<IAccountSeasons>(seasons);
        h.StartAt(WoodenFishGame.Main);
        h.Run(0.5);
        return h;
    }

    private static GameHarness Restart(GameHarness h, ScriptedSeasons seasons)
    {
        // Quits first, so that the old game has ended before its storage passes to the new
        // harness. The old harness is disposed only after the new one has taken the storage.
        h.Quit();
        var again = new GameHarness(h.Storage);
        h.Dispose();
        return Start(again, seasons);
    }

    /// <summary>Answers each board's last season as a test says, a frame later.</summary>
    private sealed class ScriptedSeasons : IAccountSeasons
    {
        /// <summary>
        /// Holds functions rather than values, so that a scripted failure is thrown when the board
        /// is asked and not when the test sets it up.
        /// </summary>
        private readonly Dictionary<string, Func<SeasonRecap?>> _answers = new();

        public List<(string Board, string Window)> Asked { get; } = new();

        public void Answer(string board, SeasonRecap? recap) => _answers[board] = () => recap;

        public void Fail(string board, Exception e) => _answers[board] = () => throw e;

        public async Task<SeasonRecap?> LoadLastSeason(string leaderboardId, string window)
        {
            Asked.Add((leaderboardId, window));
            // Puts off the rest of the method, so the caller first gets an unfinished task and has
            // to cope with an answer or an error that comes later. The request itself is already
            // recorded.
            await Task.Yield();
            // A board with no script answers null, the same as a player without a rank.
            return _answers.TryGetValue(leaderboardId, out var answer) ? answer() : null;
        }
    }
}
