/*
 * Covers the leaderboard manager from registration through loading and submitting scores to the
 * share callback. Tests start in the main scene, prepare the fake account service in h.Accounts
 * with entries or errors, call the manager or tap the rank panel's buttons, and then compare log
 * lines, label texts, toasts and what the service recorded. Two boards run through it all, XF for
 * merit and LS for spirit stones, told apart by the ids in Ids.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Shell;
using WoodenFish.Game.TopPanul;
using WoodenFish.Game.WoodenFish;
using WoodenFish.Platform.Accounts;
using WoodenFish.Tests.Harness;

namespace WoodenFish.Tests.Shell;

public class LeaderboardTests
{
    private static readonly TapTapSettings Ids = new();

    [Fact]
    public void The_manager_registers_when_created_and_events_reach_only_the_live_one_after_a_scene_change()
    {
        using var h = new GameHarness().InMainScene();
        var first = h.Get<TapTopManager>("TapTopManager");
        Assert.Equal([first], h.Accounts.Receivers);
        Assert.True(first.isInitialized);
        Assert.Contains("Leaderboard initialized successfully", h.Lines(LogLevel.Diagnostic));
        Assert.Equal((Ids.LeaderboardIdXF, Ids.LeaderboardIdLS), (first.leaderboardIdXF, first.leaderboardIdLS));

        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        // Leaving the scene must remove the old manager from the receivers; otherwise it would
        // still answer events beside its successor.
        Assert.Empty(h.Accounts.Receivers);
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Main));
        var second = h.Get<TapTopManager>("TapTopManager");
        Assert.Equal([second], h.Accounts.Receivers);

        h.Do(() => h.Accounts.RaiseEvent(500102, "signed out"));
        // Each receiver writes its own callback line, so exactly one match shows that the
        // destroyed manager stayed silent.
        Assert.Single(h.Lines(LogLevel.Diagnostic), "Leaderboard callback: 500102 - signed out");
    }

    /// <summary>
    /// Two codes have a text of their own, and 500102 is a warning rather than an error. Other
    /// codes, 0 included, fall through to the general line that carries the number.
    /// </summary>
    public static TheoryData<int, LogLevel, string> Codes => new()
    {
        { 500001, LogLevel.Error, "Leaderboard not found" },
        { 500102, LogLevel.Warning, "User not logged in" },
        { 0, LogLevel.Error, "Leaderboard error: 0" },
        { 400123, LogLevel.Error, "Leaderboard error: 400123" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void An_event_writes_the_callback_line_then_its_codes_line(int code, LogLevel level, string line)
    {
        using var h = new GameHarness().InMainScene();
        // The comparison below covers the entire log in order, so the start-up lines have to go
        // first.
        h.Log.Clear();
        h.Do(() => h.Accounts.RaiseEvent(code, "msg"));
        Assert.Equal([(LogLevel.Diagnostic, $"Leaderboard callback: {code} - msg"), (level, line)], h.Log.Lines);
        Assert.Empty(h.Toasts());
    }

    /// <summary>
    /// A missing rank or score becomes empty text while the words around it stay: a null rank gives
    /// 第名 and a null score gives just the unit. Merit is counted in 分, stones in 个.
    /// </summary>
    public static TheoryData<bool, long?, long?, string, string> Entries => new()
    {
        { true, 3, 1234, "当前排名\n第3名", "1234分" },
        { false, 17, 88, "当前排名\n第17名", "88个" },
        { true, null, 50, "当前排名\n第名", "50分" },
        { false, 1, null, "当前排名\n第1名", "个" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_loaded_entry_fills_the_rank_and_score_texts(bool merit, long? rank, long? score, string rankText, string scoreText)
    {
        using var h = new GameHarness().InMainScene();
        var (top, rankLabel, scoreLabel) = Parts(h, merit ? 0 : 1);
        // Only the board under test gets an entry, so a query with the other board's id would find
        // nothing and leave the labels unfilled.
        h.Accounts.Entries[merit ? Ids.LeaderboardIdXF : Ids.LeaderboardIdLS] = new PlayerScore(rank, score);

        h.Do(() => Load(top, merit, rankLabel, scoreLabel));
        h.Frame();

        Assert.Equal((rankText, scoreText), (rankLabel.Content, scoreLabel.Content));
        Assert.Equal((merit ? Ids.LeaderboardIdXF : Ids.LeaderboardIdLS, "public", (string?)null), h.Accounts.Loads.Single());
        Assert.Contains($"Current player score: {score}, rank: {rank}", h.Lines(LogLevel.Diagnostic));
    }

    [Fact]
    public void No_entry_or_an_error_leaves_the_texts_and_shows_no_toast()
    {
        using var h = new GameHarness().InMainScene();
        var (top, rank, score) = Parts(h, 0);
        var before = (rank.Content, score.Content);

        // The first load meets neither an entry nor an error, which is an ordinary answer and is
        // logged as a diagnostic. The two loads after it fail, each with a different kind of
        // exception.
        h.Do(() => top.LoadCurrentPlayerScoreXF(rank, score));
        h.Accounts.LoadError = new LeaderboardException(500102, "not logged in");
        h.Do(() => top.LoadCurrentPlayerScoreXF(rank, score));
        h.Accounts.LoadError = new AccountNetworkException("offline");
        h.Do(() => top.LoadCurrentPlayerScoreXF(rank, score));
        h.Frame();

        Assert.Equal(before, (rank.Content, score.Content));
        Assert.Contains("User has no score on this leaderboard", h.Lines(LogLevel.Diagnostic));
        // Comparing the complete list also shows that the network failure adds no error line; only
        // the service's own error does.
        Assert.Equal(["Load current player score failed, code: 500102, message: not logged in"], h.Lines(LogLevel.Error));
        Assert.Empty(h.Toasts());
    }

    [Fact]
    public void An_answer_that_arrives_after_the_scene_is_gone_does_not_touch_its_texts()
    {
        using var h = new GameHarness().InMainScene();
        var (top, rank, score) = Parts(h, 0);
        var before = (rank.Content, score.Content);
        // Hold keeps the answer back until Release, so the load begins in the main scene and is
        // answered when the stock scene is already active.
        h.Accounts.Hold = true;
        h.Accounts.Entries[Ids.LeaderboardIdXF] = new PlayerScore(1, 999);
        h.Do(() => top.LoadCurrentPlayerScoreXF(rank, score));
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        // Makes sure that the labels really are gone before the answer arrives; without this the
        // test could pass without reaching the case it is about.
        Assert.True(rank.IsDestroyed);

        h.Do(h.Accounts.Release);
        h.Run(0.1);
        Assert.Equal(before, (rank.Content, score.Content));
    }

    /// <summary>
    /// Columns are the error raised, the expected error lines, the expected warnings and the toast,
    /// where null means none. A service error writes the submission line and then its code's line,
    /// so 500102 leaves one error and one warning. A network failure gives only a warning and no
    /// toast.
    /// </summary>
    public static TheoryData<Exception?, string[], string[], string?> Submissions => new()
    {
        { null, [], [], "上传成功" },
        { new LeaderboardException(500102, "not logged in"), ["Submit score failed: 500102 - not logged in"], ["User not logged in"], "上传失败" },
        { new LeaderboardException(500001, "no board"), ["Submit score failed: 500001 - no board", "Leaderboard not found"], [], "上传失败" },
        { new LeaderboardException(42, "odd"), ["Submit score failed: 42 - odd", "Leaderboard error: 42"], [], "上传失败" },
        { new AccountNetworkException("offline"), [], ["Leaderboard submission ended: offline"], null },
    };

    [Theory]
    [MemberData(nameof(Submissions))]
    public void A_submission_reports_success_or_the_services_error(Exception? error, string[] errors, string[] warnings, string? toast)
    {
        using var h = new GameHarness().InMainScene();
        var top = h.Get<TapTopManager>("TapTopManager");
        h.Accounts.SubmitError = error;
        h.Log.Clear();

        // A score of 0 is sent like any other, as the Submitted check below confirms.
        h.Do(() => top.SubmitScoreXF(0));
        h.Frame();

        Assert.Equal([new ScoreItem(Ids.LeaderboardIdXF, 0)], h.Accounts.Submitted);
        Assert.Equal(errors, h.Lines(LogLevel.Error));
        Assert.Equal(warnings, h.Lines(LogLevel.Warning));
        Assert.Equal(error is null, h.Lines(LogLevel.Diagnostic).Contains("Score submitted successfully: 0"));
        Assert.Equal(toast is null ? [] : [toast], h.Toasts());
    }

    /// <summary>
    /// The float balance is cut, not rounded: 99.9 is submitted as 99, where rounding would give
    /// 100, and 12.75 as 12 instead of 13.
    /// </summary>
    [Theory]
    [InlineData(99.9f, 99)]
    [InlineData(12.75f, 12)]
    [InlineData(0f, 0)]
    public void The_rank_panels_buttons_submit_merit_and_the_stone_balance_truncated(float stones, long submitted)
    {
        using var h = new GameHarness().InMainScene();
        var m = h.Get<WoodenFishManager>("WoodenFishManager");
        h.Do(() =>
        {
            m.UpdateScore(1234);
            SpiritStoneManager.Instance!.spiritStoneCount = stones;
        });
        h.Tap("UIBtn4");
        // Gives the panel time to finish growing before its buttons are tapped.
        h.Run(0.3);
        h.Tap(m.submitButton[0].GameObject);
        h.Tap(m.submitButton[1].GameObject);

        Assert.Equal([new ScoreItem(Ids.LeaderboardIdXF, 1234), new ScoreItem(Ids.LeaderboardIdLS, submitted)], h.Accounts.Submitted);
        Assert.Equal(["上传成功", "上传成功"], h.Toasts());
    }

    [Fact]
    public void Without_an_id_nothing_is_sent()
    {
        using var h = new GameHarness().InMainScene();
        var top = h.Get<TapTopManager>("TapTopManager");
        h.Do(() =>
        {
            // Creation has already filled the id from the settings, so it is overwritten on the
            // live manager just before the call.
            top.leaderboardIdLS = "";
            top.SubmitScoreLS(5);
        });

        Assert.Equal(["Leaderboard ID is not set"], h.Lines(LogLevel.Error));
        Assert.Empty(h.Accounts.Submitted);
    }

    [Fact]
    public void The_share_callback_logs_the_path_or_the_error()
    {
        using var h = new GameHarness().InMainScene();
        var share = h.Accounts.Share!;
        h.Do(() =>
        {
            share.OnSuccess("/data/share/xf.png");
            share.OnFailure(new AccountError(1, "no network"));
            // A null error must still produce a line, with nothing after the colon, instead of
            // throwing.
            share.OnFailure(null);
        });

        Assert.Contains("Share success: /data/share/xf.png", h.Lines(LogLevel.Diagnostic));
        Assert.Equal(["Share failed: no network", "Share failed: "], h.Lines(LogLevel.Error));
    }

    private static void Load(TapTopManager top, bool merit, Text rank, Text score)
    {
        if (merit)
        {
            top.LoadCurrentPlayerScoreXF(rank, score);
        }
        else
        {
            top.LoadCurrentPlayerScoreLS(rank, score);
        }
    }

    /// <summary>
    /// Takes the manager and labels that the main scene itself wired together, so the scene must be
    /// loaded first. Index 0 is the merit board and 1 the stone board, in both arrays.
    /// </summary>
    private static (TapTopManager Top, Text Rank, Text Score) Parts(GameHarness h, int board)
    {
        var m = h.Get<WoodenFishManager>("WoodenFishManager");
        return (m.tapTopManager!, m.tapRank[board], m.tapScore[board]);
    }
}
