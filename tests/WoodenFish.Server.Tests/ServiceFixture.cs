/*
 * Hosts the service inside the test process and gives tests an HTTP client, a clock they control
 * and helpers for common requests. StartAsync builds the settings in layers, starts the host on a
 * port chosen by the system and points the client at it. Helpers come in two kinds: those
 * returning the raw response leave refusals to the test, while those returning a reply object
 * assert success first. TestDevice adds a signing key on top of the fixture and fetches a fresh
 * challenge for each proof it makes. Disposing the fixture stops the host and deletes its data
 * directory.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;

namespace WoodenFish.Server.Tests;

/// <summary>A service in this process on a loopback port (plain HTTP, as tests may), with a client and helpers.</summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    private readonly string _directory;

    private ServiceFixture(ServiceHost host, string directory, ManualTime time, string[] boards)
    {
        Host = host;
        _directory = directory;
        Time = time;
        Merit = boards[0];
        Stones = boards[1];
        // The host was started on port 0, so the actual address must be asked of it.
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public ServiceHost Host { get; }

    public HttpClient Http { get; }

    public ManualTime Time { get; }

    public string Merit { get; }

    public string Stones { get; }

    /// <summary>
    /// Thursday 16:00 in Shanghai, in week 2026-W52, a little over three days before that week
    /// ends.
    /// </summary>
    public static DateTimeOffset Start { get; } = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);

    /// <summary>Settings every test service gets; <paramref name="extra"/> adds or overrides.</summary>
    /// <param name="time">The service's clock; null: a new one from <see cref="Start"/> (a second instance shares the first's).</param>
    public static async Task<ServiceFixture> StartAsync(string store = "sqlite", IReadOnlyDictionary<string, string?>? extra = null, ManualTime? time = null)
    {
        var directory = Directory.CreateTempSubdirectory("wfs-api-").FullName;
        var boards = TestServices.FreshBoards();
        // The rate limits are set far above what a test sends, so that load from one address is
        // not refused. A test about limits passes its own values through extra.
        var settings = new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = directory,
            ["Server:Listen"] = "http://127.0.0.1:0",
            ["Server:AllowPlainHttpOnLoopback"] = "true",
            ["Server:Store"] = store,
            ["Server:MeritBoardId"] = boards[0],
            ["Server:StonesBoardId"] = boards[1],
            ["Server:RateLimits:PerAddressPerSecond"] = "100000",
            ["Server:RateLimits:PerAddressBurst"] = "100000",
            ["Server:RateLimits:PerAccountPerSecond"] = "100000",
            ["Server:RateLimits:PerAccountBurst"] = "100000",
            ["Server:RateLimits:AccountsPerAddressPerMinute"] = "100000",
            ["Server:RateLimits:AccountsPerMinute"] = "100000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        // The check for both servers comes before their connection settings are read.
        if (store == "postgres")
        {
            TestServices.RequirePostgresAndRedis();
            settings["Server:Postgres:ConnectionString"] = TestServices.Postgres;
            // A key of its own: shared buckets in Redis are named by it, so tests sharing the cluster never meet.
            settings["Server:ServiceKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            settings["Server:Redis:Configuration"] = TestServices.Redis;
            settings["Server:Redis:ProbeMilliseconds"] = "200";
        }

        // Applied last and through the indexer, so extra replaces a default instead of failing on
        // a duplicate key. Merit and Stones are taken from the fresh ids, not from the settings,
        // so overriding the board ids here does not change those two properties.
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>())
        {
            settings[k] = v;
        }

        time ??= new ManualTime(Start);
        var host = await ServiceHost.StartAsync(settings, time);
        return new ServiceFixture(host, directory, time, boards);
    }

    /// <summary>
    /// Creates an account from a nickname alone, without a device proof; TestDevice.Create is the
    /// way with one.
    /// </summary>
    public async Task<SignInReply> CreateAccount(string nickname)
    {
        var response = await Http.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest(nickname), ContractsJsonContext.Default.CreateAccountRequest);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply))!;
    }

    /// <summary>
    /// Without a token no Authorization header is sent, which makes the request anonymous. A
    /// request message can be sent only once, so each call builds a new one.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, string? token = null, string? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        return request;
    }

    /// <summary>
    /// Does not look at the status, so a test can pass an expected refusal on to Error.
    /// </summary>
    public async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token = null, string? json = null) =>
        await Http.SendAsync(Request(method, path, token, json));

    /// <summary>
    /// The method can be changed because some replies are fetched by POST, as the device challenge
    /// is.
    /// </summary>
    public async Task<T> Get<T>(string path, string? token, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, HttpMethod? method = null)
    {
        var response = await Send(method ?? HttpMethod.Get, path, token);
        // The message is built even on success, so the body is read twice. That works because
        // SendAsync has already buffered the whole content.
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync(type))!;
    }

    public async Task<SubmitScoreReply> Submit(string board, string token, long score)
    {
        // Doubled braces are literal in an interpolated string: a score of 50 is sent as
        // {"score":50}.
        var response = await Send(HttpMethod.Post, Api.Scores(board), token, $"{{\"score\":{score}}}");
        Assert.True(response.IsSuccessStatusCode, $"submit {score}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.SubmitScoreReply))!;
    }

    /// <summary>The error a refused request carried.</summary>
    public static async Task<(int Status, string Code)> Error(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        var error = System.Text.Json.JsonSerializer.Deserialize(body, ContractsJsonContext.Default.ErrorReply);
        // If the JSON yields no error code, the body itself stands in for it, so a failed
        // comparison shows what the service really sent.
        return ((int)response.StatusCode, error?.Error.Code ?? "(no error body: " + body + ")");
    }

    /// <summary>
    /// The host must be down before the directory is deleted, since the service keeps its data
    /// there.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        TestServices.DeleteDirectory(_directory);
    }
}

/// <summary>A device as the game is one: a P-256 key it signs the service's challenges with.</summary>
public sealed class TestDevice : IDisposable
{
    private readonly ServiceFixture _s;

    public TestDevice(ServiceFixture s) => _s = s;

    /// <summary>
    /// Made once per device, so later proofs from the same object are signed with the key that
    /// created the account.
    /// </summary>
    public System.Security.Cryptography.ECDsa Key { get; } = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    /// <summary>A fresh challenge, signed for the route it is sent to.</summary>
    public async Task<DeviceProof> Prove(ApiRoute route)
    {
        // The challenge route takes no token, so a device can prove itself before it has an
        // account. The signature covers the route as well, which is why callers name the route
        // they are about to use.
        var challenge = await _s.Get(ApiRoutes.Challenge.Template, null, ContractsJsonContext.Default.ChallengeReply, HttpMethod.Post);
        return DeviceSignatures.Prove(Key, route, challenge.Challenge);
    }

    /// <summary>
    /// Passing a proof lets a test send a used or mismatched one; left out, a new challenge is
    /// fetched and signed for account creation.
    /// </summary>
    public async Task<HttpResponseMessage> TryCreate(string nickname, string? idempotencyKey = null, DeviceProof? proof = null)
    {
        var body = System.Text.Json.JsonSerializer.Serialize(new CreateAccountRequest(nickname, proof ?? await Prove(ApiRoutes.CreateAccount)), ContractsJsonContext.Default.CreateAccountRequest);
        var request = _s.Request(HttpMethod.Post, Api.Accounts, json: body);
        if (idempotencyKey is not null)
        {
            request.Headers.Add(Api.IdempotencyKeyHeader, idempotencyKey);
        }

        // Sent through the client directly, because the fixture's Send has no parameter for the
        // extra header.
        return await _s.Http.SendAsync(request);
    }

    public async Task<SignInReply> Create(string nickname)
    {
        // The lambda leaves the proof out, so a second attempt fetches and signs a new challenge
        // and does not repeat the refused one.
        var response = await ProvenAgainIfPruned(() => TryCreate(nickname));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply))!;
    }

    /// <summary>
    /// The recovery code is optional and travels beside the proof, not in place of it.
    /// </summary>
    public async Task<HttpResponseMessage> TrySignIn(string? recoveryCode = null, DeviceProof? proof = null) =>
        await _s.Send(HttpMethod.Post, ApiRoutes.SignIn.Template, null, System.Text.Json.JsonSerializer.Serialize(new SignInRequest(proof ?? await Prove(ApiRoutes.SignIn), recoveryCode), ContractsJsonContext.Default.SignInRequest));

    public async Task<SignInReply> SignIn(string? recoveryCode = null)
    {
        var response = await ProvenAgainIfPruned(() => TrySignIn(recoveryCode));
        Assert.True(response.IsSuccessStatusCode, $"sign-in: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply))!;
    }

    /// <summary>
    /// Refreshing takes only the refresh token: neither a device proof nor a bearer token is sent.
    /// </summary>
    public Task<HttpResponseMessage> TryRefresh(string refreshToken) =>
        _s.Send(HttpMethod.Post, ApiRoutes.RefreshSession.Template, null, System.Text.Json.JsonSerializer.Serialize(new RefreshRequest(refreshToken), ContractsJsonContext.Default.RefreshRequest));

    /// <summary>The recovery code, revealed (or replaced) with this device's fresh proof.</summary>
    public async Task<HttpResponseMessage> TryRecoveryCode(string token, ApiRoute route, DeviceProof? proof = null) =>
        await _s.Send(HttpMethod.Post, route.Template, token, System.Text.Json.JsonSerializer.Serialize(proof ?? await Prove(route), ContractsJsonContext.Default.DeviceProof));

    public void Dispose() => Key.Dispose();

    /// <summary>
    /// The PostgreSQL tests share one database, and an instance prunes the challenges expired by its
    /// own clock: a test whose clock is days ahead can prune the one this device just asked for. Such a
    /// refusal (401 invalid_proof) is answered once more with a new challenge; a second refusal stands.
    /// </summary>
    private static async Task<HttpResponseMessage> ProvenAgainIfPruned(Func<Task<HttpResponseMessage>> send)
    {
        var response = await send();
        // Any other refusal, even a 401 with a different code, is returned at once. Reading the
        // error here leaves the buffered body readable for the caller.
        if (response.StatusCode == HttpStatusCode.Unauthorized && (await ServiceFixture.Error(response)).Code == ErrorCodes.InvalidProof)
        {
            response = await send();
        }

        return response;
    }
}
