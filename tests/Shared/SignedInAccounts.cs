using WoodenFish.Platform.Accounts;

namespace WoodenFish.Testing;

/// <summary>
/// An account service with one player signed in, answering every call at once: scores are taken
/// as they come and leaderboards hold no entry. Shared by the headless programs (the kill tests'
/// child, the benchmarks), which must not wait on the local service's latency or screens.
/// </summary>
internal sealed class SignedInAccounts(Account player) : IAccountService
{
    public void Init(AccountSdkOptions options, IReadOnlyList<IAccountModuleOptions> moduleOptions)
    {
    }

    public Task<LoginResult> LoginWithScopes(IReadOnlyList<string> scopes) => Task.FromResult(LoginResult.Success);

    public Task<Account?> GetCurrentAccount() => Task.FromResult<Account?>(player);

    public void Logout()
    {
    }

    public void RegisterLeaderboardCallback(ILeaderboardEventReceiver receiver)
    {
    }

    public void UnregisterLeaderboardCallback(ILeaderboardEventReceiver receiver)
    {
    }

    public void SetShareCallback(LeaderboardShareCallback callback)
    {
    }

    public Task<SubmitScoresResult> SubmitScores(IReadOnlyList<ScoreItem> scores) =>
        Task.FromResult(new SubmitScoresResult(scores.Select(s => new SubmittedScore(s.LeaderboardId, s.Score, s.Score, true)).ToArray()));

    public Task<PlayerScore?> LoadCurrentPlayerScore(string leaderboardId, string collection, string? periodToken = null) =>
        Task.FromResult<PlayerScore?>(null);

    public void OpenLeaderboard(string leaderboardId, string collection)
    {
    }

    public void TrackEvent(string name, string propertiesJson)
    {
    }
}
