/*
 * Drives the local account service through an account fixture: a player signs in, submits scores
 * and opens the board, and the tests read the lines and labels it shows. Two boards are compared
 * throughout, the all-time one and the weekly one. Time comes from a settable clock placed in the
 * world's services, so a test crosses into a new week by assigning a later moment to it. The
 * Fixture helper must run first, because it starts that clock on the Wednesday from which the
 * expected week names and times left are worked out.
 */
using WoodenFish.Contracts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Platform.Tests.Accounts;

/// <summary>The stand-in's weekly boards: what a submission counts in, the screen's 本周 and 总榜 tabs and the week's time left, last week's rank.</summary>
public sealed class LocalSeasonTests
{
    private const string XF = AccountFixture.XF;

    /// <summary>Wednesday 6 January 2027, 12:00 in Shanghai: week 2027-W01 ends on Sunday the 10th at 16:00 UTC.</summary>
    private static readonly DateTime Wednesday = new(2027, 1, 6, 4, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The `with` expression makes changed copies, so the fixture's own board list keeps its
    /// windows. All-time stands first here, yet the screen puts the weekly tab first, so tab order
    /// does not follow this list.
    /// </summary>
    private static readonly LeaderboardInfo[] WeeklyBoards = [.. AccountFixture.Boards.Select(b => b with { Windows = [BoardWindow.AllTime, BoardWindow.Weekly] })];

    [Fact]
    public void A_score_counts_all_time_and_this_week_and_a_new_week_starts_from_nothing()
    {
        using var f = Fixture(out var clock, rivals: 0);
        f.SignIn("青云子");
        f.Submit(XF, 500);
        var board = Open(f);
        Assert.Equal(BoardWindow.AllTime, board.Window);
        Assert.Equal(["1 青云子 500 *"], board.Lines);

        f.Do(() => board.ShowWindow(BoardWindow.Weekly));
        Assert.Equal((BoardWindow.Weekly, "功德榜 · 全服"), (board.Window, board.Title));
        Assert.Equal(["1 青云子 500 *"], board.Lines);
        // From Wednesday 04:00 UTC to Sunday 16:00 UTC is 4 days and 12 hours.
        Assert.Equal("本周还剩 4天12小时", board.SeasonLine);

        // Seven days on is the same hour in 2027-W02, so the weekly board has no score until the
        // next submission.
        clock.Now = Wednesday.AddDays(7);
        f.Submit(XF, 300); // lower than the best ever: all-time keeps 500, the new week takes it
        // The board is closed and opened again to load the new scores. It comes back on the
        // all-time window although the weekly one was showing when it closed.
        f.Do(board.Close);
        board = Open(f);
        Assert.Equal(["1 青云子 500 *"], board.Lines);
        f.Do(() => board.ShowWindow(BoardWindow.Weekly));
        Assert.Equal(["1 青云子 300 *"], board.Lines);
        Assert.Equal("我的排名：第1名　成绩：300", board.MyLine);
    }

    [Fact]
    public void The_tabs_show_this_week_then_all_time_and_keep_the_page_across_them()
    {
        using var f = Fixture(out _, rivals: 6);
        f.SignIn("青云子");
        // A score of 1 puts the player on the boards while staying low enough for RivalsWeek to
        // filter the player out again.
        f.Submit(XF, 1);
        var board = Open(f);
        Assert.Equal([("weekly", "本周"), ("all-time", "总榜")], board.WindowTabs.Select(t => (t.GameObject.Name, t.GameObject.GetComponentInChildren<WoodenFish.Engine.Text>()!.Content)));
        Assert.Equal("总榜：自开榜以来的最好成绩", board.SeasonLine);

        f.Do(board.ShowFriends);
        // Kept for comparison: after going to the weekly tab and back, the friends page must show
        // these same lines.
        var allTimeFriends = board.Lines;
        f.Do(() => board.WindowTabs[0].Choose());
        Assert.Equal((BoardView.Friends, BoardWindow.Weekly), (board.View, board.Window));
        Assert.Contains(board.Lines, l => l.EndsWith(" *", StringComparison.Ordinal));
        Assert.True(board.Lines.Count <= allTimeFriends.Count); // a rival sits a week out, never the player
        f.Do(() => board.WindowTabs[1].Choose());
        Assert.Equal(allTimeFriends, board.Lines);

        // Each rival's week is at most its best ever, and the same on every device.
        using var other = Fixture(out _, rivals: 6);
        // A different player on a second fixture stands for another device. This one submits
        // nothing, so the two lists can match only through the rivals.
        other.SignIn("别人");
        Assert.Equal(RivalsWeek(f), RivalsWeek(other));
        // Two empty lists would also be equal, so this keeps the comparison above from passing on
        // nothing.
        Assert.NotEmpty(RivalsWeek(f));
    }

    [Fact]
    public void The_weeks_time_left_counts_down_while_the_screen_shows()
    {
        using var f = Fixture(out var clock, rivals: 0);
        f.SignIn("青云子");
        var board = Open(f);
        f.Do(() => board.ShowWindow(BoardWindow.Weekly));
        Assert.Equal("本周还剩 4天12小时", board.SeasonLine);
        clock.Now = new DateTime(2027, 1, 10, 14, 30, 0, DateTimeKind.Utc);
        // The label is read again only after a frame has run with the new time: 14:30 to 16:00
        // leaves 1 hour 30 minutes.
        f.T.Frame();
        Assert.Equal("本周还剩 1小时30分", board.SeasonLine);
        // Exactly at the end nothing is left, and that already counts as over.
        clock.Now = new DateTime(2027, 1, 10, 16, 0, 0, DateTimeKind.Utc);
        f.T.Frame();
        Assert.Equal("本周已结束，正在结算名次", board.SeasonLine);
    }

    /// <summary>
    /// The rows sit on both sides of each change of unit: 1440 minutes reads as 1 day 0 hours, 1439
    /// as 23 hours 59 minutes, 60 as 1 hour 0 minutes and 59 as minutes alone. The fourth column
    /// picks the window, which changes the wording from week to month.
    /// </summary>
    public static TheoryData<int, string, string, string> TimeLeftTexts() => new()
    {
        // minutes left, zh-Hans, en
        { 3 * 1440 + 300, "本周还剩 3天5小时", "This week ends in 3d 5h", "weekly" },
        { 1440, "本周还剩 1天0小时", "This week ends in 1d 0h", "weekly" },
        { 1439, "本周还剩 23小时59分", "This week ends in 23h 59m", "weekly" },
        { 60, "本周还剩 1小时0分", "This week ends in 1h 0m", "weekly" },
        { 59, "本周还剩 59分钟", "This week ends in 59 min", "weekly" },
        { 0, "本周已结束，正在结算名次", "This week is over: the ranks are being settled", "weekly" },
        { 20 * 1440, "本月还剩 20天0小时", "This month ends in 20d 0h", "monthly" },
    };

    [Theory]
    [MemberData(nameof(TimeLeftTexts))]
    public void Time_left_reads_in_days_then_hours_then_minutes(int minutes, string chinese, string english, string window)
    {
        var w = window == "weekly" ? BoardWindow.Weekly : new BoardWindow("monthly", "本月", SeasonLength.Month);
        Assert.Equal(chinese, LeaderboardScreen.TimeLeft(w, TimeSpan.FromMinutes(minutes), Language.Chinese));
        Assert.Equal(english, LeaderboardScreen.TimeLeft(w, TimeSpan.FromMinutes(minutes), Language.English));
        Assert.Equal("本周还剩 1分钟", LeaderboardScreen.TimeLeft(BoardWindow.Weekly, TimeSpan.FromSeconds(20), Language.Chinese)); // never "0 minutes" before the end
    }

    [Fact]
    public void Last_weeks_rank_is_the_players_among_that_weeks_scores_and_none_without_one()
    {
        using var f = Fixture(out var clock, rivals: 8);
        f.SignIn("青云子");
        Assert.Null(f.Await(() => f.Service.LoadLastSeason(XF, "weekly"))); // did not play last week
        // High enough to come first among the eight rivals, which the recap below expects as rank
        // 1.
        f.Submit(XF, 999_999);
        Assert.Null(f.Await(() => f.Service.LoadLastSeason(XF, "weekly"))); // this week is not over

        clock.Now = Wednesday.AddDays(7);
        Assert.Equal(new SeasonRecap(XF, "weekly", "2027-W01", 1, 999_999), f.Await(() => f.Service.LoadLastSeason(XF, "weekly")));
        // The all-time window has no finished season to report, so the answer is null even for a
        // player with a score.
        Assert.Null(f.Await(() => f.Service.LoadLastSeason(XF, "all-time")));
        clock.Now = Wednesday.AddDays(14);
        Assert.Null(f.Await(() => f.Service.LoadLastSeason(XF, "weekly"))); // last week is now 2027-W02, unplayed
    }

    /// <summary>
    /// Builds a fixture with no latency and the given number of rivals. The clock goes in before
    /// the caller signs in or submits, so those scores fall in the week of Wednesday. The caller
    /// disposes the fixture.
    /// </summary>
    private static AccountFixture Fixture(out SetClock clock, int rivals)
    {
        var f = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = rivals }, boards: WeeklyBoards);
        clock = new SetClock(Wednesday);
        f.T.World.Services.Set<TimeProvider>(clock);
        return f;
    }

    private static LeaderboardScreen Open(AccountFixture f)
    {
        f.Do(() => f.Service.OpenLeaderboard(XF, "public"));
        return f.Service.Overlay.Board;
    }

    /// <summary>The rivals' scores this week by name, each checked against the rival's best ever.</summary>
    private static List<(string Name, long Score)> RivalsWeek(AccountFixture f)
    {
        var best = f.Do(() => f.Service.Top(XF, "public", 100)).ToDictionary(l => l.OpenId);
        // Leaves out entries whose best ever is 1 or less, which removes the player who submitted
        // 1. The lookup also throws if a weekly entry has no all-time one.
        var week = f.Do(() => f.Service.Top(XF, "public", 100, BoardWindow.Weekly)).Where(l => best[l.OpenId].Score > 1).ToList();
        Assert.All(week, w => Assert.True(w.Score <= best[w.OpenId].Score, $"{w.Name}: {w.Score} this week, {best[w.OpenId].Score} ever"));
        // Sorted by name in ordinal order, so that comparing two fixtures depends neither on rank
        // nor on culture.
        return [.. week.Select(w => (w.Name, w.Score)).OrderBy(w => w.Name, StringComparer.Ordinal)];
    }
}
