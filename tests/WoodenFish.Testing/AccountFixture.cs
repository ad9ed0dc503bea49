/*
 * Runs a LocalAccountService inside a TestWorld on a temporary directory, so tests can sign in,
 * submit scores and read entries. Plain calls pass through Do, which hands them to the TestWorld;
 * calls returning a task pass through Await, which starts them the same way and then steps frames
 * until the answer arrives. Reopen builds a second fixture on the same directory, and EventLog
 * records leaderboard events for a test to inspect.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;

namespace WoodenFish.Testing;

/// <summary>The local account service in a world of its own, on a data directory that survives reopening.</summary>
internal sealed class AccountFixture : IDisposable
{
    public static readonly LeaderboardInfo[] Boards =
    [
        new("xf8k2m5q9w3r7t1y4u", "功德榜", 60000, GameText.BoardTitles["merit"]),
        new("ls3n7b1v5c9x2z6a8d", "灵石榜", 3000, GameText.BoardTitles["stones"]),
    ];

    /// <summary>
    /// Repeats the id in the first Boards entry, as LS does the second; change both places
    /// together.
    /// </summary>
    public const string XF = "xf8k2m5q9w3r7t1y4u";
    public const string LS = "ls3n7b1v5c9x2z6a8d";

    /// <summary>
    /// True only when the constructor made the directory, so a reopened fixture leaves deletion to
    /// the first one.
    /// </summary>
    private readonly bool _ownsDirectory;

    public AccountFixture(LocalAccountSettings? settings = null, TempDirectory? directory = null, bool init = true, IReadOnlyList<LeaderboardInfo>? boards = null)
    {
        _ownsDirectory = directory is null;
        Dir = directory ?? new TempDirectory();
        Settings = settings ?? new LocalAccountSettings { LatencySeconds = 0, Rivals = 0 };
        T = new TestWorld();
        Service = new LocalAccountService(T.World, Dir.Path, Settings, boards ?? Boards);
        if (init)
        {
            Do(() => Service.Init(Options, []));
        }
    }

    public static AccountSdkOptions Options { get; } = new()
    {
        ClientId = ShippedSettings.TapTap.ClientId,
        ClientToken = ShippedSettings.TapTap.ClientToken,
        EnableLog = true,
    };

    public TempDirectory Dir { get; }

    public LocalAccountSettings Settings { get; }

    public TestWorld T { get; }

    public LocalAccountService Service { get; }

    /// <summary>The same device after the game was closed and started again.</summary>
    public AccountFixture Reopen(LocalAccountSettings? settings = null)
    {
        // The old world quits before a new service opens the same directory. A custom board list
        // is not carried over: the new fixture falls back to Boards.
        T.World.Quit();
        return new AccountFixture(settings ?? Settings, Dir);
    }

    public void Do(Action action) => T.Do(action);

    public T2 Do<T2>(Func<T2> f)
    {
        // T.Do takes an Action, so the value comes out through this captured local.
        var result = default(T2)!;
        T.Do(() => result = f());
        return result;
    }

    /// <summary>Steps frames until the task is done (answers arrive in the frame loop) and returns its result.</summary>
    public T2 Await<T2>(Func<Task<T2>> start, double frame = 0.01)
    {
        var task = Do(start);
        // At the default step, 1000 frames add up to 10; slower answers need a larger frame.
        for (var i = 0; i < 1000 && !task.IsCompleted; i++)
        {
            T.Frame(frame);
        }

        Assert.True(task.IsCompleted, "no answer after 1000 frames");
        // Rethrows a failed task's own exception, not an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The result of a task that must have completed by now.</summary>
    public static T2 Done<T2>(Task<T2> task)
    {
        Assert.True(task.IsCompleted, "the answer has not arrived");
        return task.GetAwaiter().GetResult();
    }

    public Account SignIn(string name) => Do(() => Service.SignIn(name));

    public SubmitScoresResult Submit(string board, long score) => Await(() => Service.SubmitScores([new ScoreItem(board, score)]));

    public PlayerScore? Entry(string board, string collection = "public") => Await(() => Service.LoadCurrentPlayerScore(board, collection));

    public void Dispose()
    {
        T.Dispose();
        if (_ownsDirectory)
        {
            Dir.Dispose();
        }
    }
}

/// <summary>Collects the service's leaderboard events.</summary>
internal sealed class EventLog : ILeaderboardEventReceiver
{
    public List<(int Code, string Message)> Events { get; } = new();

    public void OnLeaderboardResult(int code, string message) => Events.Add((code, message));
}
