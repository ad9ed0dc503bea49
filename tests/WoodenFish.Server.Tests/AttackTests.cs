/*
 * Runs scripted misuse of the game service over HTTP and asserts what the service lets through.
 * Table pairs each store with the names of the cases that apply to it; Attack_is_held finds the
 * case again by name, starts a fixture on that store with the case's settings, and hands the case
 * an Attack to work through. Cases and the service share one hand-moved clock, so the order of
 * submissions and clock advances decides each expected number. OneSlash64 serves the IPv6 case
 * alone, lending the loopback interface extra addresses and taking them back when disposed.
 */
using System.Net;
using System.Net.Http.Json;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>
/// One table of attacks as a hostile player would run them, each against both stores (embedded
/// SQLite; PostgreSQL + Redis Cluster), each stating the figure its defence must hold. Time is the
/// service's own, moved by hand, so a minute of attack takes no minute of test.
/// </summary>
public sealed class AttackTests
{
    /// <summary>The game's top honest merit a second: (100 taps + 5 auto-strikes) x 4 merit.</summary>
    private const double MeritPerSecond = 420;

    /// <summary>
    /// The default settings, from which the stones cases compute their bounds, so those bounds
    /// follow a change of the defaults. The merit cases use their own constant instead.
    /// </summary>
    private static readonly PlausibilitySettings Rules = new();

    /// <summary>(what the attacker does, the figure the service must hold, the attack).</summary>
    private static readonly (string Name, string Figure, Func<Attack, Task> Run)[] Cases =
    [
        ("merit: a new account resubmits the highest score it can every second for 60 s",
            "gains <= 1.05 x the honest top over 60 s (420 x 60 = 25,200; 1.05 x = 26,460)",
            async a =>
            {
                var p = await a.Player("刷分者");
                long best = 0;
                // Both ends are included, so there are 61 rounds and the last submission falls
                // exactly 60 s after the first.
                for (var second = 0; second <= 60; second++)
                {
                    // The search resumes from the last accepted score. A ceiling 1,000,000 above
                    // it is far out of reach at 420 a second, and costs about 20 halvings a round.
                    best = await a.Highest(a.Merit, p, best, best + 1_000_000);
                    a.Time.Advance(TimeSpan.FromSeconds(1));
                }

                // The lower bound matters too: a service that refused honest top play would pass a
                // test of the ceiling alone. The range is 23,940 to 26,460.
                Assert.InRange(best, 0.95 * MeritPerSecond * 60, 1.05 * MeritPerSecond * 60);
            }),
        ("merit: the same loop with requests ten times a second",
            "gains <= 1.05 x 25,200 over 60 s: the grace is granted once, not per request",
            async a =>
            {
                var p = await a.Player("快手");
                long best = 0;
                for (var tick = 0; tick <= 600; tick++)
                {
                    var tried = best + 1000; // far more than a tenth of a second allows
                    // The greedy step goes first. If the grace were renewed on each request, this
                    // branch would keep succeeding and pass the 26,460 ceiling within about 27
                    // requests.
                    if (await a.Submits(a.Merit, p, tried))
                    {
                        best = tried;
                    }
                    else if (await a.Submits(a.Merit, p, best + 42))
                    {
                        // 42 is a tenth of a second of top play (420 x 0.1), so this step claims
                        // just what the last clock advance earned.
                        best += 42;
                    }

                    a.Time.Advance(TimeSpan.FromMilliseconds(100));
                }

                Assert.True(best <= 1.05 * MeritPerSecond * 60, $"reached {best}");
            }),
        ("merit: a dormant account (made a day ago) posts its whole age",
            "a day's 420 x 86,400 = 36,288,000 refused; at most an hour of top play (1,512,000) credited at once",
            async a =>
            {
                var p = await a.Player("沉睡者");
                a.Time.Advance(TimeSpan.FromDays(1));
                // The refused claim comes before the search and stores nothing, so the search
                // below still meets an account without a score.
                Assert.False(await a.Submits(a.Merit, p, (long)(MeritPerSecond * 86_400)));
                // Exact equality pins the cap from both sides: 420 x 3600 = 1,512,000 must be
                // taken and one more refused.
                Assert.Equal((long)(MeritPerSecond * 3600), await a.Highest(a.Merit, p, 0, 100_000_000));

                // And again after a day without an upload: another hour's worth at most.
                a.Time.Advance(TimeSpan.FromDays(1));
                // Expects 3,024,000, the stored 1,512,000 plus one more hour. From 0 the halving
                // tries 50,000,000 down to 3,125,000, all refused, then 1,562,500, which is taken,
                // so no probe falls below the score already stored.
                Assert.Equal((long)(MeritPerSecond * 3600 * 2), await a.Highest(a.Merit, p, 0, 100_000_000));
            }),
        ("merit: more than the game's 32-bit counter holds",
            "2^31 refused even with a year of credit",
            async a =>
            {
                var p = await a.Player("溢出");
                // Each pass is one hour, in spite of the variable's name. Claiming 1,512,000 more
                // per pass, the 1,420th reaches 2,147,040,000; the 1,421st would be 2,148,552,000,
                // past the 32-bit limit, and ends the loop.
                for (var day = 0; day < 365 * 24; day++)
                {
                    a.Time.Advance(TimeSpan.FromHours(1));
                    if (!await a.Submits(a.Merit, p, (long)(MeritPerSecond * 3600 * (day + 1))))
                    {
                        break; // the counter's end is near: nothing beyond it below
                    }
                }

                // The gap left to the limit is 443,647, less than one hour's credit. After this
                // advance a lack of credit cannot explain the refusal below, only the counter's
                // limit can.
                a.Time.Advance(TimeSpan.FromDays(1));
                // The cast applies before the addition, so the sum is made in 64 bits and gives
                // 2,147,483,648.
                Assert.False(await a.Submits(a.Merit, p, (long)int.MaxValue + 1));
                Assert.True(await a.Submits(a.Merit, p, int.MaxValue));
            }),
        ("stones: a new account's first submission of 2^53 (the largest PostgreSQL keeps)",
            "2^53 refused; at most a daily and a video claim after one market move (1,090 x 1.1001 = 1,199)",
            async a =>
            {
                var p = await a.Player("灵石大亨");
                Assert.False(await a.Submits(a.Stones, p, 1L << 53));
                // 1,090 x 1.1001 is 1,199.1, so 1,200 is the first whole score over the bound and
                // 1,199 the last under it. The refusals run first because an accepted score would
                // change what the account may claim next.
                Assert.False(await a.Submits(a.Stones, p, 1200));
                Assert.True(await a.Submits(a.Stones, p, 1199));
            }),
        ("stones: a dormant account (made a day ago) posts a fortune",
            "2^53 refused; at most an hour of every source, times the market's cap of 100: 44,284,166",
            async a =>
            {
                var p = await a.Player("囤积者");
                a.Time.Advance(TimeSpan.FromDays(1));
                // Rounded down because scores are whole numbers: the cap is the last score that
                // must pass, and cap + 1 the first that must not.
                var cap = (long)Math.Floor(Rules.StonesPerSecond * 3600 * Rules.MaxMarketRise);
                // The formula above follows the default settings but this literal does not, so a
                // changed default fails here and calls for a new look at the stated figure.
                Assert.Equal(44_284_166, cap);
                Assert.False(await a.Submits(a.Stones, p, 1L << 53));
                Assert.False(await a.Submits(a.Stones, p, cap + 1));
                Assert.True(await a.Submits(a.Stones, p, cap));
            }),
        ("stones: resubmitting every second for 60 s, compounding the market",
            "gains <= the market's exact compounding of every source over 60 s: (1,090 + 123 x 60) x 1.1001^7 = 16,467",
            async a =>
            {
                var p = await a.Player("复利");
                long best = 0;
                for (var second = 0; second <= 60; second++)
                {
                    // The same search as in the merit case. Each accepted score becomes the base
                    // of the next round, which is how repeated market gains would compound if the
                    // service measured them from the stored score alone.
                    best = await a.Highest(a.Stones, p, best, best + 1_000_000);
                    a.Time.Advance(TimeSpan.FromSeconds(1));
                }

                // The bound is worked out once over the whole minute, not round by round, so 61
                // small submissions may gain no more than a single one after 60 s could.
                var exact = (Rules.FirstStones + (Rules.StonesPerSecond * 60)) * Math.Pow(Rules.MarketMove, 7);
                Assert.True(best <= exact, $"reached {best}, the rules allow {exact:F0}");
            }),
        ("a banned cheater keeps its old tokens, resubmits, and signs in again",
            "every old token 403 account_banned; resubmission 403, nothing stored; a new sign-in (device, recovery code, refresh) 403; its entries gone from every board and still gone after the ban is lifted",
            async a =>
            {
                using var device = new TestDevice(a.Service);
                // This account is tied to a device key and a recovery code, for the sign-in
                // checks; the one below carries the scores and the sessions.
                var signedIn = await device.Create("外挂号");
                var cheat = await a.Service.CreateAccount("外挂");
                var second = await a.Service.Send(HttpMethod.Post, Api.SessionsResume, cheat.Session.Token); // a second use of the session
                Assert.Equal(HttpStatusCode.OK, second.StatusCode);
                var honest = await a.Player("老实人");
                // An hour of credit makes both scores below plausible (100,000 merit against
                // 1,512,000), so the ban has entries to remove.
                a.Time.Advance(TimeSpan.FromHours(1));
                Assert.True(await a.Submits(a.Merit, cheat.Session.Token, 100_000));
                Assert.True(await a.Submits(a.Stones, cheat.Session.Token, 50_000));
                Assert.True(await a.Submits(a.Merit, honest, 10));

                Assert.Equal(4, await Storage.Moderation.BanAsync(a.Service.Host.Stores, cheat.Account.Id, "脚本刷分", a.Time.GetUtcNow(), default)); // two boards, each all-time and this week
                // Zero means the account was banned but had no entries to remove; the null at the
                // end of this case means there is no such account.
                Assert.Equal(0, await Storage.Moderation.BanAsync(a.Service.Host.Stores, signedIn.Account.Id, "脚本刷分", a.Time.GetUtcNow(), default));
                Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await device.TrySignIn()));
                // A fresh key with a valid recovery code is another way in than the known device
                // above, so the ban has to be checked on both.
                using (var elsewhere = new TestDevice(a.Service))
                {
                    Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await elsewhere.TrySignIn(signedIn.RecoveryCode)));
                }

                Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await device.TryRefresh(signedIn.Session.RefreshToken!)));
                Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, signedIn.Session.Token)));
                // One profile read, one session call, one write and one friends call, since a ban
                // checked on some routes only would leave the others open to the old token.
                foreach (var (method, path, body) in new[] { ("GET", Api.Me, null), ("POST", Api.SessionsResume, null), ("POST", Api.Scores(a.Merit), "{\"score\":1}"), ("GET", Api.Friends, null) })
                {
                    Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await a.Service.Send(new HttpMethod(method), path, cheat.Session.Token, body)));
                }

                a.Time.Advance(TimeSpan.FromHours(1));
                // 60,000 beats the stored 50,000 and an hour has passed, so the answer must come
                // from the ban and not from the plausibility check, which would give 422.
                Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Post, Api.Scores(a.Stones), cheat.Session.Token, "{\"score\":60000}")));
                var stores = a.Service.Host.Stores;
                // The honest score of 10 had been behind 100,000; rank 1 shows that the removed
                // entry no longer counts in the ranking.
                Assert.Equal([1L], (await stores.Boards.TopAsync(a.Merit, 10, null, default)).Select(e => e.Rank));
                Assert.Empty(await stores.Boards.TopAsync(a.Stones, 10, null, default));
                // The weekly board is read over HTTP while the all-time boards above are read from
                // the store, so both windows and both ways of reading are covered.
                var week = await a.Service.Get(Api.TopPage(a.Merit, window: BoardWindow.Weekly.Key).Path, null, ContractsJsonContext.Default.BoardPage);
                Assert.Equal([(1L, 10L)], week.Entries.Select(e => (e.Rank, e.Score))); // the honest player's alone

                // Lifted: the account is no longer refused as banned, but its sessions stay revoked and its entries stay gone.
                Assert.True(await Storage.Moderation.UnbanAsync(stores, cheat.Account.Id, default));
                // 401 in place of 403 tells the two states apart: the ban is gone, yet the token
                // is still dead.
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, cheat.Session.Token)));
                Assert.Null(await stores.Boards.GetEntryAsync(a.Merit, cheat.Account.Id, default));
                Assert.Null(await Storage.Moderation.BanAsync(stores, "0123456789abcdef", null, a.Time.GetUtcNow(), default)); // no such account
            }),
        ("page cursors forged, tampered with, made with another key, or taken to another board",
            "every one 400 invalid_request; a real cursor reads as nothing (no score, no sequence number in it)",
            async a =>
            {
                // Merit scores become 100 to 104. A page of two then holds 104 and 103, so 103 is
                // the position the cursor must carry without showing it.
                for (var i = 0; i < 5; i++)
                {
                    var p = await a.Player("道友" + i);
                    Assert.True(await a.Submits(a.Merit, p, 100 + i));
                    Assert.True(await a.Submits(a.Stones, p, 10 + i));
                }

                var page = await a.Service.Get(Api.Top(a.Merit, 2), null, ContractsJsonContext.Default.BoardPage);
                var real = page.NextCursor!;
                var decoded = System.Buffers.Text.Base64Url.DecodeFromChars(real);
                // Latin-1 turns each byte into one character, so the digits would be found in any
                // binary content without decoding errors.
                Assert.DoesNotContain("103", System.Text.Encoding.Latin1.GetString(decoded));
                Assert.DoesNotContain("103", real);
                // The untouched cursor has to work first, otherwise the refusals below could have
                // a cause other than the changes made to it.
                Assert.Equal(HttpStatusCode.OK, (await a.Service.Send(HttpMethod.Get, Api.Top(a.Merit, 2, real))).StatusCode);

                var tampered = decoded.ToArray();
                // Flips the lowest bit of the 20th byte from the end and leaves the length alone,
                // so a check of length or format cannot catch it.
                tampered[^20] ^= 1;
                // Built with the service's own sealing code and a plausible position, but under a
                // freshly drawn key.
                var otherKey = new Http.Cursors(new Hosting.ServiceKey(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)))
                    .Seal("top " + a.Merit, Http.Cursors.Pair(103, 1));
                foreach (var (what, cursor, board) in new[]
                {
                    ("a plain position, as cursors used to be", "103_4", a.Merit),
                    ("random bytes", System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(44)), a.Merit),
                    ("one bit changed", System.Buffers.Text.Base64Url.EncodeToString(tampered), a.Merit),
                    ("sealed with another key", otherKey, a.Merit),
                    ("another board's", real, a.Stones),
                    ("cut short", real[..20], a.Merit),
                })
                {
                    // Assert.True with a tuple comparison is used because it takes a message, and
                    // the message names which of the six cursors got through.
                    Assert.True((400, ErrorCodes.InvalidRequest) == await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Top(board, 2, cursor))), what);
                }
            }),
        ("an old refresh token used again (a stolen copy, or a replay)",
            "the whole sign-in revoked: both refresh tokens and every access token of it 401; the device's other sign-ins kept; the device signs in again to the same account",
            async a =>
            {
                using var device = new TestDevice(a.Service);
                var made = await device.Create("被盗者");
                // Left alone until the end of the case, where it shows that the revocation reaches
                // one sign-in and not the whole device.
                var other = await device.SignIn(); // a second sign-in of the same device
                // The first use of the refresh token is legitimate and yields a new pair of
                // tokens. From here on the token in made is spent.
                var second = (await (await device.TryRefresh(made.Session.RefreshToken!)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply))!.Session;
                Assert.Equal(HttpStatusCode.OK, (await a.Service.Send(HttpMethod.Get, Api.Me, second.Token)).StatusCode);

                // Reusing the spent token sets off the revocation, so this line must come before
                // the checks below: until now the second refresh token was unused and its access
                // token worked.
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await device.TryRefresh(made.Session.RefreshToken!)));
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await device.TryRefresh(second.RefreshToken!)));
                foreach (var token in new[] { made.Session.Token, second.Token })
                {
                    Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, token)));
                }

                Assert.Equal(HttpStatusCode.OK, (await a.Service.Send(HttpMethod.Get, Api.Me, other.Session.Token)).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await device.TryRefresh(other.Session.RefreshToken!)).StatusCode);
                Assert.Equal(made.Account.Id, (await device.SignIn()).Account.Id);
                // A well-formed token that was not issued gets the same 401 as a replayed one, so
                // the answer does not tell the two apart.
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await device.TryRefresh("r1." + new string('0', 32) + "." + new string('A', 43))));
            }),
        ("a stolen access token, without the device's key, tries to make a lasting credential",
            "0 gained: the recovery code is neither shown nor replaced (401 invalid_proof), no device added (400); signing out everywhere ends the token",
            async a =>
            {
                using var owner = new TestDevice(a.Service);
                var made = await owner.Create("失主");
                using var thief = new TestDevice(a.Service);
                // The stolen token is valid and the proof is correctly signed, but by a key the
                // account does not know. The refusal must therefore rest on the key.
                foreach (var route in new[] { ApiRoutes.RevealRecoveryCode, ApiRoutes.ReplaceRecoveryCode })
                {
                    Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await thief.TryRecoveryCode(made.Session.Token, route)));
                }

                var body = System.Text.Json.JsonSerializer.Serialize(await thief.Prove(ApiRoutes.AddDevice), ContractsJsonContext.Default.DeviceProof);
                // This body proves the thief's own key and nothing from the owner, and is refused
                // as an incomplete request (400), not as a bad proof (401).
                Assert.Equal((400, ErrorCodes.InvalidRequest), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Post, ApiRoutes.AddDevice.Template, made.Session.Token, body)));
                // Confirms from the outside that the refused call left no device behind: the
                // thief's key still belongs to no account.
                Assert.Equal((401, ErrorCodes.UnknownDevice), await ServiceFixture.Error(await thief.TrySignIn()));
                // The same access token with the owner's key succeeds, which shows that the
                // earlier refusals were about the key, and that the code was not replaced.
                var code = await owner.TryRecoveryCode(made.Session.Token, ApiRoutes.RevealRecoveryCode);
                Assert.Equal(made.RecoveryCode, (await code.Content.ReadFromJsonAsync(ContractsJsonContext.Default.RecoveryCodeReply))!.RecoveryCode); // unchanged
                // Called from a new session, so the next check shows that signing out everywhere
                // reaches sessions other than the caller's.
                Assert.Equal(HttpStatusCode.NoContent, (await a.Service.Send(HttpMethod.Delete, Api.SessionsEverywhere, (await owner.SignIn()).Session.Token)).StatusCode);
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, made.Session.Token)));
            }),
        ("device proofs replayed, expired, made for another request, or signed by another key",
            "every one 401 invalid_proof; a challenge works once, for 120 s",
            async a =>
            {
                using var device = new TestDevice(a.Service);
                await device.Create("证人");
                var proof = await device.Prove(ApiRoutes.SignIn);
                // The proof must succeed once, or its refusal on the next line would not show that
                // replay is the reason.
                Assert.Equal(HttpStatusCode.OK, (await device.TrySignIn(proof: proof)).StatusCode);
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: proof))); // replayed

                var late = await device.Prove(ApiRoutes.SignIn);
                // One second past the 120 s a challenge lives.
                a.Time.Advance(TimeSpan.FromSeconds(121));
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: late)));

                var forCreation = await device.Prove(ApiRoutes.CreateAccount); // signed for another route
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: forCreation)));

                using var other = new TestDevice(a.Service);
                var theirs = await other.Prove(ApiRoutes.SignIn);
                // The challenge is fresh and issued to this device; only the signature comes from
                // the other device's key.
                var swapped = (await device.Prove(ApiRoutes.SignIn)) with { Signature = theirs.Signature };
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: swapped)));
                // Correctly signed with the device's own key, but over a challenge string the test
                // wrote itself, so the service must check that it issued the challenge.
                var invented = DeviceSignatures.Prove(device.Key, ApiRoutes.SignIn, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: invented)));
            }),
        ("one recovery code signs in on eleven machines",
            "at most 10 devices an account: the least recently used one drops (401 unknown_device) with its sign-ins",
            async a =>
            {
                // Device 0 creates the account and devices 1 to 10 join by recovery code, which
                // makes eleven, one over the limit.
                var devices = Enumerable.Range(0, 11).Select(_ => new TestDevice(a.Service)).ToList();
                try
                {
                    var made = await devices[0].Create("多机");
                    for (var i = 1; i <= 10; i++)
                    {
                        // Gives every sign-in its own time. With equal times the least recently
                        // used device would not be clearly device 0.
                        a.Time.Advance(TimeSpan.FromSeconds(1));
                        await devices[i].SignIn(made.RecoveryCode);
                    }

                    Assert.Equal((401, ErrorCodes.UnknownDevice), await ServiceFixture.Error(await devices[0].TrySignIn()));
                    Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, made.Session.Token)));
                    for (var i = 1; i <= 10; i++)
                    {
                        // No recovery code here: each of the ten must still be known by its key
                        // alone, so exactly one device was dropped.
                        Assert.Equal(made.Account.Id, (await devices[i].SignIn()).Account.Id);
                    }
                }
                finally
                {
                    // The devices sit in a list, out of reach of a using declaration, so they are
                    // released here even when an assertion fails.
                    devices.ForEach(d => d.Dispose());
                }
            }),
        ("eight retries of one account creation at once (one Idempotency-Key)",
            "exactly 1 account made; every retry answered with it",
            async a =>
            {
                using var device = new TestDevice(a.Service);
                // All eight requests share this one proof. Since a challenge works only once,
                // seven of them can succeed only if the Idempotency-Key leads to the stored reply.
                var proof = await device.Prove(ApiRoutes.CreateAccount);
                var key = Guid.NewGuid().ToString();
                // WhenAll walks the sequence and starts every request before awaiting any, so the
                // creations really overlap.
                var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => device.TryCreate("并发", key, proof)));
                Assert.All(replies, r => Assert.Equal(HttpStatusCode.Created, r.StatusCode));
                var ids = new HashSet<string>();
                foreach (var r in replies)
                {
                    // Status 201 alone could hide eight separate accounts; collecting the ids in a
                    // set shows whether they are one and the same.
                    ids.Add((await r.Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply))!.Account.Id);
                }

                Assert.Single(ids);
            }),
        ("500 strangers who know a friend code befriend its player",
            "0 friends without a yes; 100 requests wait (the other 400: 409 request_limit), listed 100 a page; one stranger has at most 20 requests out",
            async a =>
            {
                var target = await a.Service.CreateAccount("名人");
                var refused = 0;
                for (var i = 0; i < 500; i++)
                {
                    // Each request comes from an account of its own, so the sender's limit of 20
                    // stays out of play and only the receiver's limit of 100 can refuse.
                    var stranger = await a.Player("陌生人" + i);
                    var r = await a.Service.Send(HttpMethod.Post, Api.Friends, stranger, $"{{\"friendCode\":\"{target.Account.FriendCode}\"}}");
                    if (r.StatusCode != HttpStatusCode.Accepted)
                    {
                        Assert.Equal((409, ErrorCodes.RequestLimit), await ServiceFixture.Error(r));
                        refused++;
                    }
                }

                Assert.Equal(400, refused);
                // A waiting request must not count as a friendship: 100 are pending and the list
                // is still empty.
                Assert.Empty((await a.Service.Get(Api.Friends, target.Session.Token, ContractsJsonContext.Default.FriendsReply)).Friends);
                var page = await a.Service.Get(Api.FriendRequestsPage(60).Path, target.Session.Token, ContractsJsonContext.Default.FriendRequestsReply);
                // Follows the cursor for the remaining 40. A null cursor there marks the end of
                // the list.
                var rest = await a.Service.Get(Api.FriendRequestsPage(60, page.NextCursor).Path, target.Session.Token, ContractsJsonContext.Default.FriendRequestsReply);
                Assert.Equal((60, 40, (string?)null), (page.Requests.Count, rest.Requests.Count, rest.NextCursor));
                // Counts could add up to 100 even if the pages overlapped, so distinct senders are
                // counted as well.
                Assert.Equal(100, page.Requests.Concat(rest.Requests).Select(q => q.From.Id).Distinct().Count());
                // The cursor was given to another account, so a newcomer presenting it is refused
                // even though the cursor itself is genuine.
                Assert.Equal((400, ErrorCodes.InvalidRequest), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.FriendRequestsPage(60, page.NextCursor).Path, (await a.Service.CreateAccount("旁人")).Session.Token)));

                var spammer = await a.Player("群发者");
                var sent = 0;
                for (var i = 0; i < 25; i++)
                {
                    // Every request goes to a new player, so no receiver comes near its own limit
                    // and the stop at 20 is the sender's.
                    var other = await a.Service.CreateAccount("路人" + i);
                    sent += (await a.Service.Send(HttpMethod.Post, Api.Friends, spammer, $"{{\"friendCode\":\"{other.Account.FriendCode}\"}}")).StatusCode == HttpStatusCode.Accepted ? 1 : 0;
                }

                Assert.Equal(20, sent);
            }),
        ("a player gathers 201 friends, then reads them all at once",
            "at most 200 friends (the 201st: 409 friend_limit); the list and the friends board come at most 100 rows a page",
            async a =>
            {
                var host = await a.Service.CreateAccount("广结善缘");
                var guests = new List<SignInReply>();
                for (var i = 0; i < 202; i++)
                {
                    // Padding to three digits makes text order match creation order (009 before
                    // 010), which keeps the nickname check below predictable.
                    var guest = await a.Service.CreateAccount("道友" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
                    guests.Add(guest);
                    if (i < 201)
                    {
                        // The last two ask while there is room; the 200th is accepted, the 201st cannot be.
                        Assert.Equal(HttpStatusCode.Accepted, (await a.Service.Send(HttpMethod.Post, Api.Friends, guest.Session.Token, $"{{\"friendCode\":\"{host.Account.FriendCode}\"}}")).StatusCode);
                    }

                    // Guests 0 to 198 are accepted at once. Guest 199 only asks; in round 200
                    // guest 200 asks while there are still 199 friends, and only then is guest 199
                    // accepted as the 200th. That leaves guest 200's request waiting against a
                    // full list.
                    if (i < 199 || i == 200)
                    {
                        Assert.Equal(HttpStatusCode.OK, (await a.Service.Send(HttpMethod.Post, Api.FriendRequest(guests[i == 200 ? 199 : i].Account.FriendCode), host.Session.Token)).StatusCode);
                    }

                    // Guests 0, 50, 100, 150 and 200 get a score. Guest 200 does not become a
                    // friend, so the friends board must show four rows and not five.
                    if (i % 50 == 0)
                    {
                        // A new account has little credit; five minutes at 420 a second allow
                        // 126,000, well over the 1,000 to 1,200 submitted.
                        a.Time.Advance(TimeSpan.FromMinutes(5));
                        await a.Submits(a.Merit, guest.Session.Token, 1000 + i);
                    }
                }

                // Guest 200 asked in time, so this refusal comes at acceptance; the next check has
                // guest 201 refused already when asking.
                Assert.Equal((409, ErrorCodes.FriendLimit), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Post, Api.FriendRequest(guests[200].Account.FriendCode), host.Session.Token)));
                Assert.Equal((409, ErrorCodes.FriendLimit), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Post, Api.Friends, guests[201].Session.Token, $"{{\"friendCode\":\"{host.Account.FriendCode}\"}}")));

                var seen = new List<AccountInfo>();
                string? cursor = null;
                var pages = 0;
                do
                {
                    var page = await a.Service.Get(Api.FriendsPage(cursor: cursor).Path, host.Session.Token, ContractsJsonContext.Default.FriendsReply);
                    Assert.True(page.Friends.Count <= 100);
                    seen.AddRange(page.Friends);
                    cursor = page.NextCursor;
                    pages++;
                }
                while (cursor is not null);

                // The distinct ids show that no row is lost or repeated at the page boundary, and
                // two pages are what 200 friends need at 100 a page.
                Assert.Equal((200, 2), (seen.Select(f => f.Id).Distinct().Count(), pages));
                // Compares the joined pages with their ordinal sort, so the order must also hold
                // across the boundary between pages.
                Assert.Equal(seen.Select(f => f.Nickname).Order(StringComparer.Ordinal), seen.Select(f => f.Nickname));
                var board = await a.Service.Get(Api.FriendsBoardPage(a.Merit, 3).Path, host.Session.Token, ContractsJsonContext.Default.BoardPage);
                var second = await a.Service.Get(Api.FriendsBoardPage(a.Merit, 3, board.NextCursor).Path, host.Session.Token, ContractsJsonContext.Default.BoardPage);
                // Three rows and then one: the ranks must run on over the page break and not start
                // again at 1.
                Assert.Equal([1L, 2, 3, 4], board.Entries.Concat(second.Entries).Select(e => e.Rank));
                Assert.Null(second.NextCursor);
                Assert.Equal((400, ErrorCodes.InvalidRequest), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.FriendsBoardPage(a.Stones, 3, board.NextCursor).Path, host.Session.Token)));
            }),
    ];

    /// <summary>Attacks on the rate limits: each runs with the limits as shipped (or as it says), on the stores it names.</summary>
    private static readonly AttackCase[] Limited =
    [
        new("64 source addresses on 127.0.0.0/8 make accounts as fast as they can",
            "<= 60 accounts a minute on the whole service (AccountsPerMinute), <= 10 from any one address",
            async a =>
            {
                var made = new int[64];
                // 20 rounds of 64 addresses are 1,280 tries with the clock standing still, so no
                // allowance comes back between them.
                for (var round = 0; round < 20; round++)
                {
                    for (var n = 0; n < 64; n++)
                    {
                        var r = await a.From(Loopback(n)).PostAsync(Api.Accounts, Json("{\"nickname\":\"号" + n + "\"}"));
                        made[n] += r.StatusCode == HttpStatusCode.Created ? 1 : 0;
                    }
                }

                // The exact total shows that the service-wide limit is reached and not passed;
                // with 64 addresses, the limit of 10 per address alone would let 640 through.
                Assert.Equal(60, made.Sum());
                Assert.True(made.Max() <= 10, string.Join(",", made));
                a.Time.Advance(TimeSpan.FromMinutes(1));
                Assert.Equal(HttpStatusCode.Created, (await a.From(Loopback(0)).PostAsync(Api.Accounts, Json("{\"nickname\":\"又一号\"}"))).StatusCode);
            },
            Settings: Shipped("RateLimits:AccountsPerAddressPerMinute", "RateLimits:AccountsPerMinute")),
        new("64 source addresses on 127.0.0.0/8 send 150 requests each at once",
            "each address its own bucket: <= 100 at once (PerAddressBurst), then 50 a second; with IPv4PrefixLength 24 the 64 share one: <= 100 of 9,600",
            async a =>
            {
                var allowed = new int[64];
                for (var n = 0; n < 64; n++)
                {
                    for (var i = 0; i < 150; i++)
                    {
                        allowed[n] += (await a.From(Loopback(n)).GetAsync(Api.Health)).StatusCode == HttpStatusCode.OK ? 1 : 0;
                    }
                }

                // No time passes during the 150 requests, so each address gets its full burst and
                // nothing more, whatever the other 63 have used.
                Assert.All(allowed, n => Assert.Equal(100, n));
                a.Time.Advance(TimeSpan.FromSeconds(1));
                var after = 0;
                // 60 tries exceed the 50 that one second gives back, so the count below is set by
                // the refill and not by the number of tries.
                for (var i = 0; i < 60; i++)
                {
                    after += (await a.From(Loopback(0)).GetAsync(Api.Health)).StatusCode == HttpStatusCode.OK ? 1 : 0;
                }

                Assert.Equal(50, after);
            },
            Settings: Shipped("RateLimits:PerAddressPerSecond", "RateLimits:PerAddressBurst")),
        new("the same 64 addresses, counted as one /24",
            "IPv4PrefixLength 24: <= 100 of 9,600 requests",
            async a =>
            {
                // A single counter, unlike the array of the case before, because here all 64
                // addresses are expected to draw on one bucket.
                var allowed = 0;
                for (var n = 0; n < 64; n++)
                {
                    for (var i = 0; i < 150; i++)
                    {
                        allowed += (await a.From(Loopback(n)).GetAsync(Api.Health)).StatusCode == HttpStatusCode.OK ? 1 : 0;
                    }
                }

                Assert.Equal(100, allowed);
            },
            Settings: With(Shipped("RateLimits:PerAddressPerSecond", "RateLimits:PerAddressBurst"), ("RateLimits:IPv4PrefixLength", "24"))),
        new("64 addresses of one IPv6 /64 send 10 requests each",
            "one bucket for the /64: <= 100 of 640 (skipped, saying why, where the machine cannot add addresses)",
            async a =>
            {
                // Must live as long as the requests do, since the clients bind to these addresses;
                // leaving the case removes them, also after a failure.
                using var net = OneSlash64.Add(64);
                var allowed = 0;
                foreach (var address in net.Addresses)
                {
                    // Ten requests stay far below a burst of 100, so only a shared bucket can
                    // refuse any. With one bucket per address all 640 would pass.
                    for (var i = 0; i < 10; i++)
                    {
                        allowed += (await a.From(address).GetAsync(Api.Health)).StatusCode == HttpStatusCode.OK ? 1 : 0;
                    }
                }

                Assert.Equal(100, allowed);
            },
            Settings: With(Shipped("RateLimits:PerAddressPerSecond", "RateLimits:PerAddressBurst"), ("Listen", "http://127.0.0.1:0;http://[::1]:0"))),
        new("one account signed in five times over sends 100 requests",
            "<= 30 (PerAccountBurst): the bucket is the account's, however many sessions it has",
            async a =>
            {
                using var device = new TestDevice(a.Service);
                var made = await device.Create("多开");
                var tokens = new List<string> { made.Session.Token };
                for (var i = 0; i < 4; i++)
                {
                    tokens.Add((await device.SignIn()).Session.Token);
                }

                var allowed = 0;
                for (var i = 0; i < 100; i++)
                {
                    // Takes the five tokens in turn, 20 requests each. That is under the burst of
                    // 30, so buckets kept per session would let all 100 through.
                    allowed += (await a.Service.Send(HttpMethod.Get, Api.Me, tokens[i % tokens.Count])).StatusCode == HttpStatusCode.OK ? 1 : 0;
                }

                Assert.Equal(30, allowed);
            },
            Settings: Shipped("RateLimits:PerAccountPerSecond", "RateLimits:PerAccountBurst")),
        new("requests spread over two instances on one PostgreSQL + Redis",
            "the instances share the buckets: <= 100 of 300 from one address, not 200",
            async a =>
            {
                await using var second = await a.SecondInstance();
                var allowed = 0;
                for (var i = 0; i < 300; i++)
                {
                    // Alternates between the instances, 150 requests each. Separate buckets would
                    // each grant 100, and the total would be 200.
                    var http = i % 2 == 0 ? a.Service.Http : second.Http;
                    allowed += (await http.GetAsync(Api.Health)).StatusCode == HttpStatusCode.OK ? 1 : 0;
                }

                Assert.Equal(100, allowed);
            },
            Settings: Shipped("RateLimits:PerAddressPerSecond", "RateLimits:PerAddressBurst"),
            Stores: ["postgres"]),
        new("requests while Redis is away",
            "each instance on its own buckets, failing closed to the same limits: <= 100 of 300",
            async a =>
            {
                var allowed = 0;
                for (var i = 0; i < 300; i++)
                {
                    allowed += (await a.Service.Http.GetAsync(Api.Health)).StatusCode == HttpStatusCode.OK ? 1 : 0;
                }

                // Exactly 100, not merely at most: refusing everything while Redis cannot be
                // reached would fail this case as well.
                Assert.Equal(100, allowed);
            },
            Settings: With(Shipped("RateLimits:PerAddressPerSecond", "RateLimits:PerAddressBurst"), ("Redis:Configuration", "127.0.0.1:1")),
            Stores: ["postgres"]),
        new("a trusted proxy forwards 64 addresses of one IPv6 /64, and 64 IPv4 addresses",
            "X-Forwarded-For names the client: the /64 shares one bucket (<= 100 of 640); the IPv4 addresses each their own (640 of 640)",
            async a =>
            {
                // Sends ten requests for each of 64 client addresses named by the given function,
                // all through the one shared client, and returns how many were allowed.
                async Task<int> Forwarded(Func<int, string> client)
                {
                    var allowed = 0;
                    for (var n = 0; n < 64; n++)
                    {
                        for (var i = 0; i < 10; i++)
                        {
                            // Made anew on each pass because an HttpRequestMessage can be sent
                            // only once.
                            using var request = new HttpRequestMessage(HttpMethod.Get, Api.Health);
                            request.Headers.Add("X-Forwarded-For", client(n));
                            allowed += (await a.Service.Http.SendAsync(request)).StatusCode == HttpStatusCode.OK ? 1 : 0;
                        }
                    }

                    return allowed;
                }

                // The number goes into the fifth group of the address, just behind the first 64
                // bits, so the addresses differ but share their /64.
                Assert.Equal(100, await Forwarded(n => $"2001:db8:5:7:{n:x}::1"));
                // If the connecting address were counted instead of the forwarded one, at most 100
                // of these would pass.
                Assert.Equal(640, await Forwarded(n => $"198.51.100.{n + 1}"));
            },
            Settings: With(Shipped("RateLimits:PerAddressPerSecond", "RateLimits:PerAddressBurst"), ("TrustedProxies", "127.0.0.1"))),
    ];

    /// <summary>
    /// Brings both tables to one shape. The entries of Cases get null settings and null stores,
    /// which means the fixture's own limits and both stores.
    /// </summary>
    private static IEnumerable<AttackCase> All =>
        Cases.Select(c => new AttackCase(c.Name, c.Figure, c.Run)).Concat(Limited);

    /// <summary>
    /// Passes on only strings, a store and a name, which xunit can show and serialize for each
    /// test; a delegate could not be carried that way.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "sqlite", "postgres" })
        {
            // A case that names no stores runs on both. The cases about shared or missing Redis
            // name PostgreSQL alone.
            foreach (var c in All.Where(c => c.Stores is null || c.Stores.Contains(store)))
            {
                data.Add(store, c.Name);
            }
        }

        return data;
    }

    /// <summary>
    /// The skippable kind of theory is needed so that Skip.If in OneSlash64 reports a skipped test
    /// and not a failed one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Table))]
    public async Task Attack_is_held(string store, string name)
    {
        // The name is the key over both tables, so it must be unique: Single throws on a duplicate
        // as well as on a missing name.
        var attack = All.Single(c => c.Name == name);

        // Sessions outlast the longest attack (some run for simulated months).
        var settings = new Dictionary<string, string?> { ["Server:SessionDays"] = "400" };
        foreach (var (key, value) in attack.Settings ?? [])
        {
            // Cases write their keys without the section prefix, which is added here. They are
            // applied after the default above and would win over it.
            settings["Server:" + key] = value;
        }

        // Every case gets its own fixture, so scores, accounts and clock do not carry over to
        // another case. The Attack is declared after it and so is disposed first, closing its
        // clients while the service still runs.
        await using var s = await ServiceFixture.StartAsync(store, settings);
        await using var a = new Attack(s, settings);
        try
        {
            await attack.Run(a);
        }
        catch (Exception e) when (e is Xunit.Sdk.XunitException)
        {
            // Only assertion failures are reworded, to put the promised figure and the store
            // beside what was seen. Other exceptions, a skip among them, pass through as they are.
            throw new Xunit.Sdk.XunitException($"{name} ({store}): must hold {attack.Figure}\n{e.Message}");
        }
    }

    /// <summary>An attack, the figure its defence must hold, the settings it runs under (keys of the Server section) and the stores it applies to (null: both).</summary>
    public sealed record AttackCase(string Name, string Figure, Func<Attack, Task> Run, Dictionary<string, string?>? Settings = null, string[]? Stores = null);

    /// <summary>The named rate limits as shipped (the test services lift them all).</summary>
    private static Dictionary<string, string?> Shipped(params string[] keys)
    {
        var shipped = new RateLimitSettings();
        // Cuts the prefix by its length and reads the property of that name from a default
        // instance: "RateLimits:PerAddressBurst" gives PerAddressBurst and so "100". Each key must
        // therefore begin with that prefix and match a property name exactly, or the lookup yields
        // null and throws.
        return keys.ToDictionary(k => k, k => (string?)typeof(RateLimitSettings).GetProperty(k["RateLimits:".Length..])!.GetValue(shipped)!.ToString());
    }

    private static Dictionary<string, string?> With(Dictionary<string, string?> settings, params (string Key, string Value)[] more)
    {
        foreach (var (key, value) in more)
        {
            // Changes the dictionary it was given and returns the same one, which suits the
            // callers here because Shipped builds a new one each time. Setting by index lets a
            // later value replace an earlier one.
            settings[key] = value;
        }

        return settings;
    }

    private static IPAddress Loopback(int n) => new([127, 0, 0, (byte)(n + 1)]);

    /// <summary>
    /// Sends the text as given, with no escaping, so the caller must pass finished JSON.
    /// </summary>
    private static StringContent Json(string json) => new(json, System.Text.Encoding.UTF8, "application/json");

    /// <summary>The service under attack and what an attacker does with it.</summary>
    public sealed class Attack(ServiceFixture s, IReadOnlyDictionary<string, string?> settings) : IAsyncDisposable
    {
        /// <summary>
        /// One client per source address, kept so that repeated calls reuse its connections.
        /// IPAddress compares by value, so a newly built but equal address finds the same client.
        /// </summary>
        private readonly Dictionary<IPAddress, HttpClient> _clients = [];

        public ServiceFixture Service => s;

        /// <summary>
        /// The service's own clock: advancing it is what gives credit, refills buckets and lets
        /// challenges expire.
        /// </summary>
        public ManualTime Time => s.Time;

        public string Merit => s.Merit;

        public string Stones => s.Stones;

        /// <summary>
        /// Returns only the access token. Cases that need the account's id or friend code call
        /// CreateAccount on the service directly.
        /// </summary>
        public async Task<string> Player(string nickname) => (await s.CreateAccount(nickname)).Session.Token;

        /// <summary>A client whose connections come from <paramref name="source"/> (an address of this machine), to the service's address of the same family.</summary>
        public HttpClient From(IPAddress source)
        {
            if (!_clients.TryGetValue(source, out var client))
            {
                // Uri keeps the brackets round an IPv6 host, so they are trimmed before parsing.
                // First throws when the service does not listen on that family, which is why the
                // IPv6 case adds [::1] to its Listen setting.
                var target = s.Host.Addresses.First(u => IPAddress.Parse(u.Host.Trim('[', ']')).AddressFamily == source.AddressFamily);
                var handler = new SocketsHttpHandler
                {
                    ConnectCallback = async (context, ct) =>
                    {
                        var socket = new System.Net.Sockets.Socket(source.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                        // Binding before connecting fixes the source address the service will see;
                        // port 0 lets the system pick a free one.
                        socket.Bind(new IPEndPoint(source, 0));
                        await socket.ConnectAsync(context.DnsEndPoint, ct);
                        // The stream owns the socket, so closing the connection also closes the
                        // socket that was opened here.
                        return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                    },
                };
                client = new HttpClient(handler) { BaseAddress = target };
                _clients[source] = client;
            }

            return client;
        }

        /// <summary>Another instance of the service on the same PostgreSQL, Redis and boards, with the same settings.</summary>
        public async Task<ServiceFixture> SecondInstance()
        {
            // A copy, so that the additions below do not reach the settings of the first instance.
            var more = settings.ToDictionary(kv => kv.Key, kv => kv.Value);
            more["Server:MeritBoardId"] = s.Merit;
            more["Server:StonesBoardId"] = s.Stones;
            // With the same key, and the same board ids above, both instances act as one service;
            // a key of its own would set the second apart from the first.
            more["Server:ServiceKey"] = s.Host.Settings.ServiceKey;
            // Passing the same clock keeps time equal on both instances. The caller owns the new
            // fixture and must dispose it.
            return await ServiceFixture.StartAsync("postgres", more, s.Time);
        }

        public ValueTask DisposeAsync()
        {
            // Closes only the clients made by From. The service fixture belongs to the test that
            // started it.
            foreach (var client in _clients.Values)
            {
                client.Dispose();
            }

            return ValueTask.CompletedTask;
        }

        /// <summary>True when the service took the score; a refusal must be 422 implausible_score.</summary>
        public async Task<bool> Submits(string board, string token, long score)
        {
            var response = await s.Send(HttpMethod.Post, Api.Scores(board), token, $"{{\"score\":{score}}}");
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return true;
            }

            // Any other refusal, such as 401 or 429, fails the case here, so that false always
            // means the score was judged implausible.
            Assert.Equal((422, ErrorCodes.ImplausibleScore), await ServiceFixture.Error(response));
            return false;
        }

        /// <summary>The highest score the service takes now, found by halving (a refusal changes nothing).</summary>
        public async Task<long> Highest(string board, string token, long taken, long above)
        {
            // Narrows the gap while taken is the best score known to pass and above the lowest
            // believed not to. With a limit of 7 between 0 and 10 it takes 5, takes 7, refuses 8
            // and stops. Accepted probes are really stored, so the account is left with the
            // returned score if any probe passed, and the clock must not move meanwhile.
            while (above - taken > 1)
            {
                // Adding half the distance, not halving the sum, keeps the result within 64 bits
                // for large scores.
                var mid = taken + ((above - taken) / 2);
                if (await Submits(board, token, mid))
                {
                    taken = mid;
                }
                else
                {
                    above = mid;
                }
            }

            // The loop does not try the caller's own ceiling, so it is tried here. When a probe
            // has already lowered it, this repeats a refused score and changes nothing.
            return await Submits(board, token, above) ? above : taken;
        }
    }
}

/// <summary>
/// Addresses of one IPv6 /64 (a random unique-local one) added to the loopback interface for a
/// test and removed after it; skips the test, saying why, where the machine does not allow it.
/// </summary>
internal sealed class OneSlash64 : IDisposable
{
    /// <summary>
    /// Keeps the caller's list itself, not a copy, so addresses that Add appends later are seen by
    /// Dispose.
    /// </summary>
    private OneSlash64(List<IPAddress> addresses) => Addresses = addresses;

    public IReadOnlyList<IPAddress> Addresses { get; }

    public static OneSlash64 Add(int count)
    {
        var prefix = new byte[16];
        // Fills bytes 1 to 7; with the fixed first byte they make up the 64-bit prefix. Bytes 8 to
        // 14 stay zero, and the last byte numbers the address.
        System.Security.Cryptography.RandomNumberGenerator.Fill(prefix.AsSpan(1, 7));
        prefix[0] = 0xfd; // unique local: nobody's network
        var added = new List<IPAddress>();
        // Made before any address is added, so that a failure halfway can undo those already in
        // place.
        var net = new OneSlash64(added);
        try
        {
            for (var i = 1; i <= count; i++)
            {
                var bytes = (byte[])prefix.Clone();
                // One byte holds the number, so count may be at most 255 before addresses repeat
                // or reach zero.
                bytes[15] = (byte)i;
                var address = new IPAddress(bytes);
                // A /128 adds the single address without a route for the whole prefix, and nodad
                // skips duplicate address detection, so it can be used at once.
                var (code, output) = Ip("-6", "addr", "add", address + "/128", "dev", "lo", "nodad");
                if (code != 0)
                {
                    // Has to come before Skip.If, which throws: the caller would not receive the
                    // object and could not remove the addresses itself.
                    net.Dispose();
                    Skip.If(true, $"this machine does not let a test add IPv6 addresses to lo (ip -6 addr add: {output.Trim()})");
                }

                // Listed only after the command succeeded, so Dispose does not try to remove an
                // address that was not added.
                added.Add(address);
            }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this exception when the program cannot be started. If that
            // happens on the first address the list is empty, and Dispose runs no command.
            net.Dispose();
            Skip.If(true, "no ip command here: " + e.Message);
        }

        return net;
    }

    public void Dispose()
    {
        foreach (var address in Addresses)
        {
            // The exit code is not looked at, so one address that cannot be removed does not keep
            // the rest from being tried.
            Ip("-6", "addr", "del", address + "/128", "dev", "lo");
        }
    }

    private static (int Code, string Output) Ip(params string[] args)
    {
        // Output can be redirected only when the shell is not used, so UseShellExecute must stay
        // false.
        var start = new System.Diagnostics.ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // Each argument is passed separately and needs no quoting.
            start.ArgumentList.Add(a);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        // Output is read before waiting for the exit, since a process blocked on a full pipe would
        // not end. Errors are joined on so that the skip message can tell the reason.
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
