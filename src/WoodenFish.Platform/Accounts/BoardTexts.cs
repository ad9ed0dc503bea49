using System.Globalization;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.UI;

namespace WoodenFish.Platform.Accounts;

/// <summary>The leaderboard screen's words, the same for the local stand-in and the online service.</summary>
internal static class BoardTexts
{
    /// <summary>"功德榜 · 全服": the board's title and the page shown.</summary>
    public static string Title(LeaderboardInfo? board, BoardView view, Language language)
    {
        var title = board?.TitleIn(language) ?? PlatformText.BoardUntitled.In(language);
        var page = view switch
        {
            BoardView.Friends => PlatformText.BoardTitleFriends,
            BoardView.AroundMe => PlatformText.BoardTitleAroundMe,
            _ => PlatformText.BoardTitlePublic,
        };
        return page.Format(language, title);
    }

    /// <summary>The player's own line: rank and score, or not on the board yet.</summary>
    public static string Mine(long? rank, long score, Language language) => rank is { } r
        ? PlatformText.BoardMyRank.Format(language, r.ToString(CultureInfo.InvariantCulture), score.ToString(CultureInfo.InvariantCulture))
        : PlatformText.BoardNotRanked.In(language);

    /// <summary>What the screen says instead of the lines when the board could not be read.</summary>
    public static string Failure(int code, Language language) => (code switch
    {
        AccountCodes.NetworkUnavailable => PlatformText.BoardNetworkUnavailable,
        AccountCodes.TimedOut => PlatformText.BoardTimedOut,
        AccountCodes.NotLoggedIn => PlatformText.BoardSignedOut,
        AccountCodes.LeaderboardNotFound => PlatformText.BoardNotFound,
        AccountCodes.RateLimited => PlatformText.BoardRateLimited,
        _ => PlatformText.BoardUnreadable,
    }).In(language);
}
