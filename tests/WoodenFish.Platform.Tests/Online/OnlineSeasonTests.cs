using Microsoft.Extensions.DependencyInjection;
using WoodenFish.Contracts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Server.Hosting;
using static WoodenFish.Testing.AccountFixture;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>The game's client and the online service's weekly boards: the screen's 本周 tab, the week's end as the service counts it, last week's final rank.</summary>
public sealed class OnlineSeasonTests
{
    private static readonly LeaderboardInfo[] WeeklyBoards = [.. WoodenFish.Testing.AccountFixture.Boards.Select(b => b with { Windows = [BoardWindow.AllTime, BoardWindow.Weekly] })];

    [Fact]
    public async Task The_weekly_tab_shows_this_weeks_board_and_last_weeks_rank_comes_once_it_is_final()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client(boards: WeeklyBoards);
        using var b = service.Client(boards: WeeklyBoards);
        a.T.World.Services.Set<TimeProvider>(service.Time); // the game's clock and the service's agree
        a.Login("青云子");
        b.Login("白鹤童子");
        service.Time.Advance(TimeSpan.FromHours(1));
        a.Submit(XF, 500);
        b.Submit(XF, 900);
        var week = SeasonCalendar.Default.SeasonAt(BoardWindow.Weekly, service.Time.GetUtcNow());

        // Last week's ranks a week on: once the service has closed the week, not before.
        service.Time.Advance(week.EndsAt - service.Time.GetUtcNow() + TimeSpan.FromSeconds(10));
        a.Submit(XF, 100); // all-time keeps 500; this week is led by a lower score
        Assert.Null(a.Await(() => a.Service.LoadLastSeason(XF, "weekly"))); // over, not settled yet

        var board = a.Service.Overlay.Board;
        a.Do(() => a.Service.OpenLeaderboard(XF, AccountCodes.Public));
        a.PumpUntil(() => board.Lines.Count == 2);
        Assert.Equal(["1 白鹤童子 900", "2 青云子 500 *"], board.Lines);
        a.Do(() => board.WindowTabs.Single(t => t.Window == BoardWindow.Weekly).Choose());
        a.PumpUntil(() => board.Window == BoardWindow.Weekly && board.Lines.Count == 1);
        Assert.Equal(["1 青云子 100 *"], board.Lines);
        Assert.Equal("本周还剩 6天23小时", board.SeasonLine); // the week the service counts in, to its end
        a.Do(board.Close);

        service.Time.Advance(TimeSpan.FromMinutes(2));
        await service.Host.Services.GetRequiredService<SeasonKeeper>().RunOnceAsync(default);
        Assert.Equal(new SeasonRecap(XF, "weekly", week.Id, 2, 500), a.Await(() => a.Service.LoadLastSeason(XF, "weekly")));
        Assert.Equal(new SeasonRecap(XF, "weekly", week.Id, 1, 900), b.Await(() => b.Service.LoadLastSeason(XF, "weekly")));
        Assert.Null(a.Await(() => a.Service.LoadLastSeason(LS, "weekly"))); // no stones uploaded that week
    }
}
