using System.Net;
using System.Net.Http.Json;
using StackExchange.Redis;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.Server.Tests;

/// <summary>
/// The scale-out store's instances hold sessions in memory: a session ended on one instance is
/// refused by every other at the very next request, and with Redis away they read PostgreSQL.
/// </summary>
public sealed class SessionHoldingTests
{
    private static ContractsJsonContext J => ContractsJsonContext.Default;

    /// <summary>Ends a session through instance A; the token that must now be refused and how.</summary>
    private delegate Task<(string Token, int Status, string Code)> Ending(ServiceFixture a, ServiceFixture b, TestDevice device, SignInReply made);

    private static readonly Dictionary<string, Ending> Endings = new()
    {
        ["signing out (DELETE the current session)"] = async (a, _, _, made) =>
        {
            Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Delete, Api.SessionsCurrent, made.Session.Token)).StatusCode);
            return (made.Session.Token, 401, ErrorCodes.Unauthorized);
        },
        ["signing out everywhere (DELETE /v1/sessions) from another device"] = async (a, b, device, made) =>
        {
            using var other = new TestDevice(a);
            var recovered = await other.SignIn(made.RecoveryCode);
            Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Delete, Api.SessionsEverywhere, recovered.Session.Token)).StatusCode);
            return (made.Session.Token, 401, ErrorCodes.Unauthorized);
        },
        ["a ban"] = async (a, _, _, made) =>
        {
            Assert.NotNull(await Moderation.BanAsync(a.Host.Stores, made.Account.Id, "cheating", a.Time.GetUtcNow(), default));
            return (made.Session.Token, 403, ErrorCodes.AccountBanned);
        },
        ["a refresh token used a second time (the family ends, its newest access token with it)"] = async (a, b, device, made) =>
        {
            var next = (await (await device.TryRefresh(made.Session.RefreshToken!)).Content.ReadFromJsonAsync(J.SignInReply))!.Session;
            await Held(b, next.Token);
            Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await device.TryRefresh(made.Session.RefreshToken!)));
            return (next.Token, 401, ErrorCodes.Unauthorized);
        },
        ["an older game's session token signed out"] = async (a, b, _, _) =>
        {
            var old = await a.CreateAccount("旧道友");
            await Held(b, old.Session.Token);
            Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Delete, Api.SessionsCurrent, old.Session.Token)).StatusCode);
            return (old.Session.Token, 401, ErrorCodes.Unauthorized);
        },
        ["an older game's session token given a device (that token ends)"] = async (a, b, _, _) =>
        {
            var old = await a.CreateAccount("旧道友");
            await Held(b, old.Session.Token);
            using var device = new TestDevice(a);
            var body = System.Text.Json.JsonSerializer.Serialize(await device.Prove(ApiRoutes.AddDevice), J.DeviceProof);
            Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Post, ApiRoutes.AddDevice.Template, old.Session.Token, body)).StatusCode);
            return (old.Session.Token, 401, ErrorCodes.Unauthorized);
        },
    };

    public static TheoryData<string> EndingNames() => new(Endings.Keys);

    [SkippableTheory]
    [MemberData(nameof(EndingNames))]
    public async Task A_session_ended_on_one_instance_is_refused_by_the_other_at_once(string name)
    {
        await using var a = await ServiceFixture.StartAsync("postgres");
        await using var b = await SecondInstance(a);
        using var device = new TestDevice(a);
        var made = await device.Create("青云子");
        await Held(b, made.Session.Token);

        var (token, status, code) = await Endings[name](a, b, device, made);

        // The very next request, on the instance that held it: no window.
        Assert.Equal((status, code), await ServiceFixture.Error(await b.Send(HttpMethod.Get, Api.Me, token)));
        Assert.Equal((status, code), await ServiceFixture.Error(await a.Send(HttpMethod.Get, Api.Me, token)));
    }

    [SkippableFact]
    public async Task A_resumed_session_lasts_its_new_expiry_on_every_instance()
    {
        var longer = new Dictionary<string, string?> { ["Server:SessionDays"] = "30", ["Server:SessionLifetimeDays"] = "90" };
        await using var a = await ServiceFixture.StartAsync("postgres", longer);
        await using var b = await SecondInstance(a, longer);
        var old = await a.CreateAccount("旧道友");
        await Held(b, old.Session.Token);

        a.Time.Advance(TimeSpan.FromDays(20));
        var resumed = (await (await a.Send(HttpMethod.Post, Api.SessionsResume, old.Session.Token)).Content.ReadFromJsonAsync(J.SignInReply))!.Session;
        Assert.Equal(ServiceFixture.Start.AddDays(50), resumed.ExpiresAt);

        a.Time.Advance(TimeSpan.FromDays(20)); // past the expiry B held
        Assert.Equal(HttpStatusCode.OK, (await b.Send(HttpMethod.Get, Api.Me, old.Session.Token)).StatusCode);
    }

    /// <summary>
    /// The node holding two players' change counters is killed; one signs out on A, the other on C,
    /// neither able to tell Redis. B, which held both sessions, refuses the first from PostgreSQL.
    /// C stops before the node is back with the old counters (its append-only file), so nobody will
    /// tell Redis of the second: B refuses it too, as what it held went when its connection failed.
    /// A tells Redis its change once it can.
    /// </summary>
    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task With_Redis_away_the_instances_read_PostgreSQL_and_never_open()
    {
        using var cluster = await PrivateRedisCluster.StartAsync();
        var own = new Dictionary<string, string?> { ["Server:Redis:Configuration"] = cluster.Configuration };
        await using var a = await ServiceFixture.StartAsync("postgres", own);
        await using var b = await SecondInstance(a, own);
        var c = await SecondInstance(a, own);
        using var probe = await ConnectionMultiplexer.ConnectAsync(cluster.Configuration);
        int Node(SignInReply p) => ((IPEndPoint)probe.GetDatabase().IdentifyEndpoint(SessionCache.CounterKey(p.Account.Id))!).Port;

        var asked = await a.CreateAccount("青云子");
        var quiet = await a.CreateAccount("白云子");
        while (Node(quiet) != Node(asked))
        {
            quiet = await a.CreateAccount("白云子");
        }

        var bystander = await a.CreateAccount("路人");
        await Held(b, asked.Session.Token);
        await Held(b, quiet.Session.Token);
        await Task.Delay(1500); // the node's append-only file takes the counters (fsync every second)

        var port = Node(asked);
        cluster.Kill(port);
        Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Delete, Api.SessionsCurrent, asked.Session.Token)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await c.Send(HttpMethod.Delete, Api.SessionsCurrent, quiet.Session.Token)).StatusCode);
        Assert.Equal(1, c.Host.Stores.Sessions!.Untold);
        await c.DisposeAsync();

        Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await b.Send(HttpMethod.Get, Api.Me, asked.Session.Token)));
        Assert.Equal(HttpStatusCode.OK, (await b.Send(HttpMethod.Get, Api.Me, bystander.Session.Token)).StatusCode);
        Assert.Equal(1, a.Host.Stores.Sessions!.Untold);

        await cluster.RestartAsync(port);
        Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await b.Send(HttpMethod.Get, Api.Me, quiet.Session.Token)));
        for (var i = 0; i < 600 && a.Host.Stores.Sessions.Untold > 0; i++)
        {
            await Task.Delay(100);
        }

        Assert.Equal(0, a.Host.Stores.Sessions.Untold);
        foreach (var p in new[] { asked, quiet })
        {
            Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await b.Send(HttpMethod.Get, Api.Me, p.Session.Token)));
        }

        Assert.Equal(HttpStatusCode.OK, (await b.Send(HttpMethod.Get, Api.Me, bystander.Session.Token)).StatusCode);
    }

    /// <summary>
    /// The admin command bans from a process of its own that cannot reach Redis: the ban holds in
    /// PostgreSQL, but an instance that reaches Redis would go on accepting the session it holds,
    /// so the command fails loudly (2) rather than exit as if all were done; run again with Redis,
    /// it tells the instances, and the session is refused at once.
    /// </summary>
    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task A_ban_from_the_command_line_that_cannot_tell_Redis_fails_loudly()
    {
        await using var s = await ServiceFixture.StartAsync("postgres");
        var cheat = await s.CreateAccount("外挂");
        await Held(s, cheat.Session.Token);
        string[] Settings(string redis) =>
        [
            $"--Server:DataDirectory={s.Host.Settings.ResolveDataDirectory()}", "--Server:Store=postgres",
            $"--Server:MeritBoardId={s.Merit}", $"--Server:StonesBoardId={s.Stones}", $"--Server:ServiceKey={s.Host.Settings.ServiceKey}",
            $"--Server:Postgres:ConnectionString={TestServices.Postgres}", $"--Server:Redis:Configuration={redis}",
        ];

        Assert.Equal(2, await Admin.RunAsync(["ban", cheat.Account.Id, .. Settings("127.0.0.1:1")]));
        Assert.Equal(0, await Admin.RunAsync(["ban", cheat.Account.Id, .. Settings(TestServices.Redis!)]));
        Assert.Equal((403, ErrorCodes.AccountBanned), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, cheat.Session.Token)));
    }

    /// <summary>Uses a token on an instance until it holds the session (the first use reads PostgreSQL).</summary>
    private static async Task Held(ServiceFixture s, string token)
    {
        var before = s.Host.Stores.Sessions!.Count;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, Api.Me, token)).StatusCode);
        }

        Assert.True(s.Host.Stores.Sessions.Count > before, "the instance did not hold the session");
    }

    private static Task<ServiceFixture> SecondInstance(ServiceFixture first, IReadOnlyDictionary<string, string?>? extra = null)
    {
        var more = (extra ?? new Dictionary<string, string?>()).ToDictionary(kv => kv.Key, kv => kv.Value);
        more["Server:MeritBoardId"] = first.Merit;
        more["Server:StonesBoardId"] = first.Stones;
        more["Server:ServiceKey"] = first.Host.Settings.ServiceKey;
        return ServiceFixture.StartAsync("postgres", more, first.Time);
    }
}
