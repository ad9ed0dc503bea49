/*
 * Sends a table of malformed, forged, expired and oversized requests to a running service and
 * checks the status and error code of each answer. Every row gets a service of its own, seeded
 * with an expired session, a revoked session and a live player holding one score. A text snapshot
 * of the stored state is taken just before the request and compared after it, so a refusal that
 * still wrote something fails too. Rows use short words for some paths and tokens, because board
 * ids and tokens are known only once the service runs. A second test covers the other side: short
 * names that look like SQL are kept as typed.
 */
using System.Net.Http.Headers;
using System.Text;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Tests;

/// <summary>Requests no client of ours sends: each gets a 4xx with its code and nothing stored changes.</summary>
public sealed class BadRequestTests
{
    /// <summary>
    /// Sent as it stands, since the token switch passes unknown words through. It belongs to no
    /// session made here, so its rows expect Unauthorized, where a lapsed session expects
    /// SessionExpired.
    /// </summary>
    private const string Forged = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";

    /// <summary>(what, method, path, body, token: "valid"/"expired"/"revoked"/literal/null, status, code).</summary>
    public static TheoryData<string, string, string, string?, string?, int, string> Table() => new()
    {
        { "malformed JSON", "POST", Api.Accounts, "{\"nickname\":", null, 400, ErrorCodes.InvalidRequest },
        { "not JSON at all", "POST", Api.Accounts, "nickname=x", null, 400, ErrorCodes.InvalidRequest },
        { "JSON null", "POST", Api.Accounts, "null", null, 400, ErrorCodes.InvalidRequest },
        { "an array", "POST", Api.Accounts, "[]", null, 400, ErrorCodes.InvalidRequest },
        { "missing field", "POST", Api.Accounts, "{}", null, 400, ErrorCodes.InvalidRequest },
        { "nickname of the wrong type", "POST", Api.Accounts, "{\"nickname\":5}", null, 400, ErrorCodes.InvalidRequest },
        { "nickname nested deeper than JSON is read", "POST", Api.Accounts, "{\"nickname\":" + new string('[', 200) + new string(']', 200) + "}", null, 400, ErrorCodes.InvalidRequest },
        { "bytes that are not UTF-8", "POST", Api.Accounts, "{\"nickname\":\"\uFFFF\"}", null, 400, ErrorCodes.InvalidRequest },
        { "SQL in a nickname too long to be one", "POST", Api.Accounts, "{\"nickname\":\"Robert'); DROP TABLE accounts;--\"}", null, 400, ErrorCodes.InvalidNickname },
        { "control character in a nickname", "POST", Api.Accounts, "{\"nickname\":\"a\\u0000b\"}", null, 400, ErrorCodes.InvalidNickname },
        { "escape sequence in a nickname", "POST", Api.Accounts, "{\"nickname\":\"\\u001b[31mred\"}", null, 400, ErrorCodes.InvalidNickname },
        { "right-to-left override in a nickname", "POST", Api.Accounts, "{\"nickname\":\"abc\\u202Egnp\"}", null, 400, ErrorCodes.InvalidNickname },
        { "blank nickname", "POST", Api.Accounts, "{\"nickname\":\" \\t \"}", null, 400, ErrorCodes.InvalidNickname },
        { "huge body", "POST", Api.Accounts, "{\"nickname\":\"" + new string('x', 1 << 20) + "\"}", null, 413, ErrorCodes.PayloadTooLarge },
        { "score as a string", "POST", "scores", "{\"score\":\"12\"}", "valid", 400, ErrorCodes.InvalidRequest },
        { "score with a fraction", "POST", "scores", "{\"score\":1.5}", "valid", 400, ErrorCodes.InvalidRequest },
        { "score beyond 64 bits", "POST", "scores", "{\"score\":9223372036854775808}", "valid", 400, ErrorCodes.InvalidRequest },
        { "score as a boolean", "POST", "scores", "{\"score\":true}", "valid", 400, ErrorCodes.InvalidRequest },
        { "no score", "POST", "scores", "{\"points\":5}", "valid", 400, ErrorCodes.InvalidRequest },
        { "huge score body", "POST", "scores", "{\"score\":1,\"pad\":\"" + new string(' ', 100_000) + "\"}", "valid", 413, ErrorCodes.PayloadTooLarge },
        { "no token", "POST", "scores", "{\"score\":5}", null, 401, ErrorCodes.Unauthorized },
        { "forged token", "POST", "scores", "{\"score\":5}", Forged, 401, ErrorCodes.Unauthorized },
        { "token of the wrong form", "GET", Api.Me, null, "' OR '1'='1", 401, ErrorCodes.Unauthorized },
        { "revoked token", "POST", "scores", "{\"score\":5}", "revoked", 401, ErrorCodes.Unauthorized },
        { "expired token", "POST", "scores", "{\"score\":5}", "expired", 401, ErrorCodes.SessionExpired },
        { "expired token resuming", "POST", Api.SessionsResume, null, "expired", 401, ErrorCodes.SessionExpired },
        { "forged token signing out", "DELETE", Api.SessionsCurrent, null, Forged, 401, ErrorCodes.Unauthorized },
        { "forged token on the public board", "GET", "top", null, Forged, 401, ErrorCodes.Unauthorized },
        { "board id that climbs out", "POST", "/v1/boards/..%2F..%2Fetc/scores", "{\"score\":5}", "valid", 404, ErrorCodes.BoardNotFound },
        { "SQL as a board id", "GET", "/v1/boards/x'%20OR%201=1--/top", null, null, 404, ErrorCodes.BoardNotFound },
        { "SQL as a friend code", "POST", Api.Friends, "{\"friendCode\":\"' OR 1=1 --\"}", "valid", 404, ErrorCodes.FriendNotFound },
        { "SQL as a friend to remove", "DELETE", "/v1/friends/%27%20OR%201%3D1", null, "valid", 404, ErrorCodes.FriendNotFound },
        { "avatar path that climbs out", "GET", "/v1/avatars/..%2F..%2Fservice.db", null, null, 404, ErrorCodes.NotFound },
        { "limit zero", "GET", "top?limit=0", null, null, 400, ErrorCodes.InvalidRequest },
        { "limit too large", "GET", "top?limit=1000", null, null, 400, ErrorCodes.InvalidRequest },
        { "limit not a number", "GET", "top?limit=ten", null, null, 400, ErrorCodes.InvalidRequest },
        { "cursor not handed out", "GET", "top?cursor=1;DROP", null, null, 400, ErrorCodes.InvalidRequest },
    };

    /// <summary>
    /// The label in `what` is not only for reading: one row is recognised by it when the body bytes
    /// are built, so renaming that row means changing the comparison below as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public async Task Refused_with_nothing_changed(string what, string method, string path, string? body, string? token, int status, string code)
    {
        // One-day sessions let the two-day jump below expire the first account's token.
        await using var s = await ServiceFixture.StartAsync(extra: new Dictionary<string, string?> { ["Server:SessionDays"] = "1" });
        // Must come before the clock moves: the accounts created after the jump get sessions that
        // are still valid when the request is sent.
        var expired = await s.CreateAccount("旧人");
        s.Time.Advance(TimeSpan.FromDays(2));
        var player = await s.CreateAccount("青云子");
        var revoked = await s.CreateAccount("离人");
        await s.Submit(s.Merit, player.Session.Token, 100);
        // Signing out is what revokes this token. It happens before the snapshot, so the
        // revocation is part of the baseline and not counted as a change.
        await s.Send(HttpMethod.Delete, Api.SessionsCurrent, revoked.Session.Token);
        var before = await Snapshot(s, player.Account.Id);

        // Relative words are tied to the merit board: "top?limit=0" becomes /v1/boards/{merit
        // id}/top?limit=0. Paths that start with a slash go through unchanged, with their percent
        // escapes.
        var url = path switch
        {
            "scores" => Api.Scores(s.Merit),
            "top" => Api.Top(s.Merit),
            _ when path.StartsWith("top?", StringComparison.Ordinal) => $"/v1/boards/{s.Merit}/{path}",
            _ => path,
        };
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        // The three words pick a token made above; a literal falls through to the last arm, and so
        // does null, which leaves the request without an Authorization header.
        var bearer = token switch
        {
            "valid" => player.Session.Token,
            "expired" => expired.Session.Token,
            "revoked" => revoked.Session.Token,
            _ => token,
        };
        if (bearer is not null)
        {
            // Skips the client's own header parsing, so a token of the wrong form reaches the
            // service and it is the service that has to refuse it.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        }

        if (body is not null)
        {
            // Encoding a string as UTF-8 gives well-formed bytes (U+FFFF would become EF BF BF),
            // so this row's body is ignored and raw bytes are sent instead: C3 opens a two-byte
            // sequence and 28 cannot continue it.
            var bytes = what == "bytes that are not UTF-8" ? [.. "{\"nickname\":\""u8, 0xC3, 0x28, .. "\"}"u8] : Encoding.UTF8.GetBytes(body);
            request.Content = new ByteArrayContent(bytes);
            // Set for every body, even the one that is not JSON, so the refusal comes from the
            // content and not from the media type.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

            // Asks before sending the body, as careful clients do: a body refused for its size is
            // then never sent, and the early close cannot reset the connection under the 413.
            request.Headers.ExpectContinue = true;
        }

        var response = await s.Http.SendAsync(request);
        Assert.Equal((status, code), await ServiceFixture.Error(response));
        Assert.Equal(before, await Snapshot(s, player.Account.Id));
    }

    /// <summary>
    /// The names are 12 and 13 characters long, within the 16 a nickname may have, so length does
    /// not refuse them as it does the longer one in the table. They are read back from the store
    /// and not from the reply, which also shows the accounts table still answers after the second
    /// name went in.
    /// </summary>
    [Fact]
    public async Task A_short_SQL_looking_nickname_is_only_a_name()
    {
        await using var s = await ServiceFixture.StartAsync();
        var a = await s.CreateAccount("x' OR '1'='1");
        var b = await s.CreateAccount("1; DROP TABLE");
        Assert.Equal("x' OR '1'='1", (await s.Host.Stores.Accounts.GetAccountAsync(a.Account.Id, default))!.Nickname);
        Assert.Equal("1; DROP TABLE", (await s.Host.Stores.Accounts.GetAccountAsync(b.Account.Id, default))!.Nickname);
    }

    /// <summary>What the requests could have changed: accounts, sessions, boards, friends.</summary>
    private static async Task<string> Snapshot(ServiceFixture s, string player)
    {
        var stores = s.Host.Stores;
        var parts = new List<string>();
        foreach (var board in new[] { s.Merit, s.Stones })
        {
            // One page of 100 holds the whole board here, as the test submits a single score. Seq
            // is included so that an entry written again with the same score still shows as a
            // change.
            parts.AddRange((await stores.Boards.TopAsync(board, 100, null, default)).Select(e => $"{board}:{e.AccountId}:{e.Nickname}:{e.Score}:{e.Seq}"));
        }

        // Covers this player's friends only, which is enough for the friend rows: they send this
        // player's token.
        parts.AddRange((await stores.Accounts.ListFriendsAsync(player, default)).Select(f => "friend:" + f.Id));
        var db = Path.Combine(s.Host.Settings.ResolveDataDirectory(), Storage.Sqlite.SqliteStore.FileName);
        // Opens the service's database file beside the running service. Read-only mode keeps the
        // snapshot from changing what it measures, and without pooling the file is let go as soon
        // as the connection is disposed.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        // Each query joins its columns into one text value, which is why only column 0 is read. In
        // SQL, joining with NULL gives NULL, so coalesce keeps sessions that were never revoked
        // readable. The fixed order makes two snapshots of the same state equal.
        foreach (var sql in new[] { "SELECT id || nickname || friend_code FROM accounts ORDER BY id", "SELECT hex(token_hash) || expires_at || coalesce(revoked_at, '') FROM sessions ORDER BY 1" })
        {
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                parts.Add(r.GetString(0));
            }
        }

        return string.Join("\n", parts);
    }
}
