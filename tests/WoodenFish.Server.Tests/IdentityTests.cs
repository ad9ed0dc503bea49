/*
 * Runs named sign-in scenarios against a real service over HTTP, once per store. Table pairs each
 * store with each key of Cases, and Identity starts a fixture for the store, looks the scenario up
 * by name and awaits it. Time moves only as a scenario advances the fixture's clock, so expiries
 * are compared exactly with ServiceFixture.Start. The expected days rest on the settings Identity
 * passes: a sliding 30 days within an absolute 90.
 */
using System.Net;
using System.Net.Http.Json;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>
/// Identity that lasts, on both stores: a device key that signs in again, a recovery code for a new
/// machine, short access tokens with a rotating refresh token, an absolute lifetime, and accounts
/// made by older games carried over.
/// </summary>
public sealed class IdentityTests
{
    private static ContractsJsonContext J => ContractsJsonContext.Default;

    /// <summary>
    /// The key is both the test's displayed name and the way back to its delegate, so the theory's
    /// data can be plain strings. Adding an entry here adds one test per store.
    /// </summary>
    private static readonly Dictionary<string, Func<ServiceFixture, Task>> Cases = new()
    {
        ["a device makes an account, signs out, and signs in again as the same account"] = async s =>
        {
            using var device = new TestDevice(s);
            var made = await device.Create("青云子");
            Assert.Equal(ServiceFixture.Start.AddMinutes(15), made.Session.ExpiresAt);
            Assert.Equal(ServiceFixture.Start.AddDays(30), made.Session.RefreshExpiresAt);
            // Four groups of five characters joined by dashes, drawn from digits and capitals
            // without I, L, O and U.
            Assert.Matches("^[0-9A-HJKMNP-TV-Z]{5}(-[0-9A-HJKMNP-TV-Z]{5}){3}$", made.RecoveryCode!);
            Assert.Equal(made.Account, await s.Get(Api.Me, made.Session.Token, J.AccountInfo));

            Assert.Equal(HttpStatusCode.NoContent, (await s.Send(HttpMethod.Delete, Api.SessionsCurrent, made.Session.Token)).StatusCode);
            // Signing out ends the access token and its refresh token together, though neither has
            // expired. The code is Unauthorized, while a token that ran out gets SessionExpired.
            Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, made.Session.Token)));
            Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await device.TryRefresh(made.Session.RefreshToken!)));
            var again = await device.SignIn();
            Assert.Equal(made.Account.Id, again.Account.Id);
            // A plain sign-in by device key brings no recovery code; the creation above did.
            Assert.Null(again.RecoveryCode);
            Assert.Equal(made.Account, await s.Get(Api.Me, again.Session.Token, J.AccountInfo));

            using var stranger = new TestDevice(s);
            // This device's key was never attached to an account, which has an error code of its
            // own.
            Assert.Equal((401, ErrorCodes.UnknownDevice), await ServiceFixture.Error(await stranger.TrySignIn()));
        },
        ["an access token lasts minutes; its refresh token gets the next, and lasts a sliding month"] = async s =>
        {
            using var device = new TestDevice(s);
            var session = (await device.Create("明月")).Session;
            // One minute past the 15 an access token lasts, but well inside the refresh token's 30
            // days.
            s.Time.Advance(TimeSpan.FromMinutes(16));
            Assert.Equal((401, ErrorCodes.SessionExpired), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, session.Token)));
            // Refreshing replaces both tokens, so a caller has to keep the new refresh token as
            // well as the new access token.
            var next = (await (await device.TryRefresh(session.RefreshToken!)).Content.ReadFromJsonAsync(J.SignInReply))!.Session;
            Assert.NotEqual(session.Token, next.Token);
            Assert.NotEqual(session.RefreshToken, next.RefreshToken);
            Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, Api.Me, next.Token)).StatusCode);

            // Unused for a month, the refresh token is done; the device signs in again.
            s.Time.Advance(TimeSpan.FromDays(30.1));
            // The window is counted from the last refresh, so 30.1 days without use is just past
            // it. The device's key outlives it, as the next line shows.
            Assert.Equal((401, ErrorCodes.SessionExpired), await ServiceFixture.Error(await device.TryRefresh(next.RefreshToken!)));
            Assert.Equal(HttpStatusCode.OK, (await device.TrySignIn()).StatusCode);
        },
        ["a sign-in ends 90 days after it began however often it is refreshed"] = async s =>
        {
            using var device = new TestDevice(s);
            var session = (await device.Create("长生")).Session;
            // Steps of ten days keep each refresh inside the 30-day window, so only the absolute
            // limit can end the sign-in. From day 70 it shows: 70 + 30 would be day 100, but the
            // expiry may not pass day 90.
            for (var day = 10; day <= 80; day += 10)
            {
                s.Time.Advance(TimeSpan.FromDays(10));
                session = (await (await device.TryRefresh(session.RefreshToken!)).Content.ReadFromJsonAsync(J.SignInReply))!.Session;
                Assert.True(session.RefreshExpiresAt <= ServiceFixture.Start.AddDays(90));
                Assert.True(session.ExpiresAt <= ServiceFixture.Start.AddDays(90));
            }

            s.Time.Advance(TimeSpan.FromDays(11)); // day 91
            // The last refresh was on day 80, only 11 days ago, so it is the 90-day limit that
            // refuses this one.
            Assert.Equal((401, ErrorCodes.SessionExpired), await ServiceFixture.Error(await device.TryRefresh(session.RefreshToken!)));
            Assert.Equal((401, ErrorCodes.SessionExpired), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, session.Token)));
        },
        ["a recovery code signs a new device in, is shown again only with a device's fresh proof, and can be replaced"] = async s =>
        {
            using var first = new TestDevice(s);
            var made = await first.Create("寒山");
            var revealed = await first.TryRecoveryCode(made.Session.Token, ApiRoutes.RevealRecoveryCode);
            Assert.Equal(made.RecoveryCode, (await revealed.Content.ReadFromJsonAsync(J.RecoveryCodeReply))!.RecoveryCode);

            using var second = new TestDevice(s);
            // Lower case with spaces for dashes, as a person might type it, must still be
            // accepted.
            var typed = made.RecoveryCode!.ToLowerInvariant().Replace("-", " ", StringComparison.Ordinal);
            var there = await second.SignIn(typed);
            Assert.Equal(made.Account.Id, there.Account.Id);
            Assert.Equal(made.Account.Id, (await second.SignIn()).Account.Id); // the new machine signs in by its own key from then on
            Assert.Equal(HttpStatusCode.OK, (await first.TrySignIn()).StatusCode); // and the first keeps its own

            // The replacement is asked for by the second device, so the right to do it is not tied
            // to the device that made the account.
            var replaced = (await (await second.TryRecoveryCode(there.Session.Token, ApiRoutes.ReplaceRecoveryCode)).Content.ReadFromJsonAsync(J.RecoveryCodeReply))!.RecoveryCode;
            Assert.NotEqual(made.RecoveryCode, replaced);
            using var third = new TestDevice(s);
            Assert.Equal((401, ErrorCodes.InvalidRecoveryCode), await ServiceFixture.Error(await third.TrySignIn(made.RecoveryCode)));
            // Text that is no code at all gets the same answer as a code that has been replaced.
            Assert.Equal((401, ErrorCodes.InvalidRecoveryCode), await ServiceFixture.Error(await third.TrySignIn("not a code")));
            Assert.Equal(made.Account.Id, (await third.SignIn(replaced)).Account.Id);
        },
        ["signing out everywhere ends every sign-in of the account"] = async s =>
        {
            using var a = new TestDevice(s);
            using var b = new TestDevice(s);
            var made = await a.Create("四海");
            var other = await b.SignIn(made.RecoveryCode);
            // A second sign-in on the same device, so the account now has three sessions on two
            // devices.
            var third = await a.SignIn();
            // Sent with the other device's token: any one session can end them all, itself
            // included.
            Assert.Equal(HttpStatusCode.NoContent, (await s.Send(HttpMethod.Delete, Api.SessionsEverywhere, other.Session.Token)).StatusCode);
            foreach (var session in new[] { made.Session, other.Session, third.Session })
            {
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, session.Token)));
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await a.TryRefresh(session.RefreshToken!)));
            }

            Assert.Equal(made.Account.Id, (await a.SignIn()).Account.Id); // the devices themselves stay the account's
        },
        ["an account an older game made moves to a device; its session token ends, and resuming never passes 90 days"] = async s =>
        {
            var old = await s.CreateAccount("旧号");
            // An account made without a device has no refresh token; its one session token is
            // prolonged by resuming instead.
            Assert.Null(old.Session.RefreshToken);
            s.Time.Advance(TimeSpan.FromDays(20));
            // Each resume sets the expiry to 30 days from now: day 20 gives 50 and day 45 gives
            // 75. Day 70 would give 100 and is held to 90.
            Assert.Equal(ServiceFixture.Start.AddDays(50), (await (await s.Send(HttpMethod.Post, Api.SessionsResume, old.Session.Token)).Content.ReadFromJsonAsync(J.SignInReply))!.Session.ExpiresAt);
            s.Time.Advance(TimeSpan.FromDays(25));
            Assert.Equal(ServiceFixture.Start.AddDays(75), (await (await s.Send(HttpMethod.Post, Api.SessionsResume, old.Session.Token)).Content.ReadFromJsonAsync(J.SignInReply))!.Session.ExpiresAt);
            s.Time.Advance(TimeSpan.FromDays(25));
            Assert.Equal(ServiceFixture.Start.AddDays(90), (await (await s.Send(HttpMethod.Post, Api.SessionsResume, old.Session.Token)).Content.ReadFromJsonAsync(J.SignInReply))!.Session.ExpiresAt);

            using var device = new TestDevice(s);
            // The proof is made for the AddDevice route and sent with the old session token, so
            // the request shows both the device's key and the right to the account.
            var body = System.Text.Json.JsonSerializer.Serialize(await device.Prove(ApiRoutes.AddDevice), J.DeviceProof);
            Assert.Equal(HttpStatusCode.NoContent, (await s.Send(HttpMethod.Post, ApiRoutes.AddDevice.Template, old.Session.Token, body)).StatusCode);
            // Attaching the device ends the old token at once, before its expiry on day 90; from
            // here the device's key is the way in.
            Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, old.Session.Token)));
            var signedIn = await device.SignIn();
            Assert.Equal(old.Account.Id, signedIn.Account.Id);

            // A device's session cannot add another device: a new one signs in with the recovery code.
            var code = (await (await device.TryRecoveryCode(signedIn.Session.Token, ApiRoutes.RevealRecoveryCode)).Content.ReadFromJsonAsync(J.RecoveryCodeReply))!.RecoveryCode;
            Assert.Matches("^[0-9A-Z]{5}-", code);
            using var another = new TestDevice(s);
            body = System.Text.Json.JsonSerializer.Serialize(await another.Prove(ApiRoutes.AddDevice), J.DeviceProof);
            // The proof itself is made just as before; what differs is that the session belongs to
            // a device.
            Assert.Equal((400, ErrorCodes.InvalidRequest), await ServiceFixture.Error(await s.Send(HttpMethod.Post, ApiRoutes.AddDevice.Template, signedIn.Session.Token, body)));
        },
        ["a retried creation with its Idempotency-Key makes no second account"] = async s =>
        {
            using var device = new TestDevice(s);
            var proof = await device.Prove(ApiRoutes.CreateAccount);
            var key = Guid.NewGuid().ToString(); // a client's own random key (the test database outlives one run)
            // Both calls carry the same nickname, key and proof, as a client would resend after
            // losing the reply.
            var first = await device.TryCreate("重试", key, proof);
            var retry = await device.TryCreate("重试", key, proof);
            Assert.Equal((HttpStatusCode.Created, HttpStatusCode.Created), (first.StatusCode, retry.StatusCode));
            var (a, b) = ((await first.Content.ReadFromJsonAsync(J.SignInReply))!, (await retry.Content.ReadFromJsonAsync(J.SignInReply))!);
            Assert.Equal(a.Account, b.Account);
            Assert.Equal(a.RecoveryCode, b.RecoveryCode);
            // The account and recovery code are repeated, but each reply has a session of its own,
            // and the retry's must work.
            Assert.NotEqual(a.Session.Token, b.Session.Token);
            Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, Api.Me, b.Session.Token)).StatusCode);

            // The key with another request: refused, nothing made.
            Assert.Equal((409, ErrorCodes.IdempotencyConflict), await ServiceFixture.Error(await device.TryCreate("另一个", key)));

            // An older game's creation, retried: one account too.
            var legacy = new List<SignInReply>();
            for (var i = 0; i < 2; i++)
            {
                // An HttpRequestMessage can be sent only once, so the retry builds a new one with
                // the same body and key.
                var request = s.Request(HttpMethod.Post, Api.Accounts, json: "{\"nickname\":\"旧法\"}");
                // The prefix keeps this key apart from the one already used above, which would
                // otherwise meet a different request.
                request.Headers.Add(Api.IdempotencyKeyHeader, "legacy-" + key);
                legacy.Add((await (await s.Http.SendAsync(request)).Content.ReadFromJsonAsync(J.SignInReply))!);
            }

            Assert.Equal(legacy[0].Account, legacy[1].Account);
            var bad = s.Request(HttpMethod.Post, Api.Accounts, json: "{\"nickname\":\"旧法\"}");
            // A key of 300 characters is refused as an invalid request, neither cut short nor
            // ignored.
            bad.Headers.TryAddWithoutValidation(Api.IdempotencyKeyHeader, new string('k', 300));
            Assert.Equal((400, ErrorCodes.InvalidRequest), await ServiceFixture.Error(await s.Http.SendAsync(bad)));
        },
    };

    /// <summary>
    /// Seven scenarios on two stores give 14 rows.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "sqlite", "postgres" })
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(store, name);
            }
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Table))]
    public async Task Identity(string store, string name)
    {
        // A fixture for each row, so a clock advanced by months in one scenario does not reach the
        // next.
        await using var s = await ServiceFixture.StartAsync(store, new Dictionary<string, string?> { ["Server:SessionDays"] = "30", ["Server:SessionLifetimeDays"] = "90" });
        await Cases[name](s);
    }
}
