using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Web;


namespace WoodenFish.Testing;

public sealed partial class GameHarness
{
    /// <summary>The account service's fake: a test sets who is signed in and what each call answers.</summary>
    public FakeAccounts Accounts { get; private set; } = null!;

    /// <summary>The account service's fake, set before the game is installed.</summary>
    private void InstallAccountFakes()
    {
        Accounts = new FakeAccounts();
        World.Services.Set<IAccountService>(Accounts);
        World.Services.Set<IAnalytics>(Accounts);
        World.Services.Set(ShippedSettings.TapTap);
        if (World.Services.TryGet<HttpService>() is null)
        {
            // The avatar download; file: addresses need no network. The tests' pictures sit in
            // temporary folders, which stand in for the data directory's avatars folder.
            World.Services.Set(new HttpService(fileRoot: Path.GetTempPath()));
        }
    }
}

/// <summary>
/// An in-memory account service. Answers complete at once unless <see cref="Hold"/> is set;
/// held answers complete when the test calls <see cref="Release"/> (do it inside h.Do, as the
/// main thread would).
/// </summary>
public sealed class FakeAccounts : IAccountService
{
    private readonly List<Action> _held = new();

    public static Account Player { get; } = new("open-1", "青云子", "file:///tmp/wf-avatar.png", "tok-SECRET-8f3e2a91c7");

    /// <summary>Who is signed in (null: nobody).</summary>
    public Account? SignedIn { get; set; }

    /// <summary>What the next login answers. A success signs <see cref="LoginAccount"/> in.</summary>
    public LoginResult NextLogin { get; set; } = LoginResult.Success;

    public Account LoginAccount { get; set; } = Player;

    /// <summary>The player's entries by leaderboard id (absent: no entry).</summary>
    public Dictionary<string, PlayerScore> Entries { get; } = new();

    /// <summary>Set: submissions fail with it.</summary>
    public Exception? SubmitError { get; set; }

    /// <summary>Set: loads fail with it.</summary>
    public Exception? LoadError { get; set; }

    /// <summary>Answers wait for <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    public AccountSdkOptions? InitOptions { get; private set; }

    public int InitCount { get; private set; }

    public int LoginCount { get; private set; }

    public List<IReadOnlyList<string>> LoginScopes { get; } = new();

    public int LogoutCount { get; private set; }

    public List<ScoreItem> Submitted { get; } = new();

    public List<(string Id, string Collection, string? Period)> Loads { get; } = new();

    public List<(string Id, string Collection)> Opened { get; } = new();

    public List<ILeaderboardEventReceiver> Receivers { get; } = new();

    public LeaderboardShareCallback? Share { get; private set; }

    public List<(string Name, string Properties)> Events { get; } = new();

    public int HeldCount => _held.Count;

    public void Init(AccountSdkOptions options, IReadOnlyList<IAccountModuleOptions> moduleOptions)
    {
        InitOptions = options;
        InitCount++;
    }

    public Task<LoginResult> LoginWithScopes(IReadOnlyList<string> scopes)
    {
        LoginCount++;
        LoginScopes.Add(scopes.ToArray());
        var result = NextLogin;
        return Answer(() =>
        {
            if (result.Status == LoginStatus.Success)
            {
                SignedIn = LoginAccount;
            }

            return result;
        });
    }

    public Task<Account?> GetCurrentAccount()
    {
        var account = SignedIn;
        return Task.FromResult(account);
    }

    public void Logout()
    {
        LogoutCount++;
        SignedIn = null;
    }

    public void RegisterLeaderboardCallback(ILeaderboardEventReceiver receiver)
    {
        if (!Receivers.Contains(receiver))
        {
            Receivers.Add(receiver);
        }
    }

    public void UnregisterLeaderboardCallback(ILeaderboardEventReceiver receiver) => Receivers.Remove(receiver);

    public void SetShareCallback(LeaderboardShareCallback callback) => Share = callback;

    public Task<SubmitScoresResult> SubmitScores(IReadOnlyList<ScoreItem> scores)
    {
        Submitted.AddRange(scores);
        var error = SubmitError;
        return Answer(() =>
        {
            if (error is not null)
            {
                throw error;
            }

            return new SubmitScoresResult(scores.Select(s => new SubmittedScore(s.LeaderboardId, s.Score, s.Score, true)).ToArray());
        });
    }

    public Task<PlayerScore?> LoadCurrentPlayerScore(string leaderboardId, string collection, string? periodToken = null)
    {
        Loads.Add((leaderboardId, collection, periodToken));
        var error = LoadError;
        return Answer(() =>
        {
            if (error is not null)
            {
                throw error;
            }

            return Entries.TryGetValue(leaderboardId, out var e) ? e : null;
        });
    }

    public void OpenLeaderboard(string leaderboardId, string collection) => Opened.Add((leaderboardId, collection));

    public void TrackEvent(string name, string propertiesJson) => Events.Add((name, propertiesJson));

    /// <summary>Raises a leaderboard event to every registered receiver.</summary>
    public void RaiseEvent(int code, string message)
    {
        foreach (var r in Receivers.ToArray())
        {
            r.OnLeaderboardResult(code, message);
        }
    }

    /// <summary>Completes every held answer, in order.</summary>
    public void Release()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var complete in held)
        {
            complete();
        }
    }

    private Task<T> Answer<T>(Func<T> produce)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Complete()
        {
            try
            {
                tcs.SetResult(produce());
            }
            catch (Exception e)
            {
                tcs.SetException(e);
            }
        }

        if (Hold)
        {
            _held.Add(Complete);
        }
        else
        {
            Complete();
        }

        return tcs.Task;
    }
}
