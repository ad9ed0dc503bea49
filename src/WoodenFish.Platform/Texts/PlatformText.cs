using WoodenFish.UI;

namespace WoodenFish.Platform;

/// <summary>
/// The texts the platform's own screens and messages show: the account and advert stand-ins'
/// screens, and the store's words for why a save failed.
/// </summary>
public static class PlatformText
{
    public static readonly TextCatalogue Catalogue = TextCatalogue.Embedded("platform", typeof(PlatformText).Assembly);

    // The rewarded video and the splash.
    public static readonly TextKey AdSkip = Key("ad.skip");
    public static readonly TextKey AdClose = Key("ad.close");
    public static readonly TextKey AdWatchHint = Key("ad.watchHint");
    public static readonly TextKey AdRewarded = Key("ad.rewarded");
    public static readonly TextKey AdLearnMore = Key("ad.learnMore");

    /// <summary>{0}: whole seconds left.</summary>
    public static readonly TextKey AdRewardIn = Key("ad.rewardIn");

    /// <summary>{0}: whole seconds left.</summary>
    public static readonly TextKey AdSplashSkip = Key("ad.splashSkip");

    // The account service's login sheet.
    public static readonly TextKey LoginTitle = Key("login.title");
    public static readonly TextKey LoginAsk = Key("login.ask");
    public static readonly TextKey LoginName = Key("login.name");
    public static readonly TextKey LoginAuthorize = Key("login.authorize");
    public static readonly TextKey LoginCancel = Key("login.cancel");

    /// <summary>{0}: the name of the account this device signs in to.</summary>
    public static readonly TextKey LoginAskThisDevice = Key("login.askThisDevice");
    public static readonly TextKey LoginAskRecovery = Key("login.askRecovery");
    public static readonly TextKey LoginRecoveryCode = Key("login.recoveryCode");
    public static readonly TextKey LoginNewAccount = Key("login.newAccount");
    public static readonly TextKey LoginUseRecoveryCode = Key("login.useRecoveryCode");
    public static readonly TextKey LoginBack = Key("login.back");

    // The account service's leaderboard screen.
    public static readonly TextKey BoardBrand = Key("board.brand");
    public static readonly TextKey BoardFriends = Key("board.friends");
    public static readonly TextKey BoardPublic = Key("board.public");
    public static readonly TextKey BoardAroundMe = Key("board.aroundMe");
    public static readonly TextKey BoardHeadRank = Key("board.head.rank");
    public static readonly TextKey BoardHeadName = Key("board.head.name");
    public static readonly TextKey BoardHeadScore = Key("board.head.score");
    public static readonly TextKey BoardShare = Key("board.share");
    public static readonly TextKey BoardPrevious = Key("board.previous");
    public static readonly TextKey BoardNext = Key("board.next");
    public static readonly TextKey BoardClose = Key("board.close");
    public static readonly TextKey BoardMe = Key("board.me");
    public static readonly TextKey BoardEmpty = Key("board.empty");
    public static readonly TextKey BoardLoading = Key("board.loading");
    public static readonly TextKey BoardNotRanked = Key("board.notRanked");
    public static readonly TextKey BoardNotRankedHint = Key("board.notRankedHint");

    /// <summary>{0}: the rank, {1}: the score.</summary>
    public static readonly TextKey BoardMyRank = Key("board.myRank");

    /// <summary>{0}: the board's title.</summary>
    public static readonly TextKey BoardTitleFriends = Key("board.title.friends");
    public static readonly TextKey BoardTitlePublic = Key("board.title.public");
    public static readonly TextKey BoardTitleAroundMe = Key("board.title.aroundMe");
    public static readonly TextKey BoardUntitled = Key("board.untitled");

    // The board's windows and the season's time left.
    public static readonly TextKey WindowAllTime = Key("board.window.allTime");
    public static readonly TextKey WindowWeekly = Key("board.window.weekly");
    public static readonly TextKey WindowMonthly = Key("board.window.monthly");
    public static readonly TextKey AllTimeLine = Key("board.season.allTime");

    /// <summary>{0}: the window ("本周"), {1}: days, {2}: hours.</summary>
    public static readonly TextKey SeasonLeftDays = Key("board.season.leftDays");

    /// <summary>{0}: the window, {1}: hours, {2}: minutes.</summary>
    public static readonly TextKey SeasonLeftHours = Key("board.season.leftHours");

    /// <summary>{0}: the window, {1}: minutes.</summary>
    public static readonly TextKey SeasonLeftMinutes = Key("board.season.leftMinutes");

    /// <summary>{0}: the window: its season is over and being ranked.</summary>
    public static readonly TextKey SeasonClosing = Key("board.season.closing");

    // The online service's failures, as its leaderboard screen tells them.
    public static readonly TextKey BoardNetworkUnavailable = Key("board.error.network");
    public static readonly TextKey BoardTimedOut = Key("board.error.timeout");
    public static readonly TextKey BoardSignedOut = Key("board.error.signedOut");
    public static readonly TextKey BoardNotFound = Key("board.error.notFound");
    public static readonly TextKey BoardRateLimited = Key("board.error.rateLimited");
    public static readonly TextKey BoardUnreadable = Key("board.error.other");

    // Why a save failed (a clause of the notice), and why a file is not a save (a sentence).
    public static readonly TextKey SaveCauseDiskFull = Key("save.cause.diskFull");
    public static readonly TextKey SaveCauseReadOnly = Key("save.cause.readOnly");
    public static readonly TextKey SaveCauseBusy = Key("save.cause.busy");
    public static readonly TextKey SaveCauseIoError = Key("save.cause.ioError");
    public static readonly TextKey SaveCauseDamaged = Key("save.cause.damaged");
    public static readonly TextKey SaveCauseRefused = Key("save.cause.refused");
    public static readonly TextKey SaveCauseOther = Key("save.cause.other");

    /// <summary>{0}: why (one of the save.cause texts).</summary>
    public static readonly TextKey SaveFailingNotice = Key("save.failingNotice");
    public static readonly TextKey SaveFileMissing = Key("save.file.missing");
    public static readonly TextKey SaveFileDamaged = Key("save.file.damaged");
    public static readonly TextKey SaveFileNotOurs = Key("save.file.notOurs");

    /// <summary>A window's tab ("本周", "总榜"); a window without a text of its own by its definition's title.</summary>
    public static string WindowTitle(Contracts.BoardWindow window, Language language) => window.Length switch
    {
        Contracts.SeasonLength.None => WindowAllTime.In(language),
        Contracts.SeasonLength.Week => WindowWeekly.In(language),
        Contracts.SeasonLength.Month => WindowMonthly.In(language),
        _ => window.Title,
    };

    private static TextKey Key(string id) => new(Catalogue, id);
}
