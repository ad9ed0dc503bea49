/*
 * Covers the leaderboard client and the rank panel's cards against the harness's fake account
 * service. The tests script the service through Entries, LoadError and SubmitError, act through
 * the client or a card, and then read the log, the toasts, the card texts and the requests the
 * fake recorded. Setting Hold keeps answers back until Release, which lets a test change the scene
 * or the board's content between a request and its answer. XF and LS are the default ids of the
 * merit and the spirit stone board, and Card finds a board's card by its place in the list.
 */
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Accounts;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Shell;

public class LeaderboardTests
{
    private static readonly string XF = BoardIds.Defaults[Boards.Merit];
    private static readonly string LS = BoardIds.Defaults[Boards.SpiritStones];

    [Fact]
    public void The_manager_registers_when_created_and_events_reach_only_the_live_one_after_a_scene_change()
    {
        using var h = new GameHarness().InMainScene();
        var first = h.Get<LeaderboardClient>("TapTopManager");
        Assert.Equal([first], h.Accounts.Receivers);
        Assert.True(first.IsRegistered);
        Assert.Contains("Leaderboard initialized successfully", h.Lines(LogLevel.Diagnostic));
        Assert.Equal((XF, LS), (first.Ids[Boards.Merit], first.Ids[Boards.SpiritStones]));

        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        // Leaving the main scene has to unregister the client. A receiver left behind would log
        // the event below a second time, and Assert.Single would fail.
        Assert.Empty(h.Accounts.Receivers);
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Main));
        var second = h.Get<LeaderboardClient>("TapTopManager");
        Assert.Equal([second], h.Accounts.Receivers);

        h.Do(() => h.Accounts.RaiseEvent(500102, "signed out"));
        Assert.Single(h.Lines(LogLevel.Diagnostic), "Leaderboard callback: 500102 - signed out");
    }

    /// <summary>
    /// Two codes have a line of their own, and the signed-out one is only a warning. The codes 0
    /// and 400123 have none and get the general line with the number in it.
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
        h.Log.Clear();
        h.Do(() => h.Accounts.RaiseEvent(code, "msg"));
        // Compares the whole log in order, which is why it was cleared after the scene start.
        Assert.Equal([(LogLevel.Diagnostic, $"Leaderboard callback: {code} - msg"), (level, line)], h.Log.Lines);
        Assert.Empty(h.Toasts());
    }

    /// <summary>
    /// The unit follows the board: 分 for merit, 个 for spirit stones. A null rank or score leaves
    /// its place in the text empty, so rank null reads 第名 and score null reads 个 alone.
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
        var card = Card(h, merit ? 0 : 1);
        h.Accounts.Entries[merit ? XF : LS] = new PlayerScore(rank, score);

        h.Do(card.LoadOwnEntry);
        h.Frame();

        Assert.Equal((rankText, scoreText), (card.Rank.Content, card.Score.Content));
        // Single also shows that entering the main scene loads no entry by itself: the one request
        // is the card's.
        Assert.Equal((merit ? XF : LS, "public", (string?)null), h.Accounts.Loads.Single());
        // A null formats as nothing, so score 50 without a rank is expected as "Current player
        // score: 50, rank: ".
        Assert.Contains($"Current player score: {score}, rank: {rank}", h.Lines(LogLevel.Diagnostic));
    }

    [Fact]
    public void No_entry_or_an_error_leaves_the_texts_and_shows_no_toast()
    {
        using var h = new GameHarness().InMainScene();
        var card = Card(h, 0);
        var before = (card.Rank.Content, card.Score.Content);

        // Three loads in a row: the board has no entry, then the service refuses, then the network
        // fails. The error set last decides the answer to the next load.
        h.Do(card.LoadOwnEntry);
        h.Accounts.LoadError = new LeaderboardException(500102, "not logged in");
        h.Do(card.LoadOwnEntry);
        h.Accounts.LoadError = new AccountNetworkException("offline");
        h.Do(card.LoadOwnEntry);
        h.Frame();

        Assert.Equal(before, (card.Rank.Content, card.Score.Content));
        Assert.Contains("User has no score on this leaderboard", h.Lines(LogLevel.Diagnostic));
        // Exactly one error line for three loads: neither the missing entry nor the network
        // failure adds one.
        Assert.Equal(["Load current player score failed, code: 500102, message: not logged in"], h.Lines(LogLevel.Error));
        Assert.Empty(h.Toasts());
    }

    [Fact]
    public void An_answer_that_arrives_after_the_scene_is_gone_does_not_touch_its_texts()
    {
        using var h = new GameHarness().InMainScene();
        var card = Card(h, 0);
        // The text objects are kept in locals so that they can still be compared once their scene
        // is gone.
        var (rank, score) = (card.Rank, card.Score);
        var before = (rank.Content, score.Content);
        // Keeps the answer pending, so that the scene can be left before it arrives.
        h.Accounts.Hold = true;
        h.Accounts.Entries[XF] = new PlayerScore(1, 999);
        h.Do(card.LoadOwnEntry);
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        // Makes sure the late answer really meets destroyed texts; otherwise the comparison at the
        // end would prove nothing.
        Assert.True(rank.IsDestroyed);

        h.Do(h.Accounts.Release);
        h.Run(0.1);
        Assert.Equal(before, (rank.Content, score.Content));
    }

    /// <summary>
    /// The columns are the service's error, the error lines, the warning lines and the toast. A
    /// service error logs its code and message and then the line for that code, which for 500102
    /// lands among the warnings. A network failure leaves one warning and no toast.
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
        var boards = h.Get<LeaderboardClient>("TapTopManager");
        h.Accounts.SubmitError = error;
        h.Log.Clear();

        h.Do(() => boards.Submit(Boards.Merit, 0));
        h.Frame();

        // A score of 0 is sent like any other, and the fake records the item even when it answers
        // with an error.
        Assert.Equal([new ScoreItem(XF, 0)], h.Accounts.Submitted);
        Assert.Equal(errors, h.Lines(LogLevel.Error));
        Assert.Equal(warnings, h.Lines(LogLevel.Warning));
        // The success line must be there without an error and missing with one, so one comparison
        // covers both directions.
        Assert.Equal(error is null, h.Lines(LogLevel.Diagnostic).Contains("Score submitted successfully: 0"));
        Assert.Equal(toast is null ? [] : [toast], h.Toasts());
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 99.9 is sent as 99 and 12.75 as 12.
    /// </summary>
    [Theory]
    [InlineData(99.9f, 99)]
    [InlineData(12.75f, 12)]
    [InlineData(0f, 0)]
    public void The_rank_panels_buttons_submit_merit_and_the_stone_balance_truncated(float stones, long submitted)
    {
        using var h = new GameHarness().InMainScene();
        var main = OpenMainScene.In(h.World)!;
        // Merit is added to the running game, while the stones are written to the store first and
        // then read into the wallet by Restore. In the other order the wallet would keep its old
        // balance.
        h.Do(() =>
        {
            main.Cultivator.AddMerit(1234);
            h.Store.Set(SaveKeys.SpiritStones, stones);
            main.Wallet.Restore();
        });
        h.Tap("UIBtn4");
        // Gives the panel's content time to grow to full size before its buttons are tapped.
        h.Run(0.3);
        h.Tap(Card(h, 0).SubmitButton.GameObject);
        h.Tap(Card(h, 1).SubmitButton.GameObject);

        Assert.Equal([new ScoreItem(XF, 1234), new ScoreItem(LS, submitted)], h.Accounts.Submitted);
        Assert.Equal(["上传成功", "上传成功"], h.Toasts());
    }

    [Fact]
    public void Without_an_id_nothing_is_sent()
    {
        using var h = new GameHarness();
        // The id table is replaced before the main scene starts, so that the client created with
        // the scene works from it.
        h.World.Services.Set(BoardIds.Defaults.With(Boards.SpiritStones, ""));
        h.InMainScene();
        var boards = h.Get<LeaderboardClient>("TapTopManager");
        h.Do(() => boards.Submit(Boards.SpiritStones, 5));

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
            // A failure without an error object must still log its line, with nothing after the
            // colon.
            share.OnFailure(null);
        });

        Assert.Contains("Share success: /data/share/xf.png", h.Lines(LogLevel.Diagnostic));
        Assert.Equal(["Share failed: no network", "Share failed: "], h.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(true, "当前排名\n第7名", "1234分", "上传成功")]
    [InlineData(false, "当前排名\n未上榜", "—", "上传失败")]
    public void The_rank_panel_shows_the_rank_the_upload_earned_when_its_answer_comes(bool accepted, string rank, string score, string toast)
    {
        using var h = new GameHarness().InMainScene();
        h.Store.SetInt(SaveKeys.Merit.Name, 1234);
        h.Tap("UIBtn4");
        // Long enough for the panel to open and for its first load to come back without an entry,
        // which gives the 未上榜 text checked next.
        h.Run(0.7);
        var card = Card(h, 0);
        Assert.Equal("当前排名\n未上榜", card.Rank.Content);

        // the upload is on its way; the board ranks it only once it lands
        h.Accounts.Hold = true;
        h.Accounts.SubmitError = accepted ? null : new LeaderboardException(500, "refused");
        h.Tap("Submit0");
        h.Run(0.2);
        h.Do(h.Accounts.Release); // what was asked so far is answered before the board holds the upload
        h.Run(0.1);
        Assert.Equal("当前排名\n未上榜", card.Rank.Content);
        // The entry is added only after the first release, so a rank of 7 can come only from a
        // load answered after this point. A refused upload adds none, and the card stays at 未上榜
        // with a dash for the score.
        if (accepted)
        {
            h.Accounts.Entries[XF] = new PlayerScore(7, 1234);
        }

        // An answer can start a new load, which is held in its turn. Releasing twice, with 0.1 s
        // between, lets that follow-up be asked and answered too.
        for (var i = 0; i < 2; i++)
        {
            h.Do(h.Accounts.Release); // the loads the upload's answer started
            h.Run(0.1);
        }

        Assert.Equal((rank, score), (card.Rank.Content, card.Score.Content));
        Assert.Contains(toast, h.Toasts());
        Assert.True(h.Find("UIPanul4").ActiveSelf); // still open
    }

    /// <summary>The ranks panel's card of board <paramref name="i"/> of the list.</summary>
    private static BoardCard Card(GameHarness h, int i) => h.Get<BoardCard>("Board" + i);
}
