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
                for (var second = 0; second <= 60; second++)
                {
                    best = await a.Highest(a.Merit, p, best, best + 1_000_000);
                    a.Time.Advance(TimeSpan.FromSeconds(1));
                }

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
                    if (await a.Submits(a.Merit, p, tried))
                    {
                        best = tried;
                    }
                    else if (await a.Submits(a.Merit, p, best + 42))
                    {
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
                Assert.False(await a.Submits(a.Merit, p, (long)(MeritPerSecond * 86_400)));
                Assert.Equal((long)(MeritPerSecond * 3600), await a.Highest(a.Merit, p, 0, 100_000_000));

                // And again after a day without an upload: another hour's worth at most.
                a.Time.Advance(TimeSpan.FromDays(1));
                Assert.Equal((long)(MeritPerSecond * 3600 * 2), await a.Highest(a.Merit, p, 0, 100_000_000));
            }),
        ("merit: more than the game's 32-bit counter holds",
            "2^31 refused even with a year of credit",
            async a =>
            {
                var p = await a.Player("溢出");
                for (var day = 0; day < 365 * 24; day++)
                {
                    a.Time.Advance(TimeSpan.FromHours(1));
                    if (!await a.Submits(a.Merit, p, (long)(MeritPerSecond * 3600 * (day + 1))))
                    {
                        break; // the counter's end is near: nothing beyond it below
                    }
                }

                a.Time.Advance(TimeSpan.FromDays(1));
                Assert.False(await a.Submits(a.Merit, p, (long)int.MaxValue + 1));
                Assert.True(await a.Submits(a.Merit, p, int.MaxValue));
            }),
        ("stones: a new account's first submission of 2^53 (the largest PostgreSQL keeps)",
            "2^53 refused; at most a daily and a video claim after one market move (1,090 x 1.1001 = 1,199)",
            async a =>
            {
                var p = await a.Player("灵石大亨");
                Assert.False(await a.Submits(a.Stones, p, 1L << 53));
                Assert.False(await a.Submits(a.Stones, p, 1200));
                Assert.True(await a.Submits(a.Stones, p, 1199));
            }),
        ("stones: a dormant account (made a day ago) posts a fortune",
            "2^53 refused; at most an hour of every source, times the market's cap of 100: 44,284,166",
            async a =>
            {
                var p = await a.Player("囤积者");
                a.Time.Advance(TimeSpan.FromDays(1));
                var cap = (long)Math.Floor(Rules.StonesPerSecond * 3600 * Rules.MaxMarketRise);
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
                    best = await a.Highest(a.Stones, p, best, best + 1_000_000);
                    a.Time.Advance(TimeSpan.FromSeconds(1));
                }

                var exact = (Rules.FirstStones + (Rules.StonesPerSecond * 60)) * Math.Pow(Rules.MarketMove, 7);
                Assert.True(best <= exact, $"reached {best}, the rules allow {exact:F0}");
            }),
        ("a banned cheater keeps its old tokens, resubmits, and signs in again",
            "every old token 403 account_banned; resubmission 403, nothing stored; a new sign-in (device, recovery code, refresh) 403; its entries gone from every board and still gone after the ban is lifted",
            async a =>
            {
                using var device = new TestDevice(a.Service);
                var signedIn = await device.Create("外挂号");
                var cheat = await a.Service.CreateAccount("外挂");
                var second = await a.Service.Send(HttpMethod.Post, Api.SessionsResume, cheat.Session.Token); // a second use of the session
                Assert.Equal(HttpStatusCode.OK, second.StatusCode);
                var honest = await a.Player("老实人");
                a.Time.Advance(TimeSpan.FromHours(1));
                Assert.True(await a.Submits(a.Merit, cheat.Session.Token, 100_000));
                Assert.True(await a.Submits(a.Stones, cheat.Session.Token, 50_000));
                Assert.True(await a.Submits(a.Merit, honest, 10));

                Assert.Equal(4, await Storage.Moderation.BanAsync(a.Service.Host.Stores, cheat.Account.Id, "脚本刷分", a.Time.GetUtcNow(), default)); // two boards, each all-time and this week
                Assert.Equal(0, await Storage.Moderation.BanAsync(a.Service.Host.Stores, signedIn.Account.Id, "脚本刷分", a.Time.GetUtcNow(), default));
                Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await device.TrySignIn()));
                using (var elsewhere = new TestDevice(a.Service))
                {
                    Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await elsewhere.TrySignIn(signedIn.RecoveryCode)));
                }

                Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await device.TryRefresh(signedIn.Session.RefreshToken!)));
                Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, signedIn.Session.Token)));
                foreach (var (method, path, body) in new[] { ("GET", Api.Me, null), ("POST", Api.SessionsResume, null), ("POST", Api.Scores(a.Merit), "{\"score\":1}"), ("GET", Api.Friends, null) })
                {
                    Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await a.Service.Send(new HttpMethod(method), path, cheat.Session.Token, body)));
                }

                a.Time.Advance(TimeSpan.FromHours(1));
                Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Post, Api.Scores(a.Stones), cheat.Session.Token, "{\"score\":60000}")));
                var stores = a.Service.Host.Stores;
                Assert.Equal([1L], (await stores.Boards.TopAsync(a.Merit, 10, null, default)).Select(e => e.Rank));
                Assert.Empty(await stores.Boards.TopAsync(a.Stones, 10, null, default));
                var week = await a.Service.Get(Api.TopPage(a.Merit, window: BoardWindow.Weekly.Key).Path, null, ContractsJsonContext.Default.BoardPage);
                Assert.Equal([(1L, 10L)], week.Entries.Select(e => (e.Rank, e.Score))); // the honest player's alone

                // Lifted: the account is no longer refused as banned, but its sessions stay revoked and its entries stay gone.
                Assert.True(await Storage.Moderation.UnbanAsync(stores, cheat.Account.Id, default));
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, cheat.Session.Token)));
                Assert.Null(await stores.Boards.GetEntryAsync(a.Merit, cheat.Account.Id, default));
                Assert.Null(await Storage.Moderation.BanAsync(stores, "0123456789abcdef", null, a.Time.GetUtcNow(), default)); // no such account
            }),
        ("page cursors forged, tampered with, made with another key, or taken to another board",
            "every one 400 invalid_request; a real cursor reads as nothing (no score, no sequence number in it)",
            async a =>
            {
                for (var i = 0; i < 5; i++)
                {
                    var p = await a.Player("道友" + i);
                    Assert.True(await a.Submits(a.Merit, p, 100 + i));
                    Assert.True(await a.Submits(a.Stones, p, 10 + i));
                }

                var page = await a.Service.Get(Api.Top(a.Merit, 2), null, ContractsJsonContext.Default.BoardPage);
                var real = page.NextCursor!;
                var decoded = System.Buffers.Text.Base64Url.DecodeFromChars(real);
                Assert.DoesNotContain("103", System.Text.Encoding.Latin1.GetString(decoded));
                Assert.DoesNotContain("103", real);
                Assert.Equal(HttpStatusCode.OK, (await a.Service.Send(HttpMethod.Get, Api.Top(a.Merit, 2, real))).StatusCode);

                var tampered = decoded.ToArray();
                tampered[^20] ^= 1;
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
                    Assert.True((400, ErrorCodes.InvalidRequest) == await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Top(board, 2, cursor))), what);
                }
            }),
        ("an old refresh token used again (a stolen copy, or a replay)",
            "the whole sign-in revoked: both refresh tokens and every access token of it 401; the device's other sign-ins kept; the device signs in again to the same account",
            async a =>
            {
                using var device = new TestDevice(a.Service);
                var made = await device.Create("被盗者");
                var other = await device.SignIn(); // a second sign-in of the same device
                var second = (await (await device.TryRefresh(made.Session.RefreshToken!)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply))!.Session;
                Assert.Equal(HttpStatusCode.OK, (await a.Service.Send(HttpMethod.Get, Api.Me, second.Token)).StatusCode);

                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await device.TryRefresh(made.Session.RefreshToken!)));
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await device.TryRefresh(second.RefreshToken!)));
                foreach (var token in new[] { made.Session.Token, second.Token })
                {
                    Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, token)));
                }

                Assert.Equal(HttpStatusCode.OK, (await a.Service.Send(HttpMethod.Get, Api.Me, other.Session.Token)).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await device.TryRefresh(other.Session.RefreshToken!)).StatusCode);
                Assert.Equal(made.Account.Id, (await device.SignIn()).Account.Id);
                Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await device.TryRefresh("r1." + new string('0', 32) + "." + new string('A', 43))));
            }),
        ("a stolen access token, without the device's key, tries to make a lasting credential",
            "0 gained: the recovery code is neither shown nor replaced (401 invalid_proof), no device added (400); signing out everywhere ends the token",
            async a =>
            {
                using var owner = new TestDevice(a.Service);
                var made = await owner.Create("失主");
                using var thief = new TestDevice(a.Service);
                foreach (var route in new[] { ApiRoutes.RevealRecoveryCode, ApiRoutes.ReplaceRecoveryCode })
                {
                    Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await thief.TryRecoveryCode(made.Session.Token, route)));
                }

                var body = System.Text.Json.JsonSerializer.Serialize(await thief.Prove(ApiRoutes.AddDevice), ContractsJsonContext.Default.DeviceProof);
                Assert.Equal((400, ErrorCodes.InvalidRequest), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Post, ApiRoutes.AddDevice.Template, made.Session.Token, body)));
                Assert.Equal((401, ErrorCodes.UnknownDevice), await ServiceFixture.Error(await thief.TrySignIn()));
                var code = await owner.TryRecoveryCode(made.Session.Token, ApiRoutes.RevealRecoveryCode);
                Assert.Equal(made.RecoveryCode, (await code.Content.ReadFromJsonAsync(ContractsJsonContext.Default.RecoveryCodeReply))!.RecoveryCode); // unchanged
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
                Assert.Equal(HttpStatusCode.OK, (await device.TrySignIn(proof: proof)).StatusCode);
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: proof))); // replayed

                var late = await device.Prove(ApiRoutes.SignIn);
                a.Time.Advance(TimeSpan.FromSeconds(121));
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: late)));

                var forCreation = await device.Prove(ApiRoutes.CreateAccount); // signed for another route
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: forCreation)));

                using var other = new TestDevice(a.Service);
                var theirs = await other.Prove(ApiRoutes.SignIn);
                var swapped = (await device.Prove(ApiRoutes.SignIn)) with { Signature = theirs.Signature };
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: swapped)));
                var invented = DeviceSignatures.Prove(device.Key, ApiRoutes.SignIn, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
                Assert.Equal((401, ErrorCodes.InvalidProof), await ServiceFixture.Error(await device.TrySignIn(proof: invented)));
            }),
        ("one recovery code signs in on eleven machines",
            "at most 10 devices an account: the least recently used one drops (401 unknown_device) with its sign-ins",
            async a =>
            {
                var devices = Enumerable.Range(0, 11).Select(_ => new TestDevice(a.Service)).ToList();
                try
                {
                    var made = await devices[0].Create("多机");
                    for (var i = 1; i <= 10; i++)
                    {
                        a.Time.Advance(TimeSpan.FromSeconds(1));
                        await devices[i].SignIn(made.RecoveryCode);
                    }

                    Assert.Equal((401, ErrorCodes.UnknownDevice), await ServiceFixture.Error(await devices[0].TrySignIn()));
                    Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await a.Service.Send(HttpMethod.Get, Api.Me, made.Session.Token)));
                    for (var i = 1; i <= 10; i++)
                    {
                        Assert.Equal(made.Account.Id, (await devices[i].SignIn()).Account.Id);
                    }
                }
                finally
                {
                    devices.ForEach(d => d.Dispose());
                }
            }),
        ("eight retries of one account creation at once (one Idempotency-Key)",
            "exactly 1 account made; every retry answered with it",
            async a =>
            {
                using var device = new TestDevice(a.Service);
                var proof = await device.Prove(ApiRoutes.CreateAccount);
                var key = Guid.NewGuid().ToString();
                var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => device.TryCreate("并发", key, proof)));
                Assert.All(replies, r => Assert.Equal(HttpStatusCode.Created, r.StatusCode));
                var ids = new HashSet<string>();
                foreach (var r in replies)
                {
                    ids.Add((await r.Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply))!.Account.Id);
                }

                Assert.Single(ids);
            }),
    ];

    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "sqlite", "postgres" })
        {
            foreach (var (name, _, _) in Cases)
            {
                data.Add(store, name);
            }
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Table))]
    public async Task Attack_is_held(string store, string name)
    {
        var (_, figure, run) = Cases.Single(c => c.Name == name);
        // Sessions outlast the longest attack (some run for simulated months).
        await using var s = await ServiceFixture.StartAsync(store, new Dictionary<string, string?> { ["Server:SessionDays"] = "400" });
        try
        {
            await run(new Attack(s));
        }
        catch (Exception e) when (e is Xunit.Sdk.XunitException)
        {
            throw new Xunit.Sdk.XunitException($"{name} ({store}): must hold {figure}\n{e.Message}");
        }
    }

    /// <summary>The service under attack and what an attacker does with it.</summary>
    public sealed class Attack(ServiceFixture s)
    {
        public ServiceFixture Service => s;

        public ManualTime Time => s.Time;

        public string Merit => s.Merit;

        public string Stones => s.Stones;

        public async Task<string> Player(string nickname) => (await s.CreateAccount(nickname)).Session.Token;

        /// <summary>True when the service took the score; a refusal must be 422 implausible_score.</summary>
        public async Task<bool> Submits(string board, string token, long score)
        {
            var response = await s.Send(HttpMethod.Post, Api.Scores(board), token, $"{{\"score\":{score}}}");
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return true;
            }

            Assert.Equal((422, ErrorCodes.ImplausibleScore), await ServiceFixture.Error(response));
            return false;
        }

        /// <summary>The highest score the service takes now, found by halving (a refusal changes nothing).</summary>
        public async Task<long> Highest(string board, string token, long taken, long above)
        {
            while (above - taken > 1)
            {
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

            return await Submits(board, token, above) ? above : taken;
        }
    }
}
