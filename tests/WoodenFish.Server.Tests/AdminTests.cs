/*
 * Runs the server's admin commands (remove-entries, ban, unban, delete-account) in process against
 * a store filled through the live API. Every test runs once per store, and the order of steps
 * differs. With sqlite the running service owns the store, so the host is disposed before the
 * command can work and the result is read by reopening the store. With postgres the command works
 * beside the live service, so the result is read through the API and, for the ranks, in Redis as
 * well.
 */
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
        // The cheat outranks the honest player on the stones board, so finding the honest entry at
        // rank 1 later proves that the higher one is gone.
        await s.Submit(s.Stones, cheat.Session.Token, 1_000_000);
        await s.Submit(s.Merit, cheat.Session.Token, 100);
        await s.Submit(s.Stones, honest.Session.Token, 10);
        // The command builds its own settings, so it must be given the service's directory, store,
        // boards and connections; with other values it would work on different data.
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
            // Ranks are expected to close up: the honest player moves from 2 to 1 without a new
            // submission.
            Assert.Equal([(honest.Account.Id, 1L)], (await reopened.TopAsync(s.Stones, 10, null, default)).Select(e => (e.AccountId, e.Rank)));
            Assert.Empty(await reopened.TopAsync(s.Merit, 10, null, default));
            return;
        }

        Assert.Equal(0, await Admin.RunAsync(args));
        var top = await s.Get(Api.Top(s.Stones), null, ContractsJsonContext.Default.BoardPage);
        Assert.Equal([(honest.Account.Id, 1L)], top.Entries.Select(e => (e.AccountId, e.Rank)));
        // The answer is 404 rather than 401: removing entries leaves the account and its session
        // working.
        Assert.Equal((404, ErrorCodes.NoEntry), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.MyEntry(s.Merit), cheat.Session.Token)));
        using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        // Redis holds ranks apart from the database, so a leftover there would still count in
        // rankings. It is checked directly.
        Assert.False(await redis.GetDatabase().HashExistsAsync(RedisRanks.OfKey(s.Stones), cheat.Account.Id));
        // Sending the same score again must still give rank 1, with no removed entry counted above
        // it.
        Assert.Equal(1, (await s.Submit(s.Stones, honest.Session.Token, 10)).Rank);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Ban_and_unban_from_the_command_line(string store)
    {
        await using var s = await ServiceFixture.StartAsync(store);
        var cheat = await s.CreateAccount("外挂");
        s.Time.Advance(TimeSpan.FromHours(1));
        await s.Submit(s.Stones, cheat.Session.Token, 10_000);
        await s.Submit(s.Merit, cheat.Session.Token, 10_000);
        string[] settings =
        [
            $"--Server:DataDirectory={s.Host.Settings.ResolveDataDirectory()}", $"--Server:Store={store}",
            $"--Server:MeritBoardId={s.Merit}", $"--Server:StonesBoardId={s.Stones}",
            $"--Server:Postgres:ConnectionString={TestServices.Postgres}", $"--Server:Redis:Configuration={TestServices.Redis}",
        ];

        // Runs a command with the shared settings appended and captures what it prints. Console
        // output is global to the process, so the former writers are put back even when the
        // command throws.
        async Task<(int Code, string Out, string Err)> Run(params string[] args)
        {
            var (output, error) = (new StringWriter(), new StringWriter());
            var (stdout, stderr) = (Console.Out, Console.Error);
            Console.SetOut(output);
            Console.SetError(error);
            try
            {
                // Tuple parts are evaluated from left to right, so both texts are read after the
                // command has finished.
                return (await Admin.RunAsync([.. args, .. settings]), output.ToString(), error.ToString());
            }
            finally
            {
                Console.SetOut(stdout);
                Console.SetError(stderr);
            }
        }

        if (store == "sqlite")
        {
            Assert.Equal(1, (await Run("ban", cheat.Account.Id)).Code); // the running service holds the store
            await s.Host.DisposeAsync();
        }

        var banned = await Run("ban", cheat.Account.Id, "--reason", "脚本刷分");
        Assert.Equal(0, banned.Code);
        Assert.Contains("4 entries removed", banned.Out); // two boards, each all-time and this week
        // Exit codes tell the cases apart: 1 for a well-formed id with no account, 2 for an id of
        // the wrong form.
        Assert.Equal(1, (await Run("ban", "0123456789abcdef")).Code);
        Assert.Contains("no account", (await Run("unban", "0123456789abcdef")).Err);
        Assert.Equal(2, (await Run("ban", "not-an-id")).Code);

        if (store == "sqlite")
        {
            using var reopened = new Storage.Sqlite.SqliteStore(s.Host.Settings.ResolveDataDirectory(), [s.Merit, s.Stones]);
            Assert.True((await reopened.GetAccountAsync(cheat.Account.Id, default))!.Banned);
            Assert.Empty(await reopened.TopAsync(s.Merit, 10, null, default));
            // Sessions are looked up by the token's hash, not by the token itself. A ban must
            // revoke the session as well as mark the account.
            Assert.True((await reopened.FindSessionAsync(Http.Tokens.Hash(cheat.Session.Token), default))!.Revoked);
            // Released by hand because the using would hold the store until the end of the block,
            // and the unban below needs it. The using then disposes it a second time.
            reopened.Dispose();
            Assert.Equal(0, (await Run("unban", cheat.Account.Id)).Code);
            using var again = new Storage.Sqlite.SqliteStore(s.Host.Settings.ResolveDataDirectory(), [s.Merit, s.Stones]);
            Assert.False((await again.GetAccountAsync(cheat.Account.Id, default))!.Banned);
            return;
        }

        // While the ban stands, the revoked session is answered with 403 and the ban's own code,
        // so the player learns the reason.
        Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, cheat.Session.Token)));
        Assert.Empty((await s.Get(Api.Top(s.Merit), null, ContractsJsonContext.Default.BoardPage)).Entries);
        using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        // A null score means the account is no longer a member of the Redis sorted set.
        Assert.Null(await redis.GetDatabase().SortedSetScoreAsync(RedisRanks.SetKey(s.Merit), cheat.Account.Id));
        var lifted = await Run("unban", cheat.Account.Id);
        Assert.Equal(0, lifted.Code);
        Assert.Contains("stay removed", lifted.Out);
        // Lifting the ban doesn't bring the session back. The same token now gets a plain 401, and
        // the player has to sign in anew.
        Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, cheat.Session.Token)));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Delete_account_takes_the_account_with_its_saves_and_entries(string store)
    {
        await using var s = await ServiceFixture.StartAsync(store);
        var gone = await s.CreateAccount("离去");
        var stays = await s.CreateAccount("留下");
        s.Time.Advance(TimeSpan.FromHours(1));
        // The account to be deleted leads with 500 against 100, so its removal shows as the other
        // one moving up to rank 1.
        await s.Submit(s.Merit, gone.Session.Token, 500);
        await s.Submit(s.Merit, stays.Session.Token, 100);
        var data = System.Buffers.Text.Base64Url.EncodeToString("a save"u8);
        var upload = System.Text.Json.JsonSerializer.Serialize(new SaveUpload(null, 0, new string('a', 64), "1.0.0", new SaveSummary(500, 1, 0, s.Time.Now), data), ContractsJsonContext.Default.SaveUpload);
        // The upload has to succeed, or finding no save after the deletion would prove nothing.
        Assert.True((await s.Send(HttpMethod.Post, ApiRoutes.UploadSave.Template, gone.Session.Token, upload)).IsSuccessStatusCode);
        string[] args =
        [
            "delete-account", gone.Account.Id,
            $"--Server:DataDirectory={s.Host.Settings.ResolveDataDirectory()}", $"--Server:Store={store}",
            $"--Server:MeritBoardId={s.Merit}", $"--Server:StonesBoardId={s.Stones}",
            $"--Server:Postgres:ConnectionString={TestServices.Postgres}", $"--Server:Redis:Configuration={TestServices.Redis}",
        ];

        if (store == "sqlite")
        {
            await s.Host.DisposeAsync(); // the embedded store is the running service's while it runs
            Assert.Equal(0, await Admin.RunAsync(args));
            Assert.Equal(1, await Admin.RunAsync(args)); // no such account now
            using var reopened = new Storage.Sqlite.SqliteStore(s.Host.Settings.ResolveDataDirectory(), [s.Merit, s.Stones]);
            Assert.Null(await reopened.GetAccountAsync(gone.Account.Id, default));
            Assert.Null(await reopened.CurrentSaveAsync(gone.Account.Id, default));
            Assert.Equal([(stays.Account.Id, 1L)], (await reopened.TopAsync(s.Merit, 10, null, default)).Select(e => (e.AccountId, e.Rank)));
            return;
        }

        Assert.Equal(0, await Admin.RunAsync(args));
        Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await s.Send(HttpMethod.Get, ApiRoutes.CurrentSave.Template, gone.Session.Token)));
        // Read from the store directly, because the API already turns the deleted account's token
        // away and can't show whether the save is gone.
        Assert.Null(await s.Host.Stores.Saves.CurrentSaveAsync(gone.Account.Id, default));
        Assert.Equal([(stays.Account.Id, 1L)], (await s.Get(Api.Top(s.Merit), null, ContractsJsonContext.Default.BoardPage)).Entries.Select(e => (e.AccountId, e.Rank)));
    }
}
