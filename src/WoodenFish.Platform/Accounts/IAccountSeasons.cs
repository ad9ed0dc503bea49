namespace WoodenFish.Platform.Accounts;

/// <summary>
/// The seasons of the boards' windows (this week's board), as both account services keep them.
/// Calls are made on the main thread and answers resume there; failures are those of the
/// leaderboard calls (<see cref="LeaderboardException"/>, or no network).
/// </summary>
public interface IAccountSeasons
{
    /// <summary>
    /// The signed-in player's final standing in the season before this one of a board's window
    /// ("weekly": last week), or null when the player has no score there or its ranks are not settled yet.
    /// </summary>
    Task<SeasonRecap?> LoadLastSeason(string leaderboardId, string window);
}

/// <summary>A player's final rank and score in one past season of a board's window.</summary>
public sealed record SeasonRecap(string LeaderboardId, string Window, string SeasonId, long Rank, long Score);
