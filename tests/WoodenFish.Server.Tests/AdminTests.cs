using StackExchange.Redis;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.Server.Tests;

public sealed class AdminTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Remove_entries_takes_an_account_off_every_board(string store)
    {
        await using var s = await ServiceFixture.StartAsync(store);
        var cheat = await s.CreateAccount("外挂");
        var honest = await s.CreateAccount("老实人");
        s.Time.Advance(TimeSpan.FromDays(1)); // time enough for the bound to allow the cheat's stones
        await s.Submit(s.Stones, cheat.Session.Token, 1_000_000);
        await s.Submit(s.Merit, cheat.Session.Token, 100);
        await s.Submit(s.Stones, honest.Session.Token, 10);
        string[] args =
        [
            "remove-entries", cheat.Account.Id,
            $"--Server:DataDirectory={s.Host.Settings.ResolveDataDirectory()}", $"--Server:Store={store}",
            $"--Server:MeritBoardId={s.Merit}", $"--Server:StonesBoardId={s.Stones}",
            $"--Server:Postgres:ConnectionString={TestServices.Postgres}", $"--Server:Redis:Configuration={TestServices.Redis}",
        ];

        if (store == "sqlite")
        {
            Assert.Equal(1, await Admin.RunAsync(args)); // the running service holds the store
            await s.Host.DisposeAsync();
            Assert.Equal(0, await Admin.RunAsync(args));
            using var reopened = new Storage.Sqlite.SqliteStore(s.Host.Settings.ResolveDataDirectory(), [s.Merit, s.Stones]);
            Assert.Equal([(honest.Account.Id, 1L)], (await reopened.TopAsync(s.Stones, 10, null, default)).Select(e => (e.AccountId, e.Rank)));
            Assert.Empty(await reopened.TopAsync(s.Merit, 10, null, default));
            return;
        }

        Assert.Equal(0, await Admin.RunAsync(args));
        var top = await s.Get(Api.Top(s.Stones), null, ContractsJsonContext.Default.BoardPage);
        Assert.Equal([(honest.Account.Id, 1L)], top.Entries.Select(e => (e.AccountId, e.Rank)));
        Assert.Equal((404, ErrorCodes.NoEntry), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.MyEntry(s.Merit), cheat.Session.Token)));
        using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        Assert.Null(await redis.GetDatabase().SortedSetScoreAsync(RedisRanks.SetKey(s.Stones), cheat.Account.Id));
        Assert.Equal(1, (await s.Submit(s.Stones, honest.Session.Token, 10)).Rank);
    }
}
