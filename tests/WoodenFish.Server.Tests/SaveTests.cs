/*
 * Tests the saves an account keeps on the service, at the level of the store and over HTTP. The
 * cases in Cases run against both SQLite and PostgreSQL: Table pairs each case's name with each
 * kind of store, and Semantics opens the store and runs the case. The other tests start a service
 * and send uploads to it, to check conflicts, the score bounds, refusals and what reaches the log.
 * An upload names the version it builds on by lineage and counter, and much of what is tested
 * follows from whether that base is still the current one.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Tests;

/// <summary>Each account's save on the service: versions that follow each other, the limit on their size, never in a log, gone with the account.</summary>
public sealed class SaveTests
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Keyed by name because the theory rows carry only strings; the name finds its delegate again
    /// in Semantics. Each case gets a store opened for it alone.
    /// </summary>
    private static readonly Dictionary<string, Func<StoreUnderTest, Task>> Cases = new()
    {
        ["each version follows the current one; another machine's older base is refused; the same upload again finds its version"] = async s =>
        {
            var a = await Account(s, "存");
            Assert.Null(await s.Saves.CurrentSaveAsync(a, default));
            // No lineage and a base of 0 mean a first save. The store makes the lineage itself,
            // and later uploads have to name it.
            var first = await s.Saves.PutSaveAsync(a, Save(null, 0, 1), T0, 5, default);
            Assert.Equal((SaveWriteOutcome.Stored, 1L), (first.Outcome, first.Info!.Counter));
            var lineage = first.Info.Lineage;
            Assert.Matches("^[0-9a-f]{32}$", lineage);

            // Builds on version 1 and becomes version 2 in the same lineage.
            var second = await s.Saves.PutSaveAsync(a, Save(lineage, 1, 2), T0.AddMinutes(1), 5, default);
            Assert.Equal((SaveWriteOutcome.Stored, 2L, lineage), (second.Outcome, second.Info!.Counter, second.Info.Lineage));

            // A machine that saved from version 1 meanwhile: refused, the current one kept.
            var stale = await s.Saves.PutSaveAsync(a, Save(lineage, 1, 3), T0.AddMinutes(2), 5, default);
            // A refusal carries the info of the current version, counter 2, and not of the upload,
            // so the caller learns what it has to build on.
            Assert.Equal((SaveWriteOutcome.Conflict, 2L), (stale.Outcome, stale.Info!.Counter));
            Assert.Equal(Contents(2), (await s.Saves.CurrentSaveAsync(a, default))!.Data);

            // Version 2's upload sent again (its answer lost): the version it made.
            var again = await s.Saves.PutSaveAsync(a, Save(lineage, 1, 2), T0.AddMinutes(3), 5, default);
            // Base 1 is as stale here as in the upload above. The difference is the contents: 2
            // gives the same hash as the current version, where 3 did not. The later time does not
            // matter.
            Assert.Equal((SaveWriteOutcome.Repeated, 2L), (again.Outcome, again.Info!.Counter));
            // The counter is the current one and the lineage is well formed, so the foreign
            // lineage is the only thing that can cause this conflict.
            Assert.Equal(SaveWriteOutcome.Conflict, (await s.Saves.PutSaveAsync(a, Save("0123456789abcdef0123456789abcdef", 2, 4), T0, 5, default)).Outcome); // another lineage
            Assert.Equal(SaveWriteOutcome.Conflict, (await s.Saves.PutSaveAsync(await Account(s, "新"), Save(lineage, 2, 4), T0, 5, default)).Outcome); // a base where there is none
        },
        ["the newest versions are kept, each account's to itself"] = async s =>
        {
            var (a, b) = (await Account(s, "甲"), await Account(s, "乙"));
            SaveInfo? last = null;
            for (var i = 1; i <= 7; i++)
            {
                // Each turn builds on the info returned by the one before: null and 0 at first,
                // then the lineage with counters 1 to 6. A refused upload would break the chain
                // and show in the final counter.
                last = (await s.Saves.PutSaveAsync(a, Save(last?.Lineage, last?.Counter ?? 0, i), T0.AddMinutes(i), 3, default)).Info;
            }

            // Written last, so a lookup or a trimming that ignored the account would disturb the
            // results for the first one.
            await s.Saves.PutSaveAsync(b, Save(null, 0, 100), T0, 3, default);
            var current = (await s.Saves.CurrentSaveAsync(a, default))!;
            // The summary comes back as sent, with its own time T0, although version 7 was
            // uploaded seven minutes later.
            Assert.Equal((7L, new SaveSummary(7, 1, 0.5, T0)), (current.Info.Counter, current.Info.Summary));
            Assert.Equal(Contents(7), current.Data);
            // Seven uploads with a limit of 3 leave three rows, while the counter goes on to 7:
            // trimming old versions does not renumber the rest.
            Assert.Equal(3, await Versions(s, a));
            Assert.Equal(Contents(100), (await s.Saves.CurrentSaveAsync(b, default))!.Data);
        },
        ["deleting an account takes its saves, entries, sessions and friends, and no one else's"] = async s =>
        {
            // Kept in a variable, unlike in the Account helper, so the session can be looked up by
            // it after the deletion.
            var hash = RandomNumberGenerator.GetBytes(32);
            var a = (await s.Accounts.CreateAccountAsync("删", hash, T0, T0.AddDays(1), default)).Id;
            var b = await Account(s, "留");
            await s.Saves.PutSaveAsync(a, Save(null, 0, 1), T0, 5, default);
            await s.Saves.PutSaveAsync(b, Save(null, 0, 2), T0, 5, default);
            await s.Boards.SubmitAsync(s.BoardIds[0], a, 10, T0, _ => long.MaxValue, default);
            await s.Boards.SubmitAsync(s.BoardIds[0], b, 5, T0, _ => long.MaxValue, default);
            await s.Accounts.AddFriendAsync(a, b, default);

            await s.Boards.RemoveEntriesAsync(a, default); // as the operator's deletion does first
            Assert.True(await s.Accounts.DeleteAccountAsync(a, default));
            // The second deletion finds no account and answers false instead of throwing.
            Assert.False(await s.Accounts.DeleteAccountAsync(a, default));
            Assert.Null(await s.Accounts.GetAccountAsync(a, default));
            Assert.Null(await s.Accounts.FindSessionAsync(hash, default));
            Assert.Null(await s.Saves.CurrentSaveAsync(a, default));
            Assert.Equal(0, await Versions(s, a));
            // The friendship was added from the deleted account's side; the list of the one who
            // stays must be empty too.
            Assert.Empty(await s.Accounts.ListFriendsAsync(b, default));
            Assert.NotNull(await s.Saves.CurrentSaveAsync(b, default));
            // With 10 gone, the remaining score of 5 moves from second to first.
            Assert.Equal(1, (await s.Boards.GetEntryAsync(s.BoardIds[0], b, default))!.Rank);
        },
    };

    /// <summary>
    /// Two kinds of store times the names in Cases, so a case added there runs on both without a
    /// change here.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(kind, name);
            }
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Table))]
    public async Task Semantics(string store, string name)
    {
        using var s = StoreUnderTest.Open(store);
        await Cases[name](s);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_save_goes_up_and_comes_back_and_a_stale_one_is_refused(string store)
    {
        await using var s = await ServiceFixture.StartAsync(store);
        var me = await s.CreateAccount("云存档");
        // Having no save yet is a 404 with a code of its own, so a client can tell it from a wrong
        // path.
        Assert.Equal((404, ErrorCodes.NoSave), await ServiceFixture.Error(await s.Send(HttpMethod.Get, ApiRoutes.CurrentSave.Template, me.Session.Token)));

        var data = RandomNumberGenerator.GetBytes(2000);
        var first = await Upload(s, me.Session.Token, null, 0, data);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var info = JsonSerializer.Deserialize(await first.Content.ReadAsStringAsync(), ContractsJsonContext.Default.SaveInfo)!;
        // The upload time comes from the service's clock, which stands at the fixture's start, and
        // not from the time in the summary.
        Assert.Equal((1L, "1.0.0", ServiceFixture.Start), (info.Counter, info.GameVersion, info.UploadedAt));

        var current = await s.Get(ApiRoutes.CurrentSave.Template, me.Session.Token, ContractsJsonContext.Default.SaveSnapshot);
        // The info in the upload's answer must equal the one read back. Upload sends a time with a
        // fraction of 0.1234567 s, so an answer that echoed it unrounded would differ from what
        // was stored.
        Assert.Equal(info, current.Info);
        Assert.Equal(data, System.Buffers.Text.Base64Url.DecodeFromChars(current.Data));
        // The same bytes on base 1 make version 2 and do not count as a repeat of version 1, whose
        // base was 0. That is why base 1 is stale for the upload that follows.
        Assert.Equal(HttpStatusCode.OK, (await Upload(s, me.Session.Token, info.Lineage, 1, data)).StatusCode);
        Assert.Equal((409, ErrorCodes.SaveConflict), await ServiceFixture.Error(await Upload(s, me.Session.Token, info.Lineage, 1, RandomNumberGenerator.GetBytes(10))));
        Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await s.Send(HttpMethod.Get, ApiRoutes.CurrentSave.Template)));
    }

    /// <summary>
    /// A save that claims a fortune gives its account no credit on the boards: the merit submitted
    /// after it (as a game does after restoring) is bounded as any other, on both stores.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_restored_save_changes_no_bound_of_the_boards(string store)
    {
        await using var s = await ServiceFixture.StartAsync(store);
        var me = await s.CreateAccount("借档");
        var data = RandomNumberGenerator.GetBytes(500);
        // The summary claims 900,000,000 merit, the same number submitted to the board below, so
        // the save would cover that score if saves counted for anything there.
        var upload = new SaveUpload(null, 0, Convert.ToHexStringLower(SHA256.HashData(data)), "1.0.0", new SaveSummary(900_000_000, 15, 1e9, T0), System.Buffers.Text.Base64Url.EncodeToString(data));
        Assert.True((await s.Send(HttpMethod.Post, ApiRoutes.UploadSave.Template, me.Session.Token, JsonSerializer.Serialize(upload, ContractsJsonContext.Default.SaveUpload))).IsSuccessStatusCode);
        await s.Get(ApiRoutes.CurrentSave.Template, me.Session.Token, ContractsJsonContext.Default.SaveSnapshot); // the restore's download

        // A new account's first submission may hold 3 s of the fastest striking (1,260 merit), save or no save.
        Assert.Equal((422, ErrorCodes.ImplausibleScore), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Scores(s.Merit), me.Session.Token, "{\"score\":900000000}")));
        // One more than 3 s * 420 merit = 1,260 is refused, and exactly 1,260 passes next: the two
        // pin the bound from both sides.
        Assert.Equal((422, ErrorCodes.ImplausibleScore), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Scores(s.Merit), me.Session.Token, "{\"score\":1261}")));
        Assert.Equal(1260, (await s.Submit(s.Merit, me.Session.Token, 1260)).Best);
        s.Time.Advance(TimeSpan.FromMinutes(1));
        // A minute later the bound has grown by 420 * 60 = 25,200 to 26,460, so 26,461 is still
        // one too many.
        Assert.Equal((422, ErrorCodes.ImplausibleScore), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Scores(s.Merit), me.Session.Token, $"{{\"score\":{1260 + (420 * 60) + 1}}}")));
        // The refused submissions left the best score as it was.
        Assert.Equal(1260, (await s.Get(Api.MyEntry(s.Merit), me.Session.Token, ContractsJsonContext.Default.BoardEntry)).Score);
    }

    /// <summary>
    /// The last column is in the form the test builds from an answer: "200", or the status and the
    /// error code with a space between.
    /// </summary>
    public static TheoryData<string, int, string> Refusals() => new()
    {
        // what, bytes of contents, the refusal
        { "exactly the limit", Api.MaxSaveBytes, "200" },
        { "a byte over the limit", Api.MaxSaveBytes + 1, "413 payload_too_large" },
        { "a megabyte", 1 << 20, "413 payload_too_large" },
        { "ten megabytes", 10 << 20, "413 payload_too_large" }, // or cut off as it comes
        { "a hash that is not one", 100, "400 invalid_request" },
        { "a version that is not one", 100, "400 invalid_request" },
        { "contents not in base64", 100, "400 invalid_request" },
        { "a base without its lineage", 100, "400 invalid_request" },
    };

    /// <summary>The size limit, and fields that cannot be: each refused, nothing stored.</summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task An_upload_over_the_limit_or_malformed_is_refused_and_nothing_is_kept(string what, int bytes, string expected)
    {
        await using var s = await ServiceFixture.StartAsync();
        var me = await s.CreateAccount("大存档");
        // The hash is taken from the byte count and not from the contents. It only has to be well
        // formed here, as the row at the limit shows by expecting 200.
        var upload = new SaveUpload(null, 0, Hash(bytes), "1.0.0", Summary(1), System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(bytes)));
        // Each malformed row spoils a single field of an otherwise valid upload, so its refusal
        // has one possible cause. The rows about size go through unchanged.
        upload = what switch
        {
            "a hash that is not one" => upload with { Hash = "NOT-A-HASH" },
            "a version that is not one" => upload with { GameVersion = "tomorrow" },
            "contents not in base64" => upload with { Data = "!!!" + upload.Data },
            "a base without its lineage" => upload with { BaseCounter = 3 },
            _ => upload,
        };
        string got;
        try
        {
            var response = await s.Send(HttpMethod.Post, ApiRoutes.UploadSave.Template, me.Session.Token, JsonSerializer.Serialize(upload, ContractsJsonContext.Default.SaveUpload));
            got = response.IsSuccessStatusCode ? "200" : await ServiceFixture.Error(response) is var (status, code) ? $"{status} {code}" : string.Empty;
        }
        catch (HttpRequestException) when (bytes >= 1 << 20)
        {
            // The filter lets only the rows of a megabyte and more get here; a broken connection
            // on a smaller upload fails the test.
            got = "413 payload_too_large"; // Kestrel answered 413 and closed the connection while the body was still coming
        }

        // Assert.True takes a message, so a failure names the row and what came back.
        Assert.True(expected == got, $"{what}: {got}");
        // Asks the host's store directly: a save must exist after a 200 and must not after a
        // refusal.
        Assert.Equal(expected == "200", await s.Host.Stores.Saves.CurrentSaveAsync(me.Account.Id, default) is not null);
    }

    /// <summary>A save's contents and summary appear in no line the service writes, request logging on, errors included.</summary>
    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task A_save_never_reaches_the_services_log()
    {
        var dir = Directory.CreateTempSubdirectory("wfs-savelog-").FullName;
        try
        {
            // A separate process, so that its real output can be read. Debug level gives the
            // contents as many chances as possible to show up in it.
            using var child = await ServerChild.StartAsync(new Dictionary<string, string?>
            {
                ["Server:DataDirectory"] = dir,
                ["Logging:LogLevel:Default"] = "Debug",
                ["Logging:LogLevel:WoodenFish.Server.Requests"] = "Information",
            });
            using var http = new HttpClient { BaseAddress = child.Address, Timeout = TimeSpan.FromSeconds(10) };
            var reply = await http.PostAsync(Api.Accounts, new StringContent("{\"nickname\":\"日志\"}", Encoding.UTF8, "application/json"));
            var token = JsonSerializer.Deserialize(await reply.Content.ReadAsStringAsync(), ContractsJsonContext.Default.SignInReply)!.Session.Token;
            // 3,000 random bytes give 4,000 characters, which cannot turn up in the output by
            // chance.
            var secret = System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(3000));
            var hash = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            // One body is valid, one lacks fields of the summary and one ends before the closing
            // quote and brace. Errors in parsing are covered this way too, as their messages might
            // quote the input.
            foreach (var body in new[]
            {
                $$"""{"baseLineage":null,"baseCounter":0,"hash":"{{hash}}","gameVersion":"1.0.0","summary":{"merit":987654,"realm":7,"stones":4321.5,"savedAt":"2027-01-01T00:00:00Z"},"data":"{{secret}}"}""",
                $$"""{"baseLineage":null,"baseCounter":0,"hash":"{{hash}}","gameVersion":"1.0.0","summary":{"merit":987654},"data":"{{secret}}"}""", // malformed
                $$"""{"baseLineage":null,"baseCounter":0,"hash":"{{hash}}","gameVersion":"1.0.0","data":"{{secret}}""", // cut off
            })
            {
                // The answers are not checked here; the download below shows that the valid body
                // was stored.
                using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.UploadSave.Template) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                request.Headers.Authorization = new("Bearer", token);
                await http.SendAsync(request);
            }

            using var get = new HttpRequestMessage(HttpMethod.Get, ApiRoutes.CurrentSave.Template);
            get.Headers.Authorization = new("Bearer", token);
            // Proves that the contents did reach the service. Without this the checks on the log
            // would also pass if each upload had been turned away.
            Assert.Contains(secret, await (await http.SendAsync(get)).Content.ReadAsStringAsync());
            await Task.Delay(1500); // the log's buffer
            var output = child.Output;
            // Guards against an empty log, in which nothing unwanted could be found either.
            Assert.Contains("/v1/me/save", output); // the requests were logged, by route
            // The contents are searched for by their first and last 24 characters, so a line that
            // holds only a shortened piece from either end is caught as well. The two numbers are
            // the merit and stones of the summary.
            foreach (var piece in new[] { secret[..24], secret[^24..], hash, "987654", "4321.5" })
            {
                Assert.DoesNotContain(piece, output);
            }
        }
        finally
        {
            // The child is declared inside the try, so it has been disposed by the time its data
            // directory is deleted.
            TestServices.DeleteDirectory(dir);
        }
    }

    /// <summary>
    /// The 32 random bytes stand where a session's hash goes; callers of this helper never look the
    /// session up.
    /// </summary>
    private static async Task<string> Account(StoreUnderTest s, string nickname) =>
        (await s.Accounts.CreateAccountAsync(nickname, RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default)).Id;

    private static byte[] Contents(int n) => Encoding.UTF8.GetBytes("save " + n);

    /// <summary>
    /// Hashes the number's four bytes and not Contents(n). What matters to the cases is that equal
    /// numbers give equal hashes and different ones differ.
    /// </summary>
    private static string Hash(int n) => Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(n)));

    private static SaveSummary Summary(int n) => new(n, 1, 0.5, T0);

    /// <summary>
    /// Everything but the base follows from n, so the same n on the same base is the same upload
    /// sent again, and another n on that base is a rival one.
    /// </summary>
    private static NewSave Save(string? baseLineage, long baseCounter, int n) => new(baseLineage, baseCounter, Hash(n), "1.0.0", Summary(n), Contents(n));

    /// <summary>
    /// Counts the rows in the database itself, because CurrentSaveAsync returns a single version
    /// and would hide older ones left behind.
    /// </summary>
    private static async Task<int> Versions(StoreUnderTest s, string account)
    {
        // What the store keeps, counted where it keeps it.
        if (s.Kind == "sqlite")
        {
            var store = (WoodenFish.Server.Storage.Sqlite.SqliteStore)s.Saves;
            // Read-only, so the count cannot change what it measures. Without pooling the file is
            // closed on dispose and does not stay open after the test.
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.DatabasePath};Mode=ReadOnly;Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM saves WHERE account_id = $a";
            cmd.Parameters.AddWithValue("$a", account);
            // SQLite returns the count as a boxed long, which has to be unboxed as long before it
            // is narrowed; a direct cast to int would throw. The same holds for PostgreSQL's
            // bigint below.
            return (int)(long)cmd.ExecuteScalar()!;
        }

        await using var pg = Npgsql.NpgsqlDataSource.Create(TestServices.Postgres!);
        await using var count = pg.CreateCommand("SELECT count(*) FROM saves WHERE account_id = $1");
        count.Parameters.AddWithValue(account);
        return (int)(long)(await count.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Here the hash really is that of the data, so equal bytes on an equal base make the same
    /// upload and fresh random bytes a different one. The lineage and base are left to the caller,
    /// who decides whether the upload is current or stale.
    /// </summary>
    private static Task<HttpResponseMessage> Upload(ServiceFixture s, string token, string? lineage, long baseCounter, byte[] data) =>
        s.Send(HttpMethod.Post, ApiRoutes.UploadSave.Template, token, JsonSerializer.Serialize(new SaveUpload(lineage, baseCounter, Convert.ToHexStringLower(SHA256.HashData(data)), "1.0.0", Summary(1) with { SavedAt = T0.AddTicks(1_234_567) }, System.Buffers.Text.Base64Url.EncodeToString(data)), ContractsJsonContext.Default.SaveUpload)); // saved at a time finer than a store keeps
}
