using System.Diagnostics;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Tests.Accounts;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>The game's online account client in a world of its own, on a data directory that survives reopening, against a server on loopback.</summary>
internal sealed class RemoteFixture : IDisposable
{
    private readonly bool _ownsDirectory;

    public RemoteFixture(string server, TempDirectory? directory = null, HttpOptions? http = null, string caCertificate = "", bool init = true, int topEntries = 10, IReadOnlyList<WoodenFish.Platform.Accounts.Local.LeaderboardInfo>? boards = null)
    {
        CaCertificate = caCertificate;
        TopEntries = topEntries;
        _ownsDirectory = directory is null;
        Dir = directory ?? new TempDirectory();
        Server = server;
        HttpOptions = http ?? new HttpOptions { Timeout = TimeSpan.FromSeconds(10) };
        T = new TestWorld();
        Http = new HttpService(HttpOptions);
        T.World.Services.Set(Http);
        T.World.Services.Set<IImageDecoder>(new PngHeaderDecoder());
        Masker = new SecretMasker();
        Service = new RemoteAccountService(T.World, Dir.Path, new AccountServerSettings { Server = server, CaCertificate = caCertificate, TopEntries = topEntries }, Http, boards ?? AccountFixture.Boards, Masker);
        if (init)
        {
            Do(() => Service.Init(AccountFixture.Options, []));
        }
    }

    public string Server { get; }

    public string CaCertificate { get; }

    public int TopEntries { get; }

    public HttpOptions HttpOptions { get; }

    public TempDirectory Dir { get; }

    public TestWorld T { get; }

    public HttpService Http { get; }

    public SecretMasker Masker { get; }

    public RemoteAccountService Service { get; }

    /// <summary>The same player after the game was closed and started again.</summary>
    public RemoteFixture Reopen()
    {
        T.World.Quit();
        return new RemoteFixture(Server, Dir, HttpOptions, CaCertificate, topEntries: TopEntries);
    }

    public void Do(Action action) => T.Do(action);

    public TR Do<TR>(Func<TR> f)
    {
        var result = default(TR)!;
        T.Do(() => result = f());
        return result;
    }

    /// <summary>Steps frames (in real time: the network answers on its own) until the task is done, and returns it.</summary>
    public Task<TR> Finish<TR>(Func<Task<TR>> start, double realSeconds = 20)
    {
        var task = Do(start);
        PumpUntil(() => task.IsCompleted, realSeconds);
        return task;
    }

    public TR Await<TR>(Func<Task<TR>> start, double realSeconds = 20) => Finish(start, realSeconds).GetAwaiter().GetResult();

    /// <summary>The call's failure, which must be a leaderboard error.</summary>
    public LeaderboardException Refusal<TR>(Func<Task<TR>> start, double realSeconds = 20)
    {
        var task = Finish(start, realSeconds);
        Assert.True(task.IsFaulted, "the call succeeded");
        return Assert.IsType<LeaderboardException>(task.Exception!.GetBaseException());
    }

    /// <summary>Frames of 10 ms, each quick (no frame waits for the network), until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, double realSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < realSeconds, $"not done within {realSeconds} s");
            var frame = Stopwatch.StartNew();
            T.Frame(0.01);
            slowest = frame.Elapsed > slowest ? frame.Elapsed : slowest;
            Thread.Sleep(2);
        }

        // Generous: this machine is shared and loaded. That answers arrive only through frames is shown
        // by the stalled server's case, whose call returns before its answer.
        Assert.True(slowest < TimeSpan.FromSeconds(5), $"a frame took {slowest.TotalMilliseconds:F0} ms");
    }

    /// <summary>Signs in through the login sheet with <paramref name="nickname"/>.</summary>
    public LoginResult Login(string nickname)
    {
        var task = Do(() => Service.LoginWithScopes([AccountCodes.PublicProfile]));
        var sheet = Service.Overlay.Login;
        Assert.True(sheet.IsShown);
        Do(() =>
        {
            sheet.NameField.Text = nickname;
            sheet.Authorize();
        });
        PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public Account? Current() => Await(Service.GetCurrentAccount);

    public SubmitScoresResult Submit(string board, long score) => Await(() => Service.SubmitScores([new ScoreItem(board, score)]));

    public PlayerScore? Entry(string board, string collection = AccountCodes.Public) => Await(() => Service.LoadCurrentPlayerScore(board, collection));

    /// <summary>Puts a session in the data directory as a earlier run would have left it.</summary>
    public static void StoreSession(TempDirectory dir, string server, string token = "t0ken-of-an-earlier-run-0000000000000000000", DateTimeOffset? expires = null)
    {
        new SessionFile(dir.Path).Write(new StoredSession(
            server.TrimEnd('/'),
            token,
            expires ?? DateTimeOffset.UtcNow.AddDays(1),
            new AccountInfo("acc0000000000001", "旧道友", "ABCD2345", server.TrimEnd('/') + "/v1/avatars/acc0000000000001.png")));
    }

    public void Dispose()
    {
        T.Dispose();
        Http.Dispose();
        if (_ownsDirectory)
        {
            Dir.Dispose();
        }
    }
}
