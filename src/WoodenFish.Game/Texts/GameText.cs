/*
 * Gives each text a named field, so callers refer to a member the compiler checks and the id
 * string is written once, here. Key pairs an id with the shared Catalogue, Keys does the same for
 * a numbered family, and the dictionaries build their ids from a prefix and a data key. The
 * initialisers run once, from top to bottom, so Catalogue has to stay above the keys that read it.
 * If one of them throws, for instance on a duplicate dictionary key, the whole class fails with a
 * TypeInitializationException. A new text needs a field here and an entry with the same id in both
 * language files.
 */
using WoodenFish.UI;

namespace WoodenFish.Game.Texts;

/// <summary>
/// Every text the game shows, by id (the Chinese and English texts are in <c>Texts/zh-Hans.json</c>
/// and <c>Texts/en.json</c>): the panels, the market, the realms, the prompts. Numbered places
/// (<c>{0}</c>) are filled with <see cref="TextKey.Format"/>, numbers formatted first.
/// </summary>
public static class GameText
{
    /// <summary>
    /// Must remain the first field. Static initialisers run in textual order, and Key reads this
    /// field at the moment it is called, so a key declared above this line would be built with a
    /// null catalogue and the compiler would not object. The assembly passed in is the one that
    /// declares GameText, whichever assembly happens to touch the class first.
    /// </summary>
    public static readonly TextCatalogue Catalogue = TextCatalogue.Embedded("game", typeof(GameText).Assembly);

    /// <summary>
    /// The field name and the id are independent: renaming the field leaves the language files
    /// alone, while changing the id needs the same change in both of them.
    /// </summary>
    public static readonly TextKey GameName = Key("game.name");

    public static readonly TextKey SplashMotto = Key("splash.motto");
    public static readonly TextKey SplashLogin = Key("splash.login");
    public static readonly TextKey SplashHint = Key("splash.hint");
    public static readonly TextKey SplashVersion = Key("splash.version");
    public static readonly TextKey SplashLoading = Key("splash.loading");

    /// <summary>
    /// The menu entries that follow come in pairs sharing a middle part: menu.shop.title goes with
    /// menu.shop.opener, menu.settings.title with menu.settings.opener, and so on for daily,
    /// backgrounds, ranks and boards. A new entry of this kind needs both ids.
    /// </summary>
    public static readonly TextKey MenuShopTitle = Key("menu.shop.title");
    public static readonly TextKey MenuShopOpener = Key("menu.shop.opener");
    public static readonly TextKey MenuSettingsTitle = Key("menu.settings.title");
    public static readonly TextKey MenuSettingsOpener = Key("menu.settings.opener");
    public static readonly TextKey MenuDailyTitle = Key("menu.daily.title");
    public static readonly TextKey MenuDailyOpener = Key("menu.daily.opener");
    public static readonly TextKey MenuBackgroundsTitle = Key("menu.backgrounds.title");
    public static readonly TextKey MenuBackgroundsOpener = Key("menu.backgrounds.opener");
    public static readonly TextKey MenuRanksTitle = Key("menu.ranks.title");
    public static readonly TextKey MenuRanksOpener = Key("menu.ranks.opener");
    public static readonly TextKey MenuBoardsTitle = Key("menu.boards.title");
    public static readonly TextKey MenuBoardsOpener = Key("menu.boards.opener");
    /// <summary>
    /// From here the menu ids have no title and opener pair; each is a single text directly under
    /// the menu prefix.
    /// </summary>
    public static readonly TextKey MenuCultivate = Key("menu.cultivate");
    public static readonly TextKey MenuMarket = Key("menu.market");
    public static readonly TextKey MenuAlreadyHere = Key("menu.alreadyHere");

    public static readonly TextKey SettingsMusic = Key("settings.music");
    public static readonly TextKey SettingsEffects = Key("settings.effects");
    public static readonly TextKey SettingsClearData = Key("settings.clearData");
    public static readonly TextKey SettingsLogout = Key("settings.logout");
    public static readonly TextKey SettingsExport = Key("settings.export");
    public static readonly TextKey SettingsImport = Key("settings.import");
    public static readonly TextKey SettingsStats = Key("settings.stats");
    public static readonly TextKey SettingsMore = Key("settings.more");
    public static readonly TextKey SettingsLanguage = Key("settings.language");

    public static readonly TextKey NumberPercent = Key("number.percent");

    /// <summary>
    /// Clearing and importing each have their own title and question, so rewording one prompt
    /// leaves the other as it is.
    /// </summary>
    public static readonly TextKey ClearTitle = Key("clear.title");
    public static readonly TextKey ClearQuestion = Key("clear.question");

    public static readonly TextKey ImportTitle = Key("import.title");
    public static readonly TextKey ImportQuestion = Key("import.question");

    public static readonly TextKey StatsTitle = Key("stats.title");
    public static readonly TextKey StatsStrikes = Key("stats.strikes");
    public static readonly TextKey StatsMerit = Key("stats.merit");
    public static readonly TextKey StatsPassed = Key("stats.passed");
    public static readonly TextKey StatsFailed = Key("stats.failed");
    public static readonly TextKey StatsStonesEarned = Key("stats.stonesEarned");
    public static readonly TextKey StatsStonesSpent = Key("stats.stonesSpent");
    public static readonly TextKey StatsPlayed = Key("stats.played");
    public static readonly TextKey StatsBegan = Key("stats.began");
    public static readonly TextKey StatsToday = Key("stats.today");

    public static readonly TextKey MoreTitle = Key("more.title");
    /// <summary>
    /// The two states are two whole texts, not one text with a filled-in word, so each language can
    /// phrase them freely. A change of wording usually concerns both.
    /// </summary>
    public static readonly TextKey MoreFlashingOff = Key("more.flashingOff");
    public static readonly TextKey MoreFlashingOn = Key("more.flashingOn");
    public static readonly TextKey MoreTextSize = Key("more.textSize");
    public static readonly TextKey MoreBackgroundVolume = Key("more.backgroundVolume");
    public static readonly TextKey MoreKeysTitle = Key("more.keysTitle");
    public static readonly TextKey MoreKeys = Key("more.keys");

    public static readonly TextKey SaveExported = Key("save.exported");
    public static readonly TextKey SaveExportFailed = Key("save.exportFailed");
    public static readonly TextKey SaveNotImported = Key("save.notImported");
    public static readonly TextKey SaveBackupFailed = Key("save.backupFailed");
    public static readonly TextKey SaveImportFailed = Key("save.importFailed");
    public static readonly TextKey SaveImported = Key("save.imported");
    /// <summary>
    /// save.restored, save.restoredLatest and save.startedFresh are three separate messages. The
    /// first id is a prefix of the second, so a text search for it finds both.
    /// </summary>
    public static readonly TextKey SaveRestored = Key("save.restored");
    public static readonly TextKey SaveRestoredLatest = Key("save.restoredLatest");
    public static readonly TextKey SaveStartedFresh = Key("save.startedFresh");
    public static readonly TextKey SaveNoExportHere = Key("save.noExportHere");
    public static readonly TextKey SaveNoImportHere = Key("save.noImportHere");

    public static readonly TextKey TribulationBanner = Key("tribulation.banner");
    public static readonly TextKey TribulationStorm = Key("tribulation.storm");
    public static readonly TextKey TribulationFailedAsk = Key("tribulation.failedAsk");
    public static readonly TextKey TribulationWatch = Key("tribulation.watch");
    public static readonly TextKey TribulationGiveUp = Key("tribulation.giveUp");
    /// <summary>
    /// This id, tribulation.passed and stats.passed are different texts with close names. Check
    /// which field a screen uses before editing one of them, because a change to one does not reach
    /// the others.
    /// </summary>
    public static readonly TextKey TribulationCleared = Key("tribulation.cleared");
    public static readonly TextKey TribulationNotCleared = Key("tribulation.notCleared");
    public static readonly TextKey TribulationChance = Key("tribulation.chance");
    public static readonly TextKey TribulationPending = Key("tribulation.pending");
    public static readonly TextKey TribulationPassed = Key("tribulation.passed");
    public static readonly TextKey TribulationReached = Key("tribulation.reached");
    public static readonly TextKey TribulationBreakthrough = Key("tribulation.breakthrough");

    /// <summary>
    /// Shares the realm.major prefix with MajorRealms but ends in a word, so it cannot collide with
    /// the numbered ids that Keys builds. It is not an element of that list and has to be named
    /// explicitly.
    /// </summary>
    public static readonly TextKey RealmMajorUnknown = Key("realm.major.unknown");
    public static readonly TextKey RealmPeak = Key("realm.peak");
    public static readonly TextKey RealmNext = Key("realm.next");

    public static readonly TextKey HudAutoStrike = Key("hud.autoStrike");
    public static readonly TextKey HudAutoOffer = Key("hud.autoOffer");
    public static readonly TextKey HudAutoLeft = Key("hud.autoLeft");

    public static readonly TextKey StrikeMerit = Key("strike.merit");

    public static readonly TextKey ToastSignedIn = Key("toast.signedIn");
    public static readonly TextKey ToastReward = Key("toast.reward");
    public static readonly TextKey ToastSignedOut = Key("toast.signedOut");
    public static readonly TextKey ToastSignInCancelled = Key("toast.signInCancelled");
    public static readonly TextKey ToastSignInFailed = Key("toast.signInFailed");
    public static readonly TextKey ToastUnlocked = Key("toast.unlocked");
    /// <summary>
    /// The market has its own message for a lack of money, MarketInsufficientFunds, so the two are
    /// worded separately.
    /// </summary>
    public static readonly TextKey ToastNotEnoughStones = Key("toast.notEnoughStones");
    public static readonly TextKey ToastBackgroundChanged = Key("toast.backgroundChanged");
    public static readonly TextKey ToastClaimed = Key("toast.claimed");

    /// <summary>{0}: the price in spirit stones.</summary>
    public static readonly TextKey ShopStonePrice = Key("shop.stonePrice");
    /// <summary>
    /// Takes the place of ShopStonePrice where the price is a video. The two are separate keys, so
    /// the caller chooses the field and does not pass a special price to one text.
    /// </summary>
    public static readonly TextKey ShopPriceVideo = Key("shop.priceVideo");
    public static readonly TextKey ShopUnlock = Key("shop.unlock");
    public static readonly TextKey ShopWatchVideo = Key("shop.watchVideo");
    public static readonly TextKey ShopUse = Key("shop.use");
    public static readonly TextKey ShopMeritPerStrike = Key("shop.meritPerStrike");
    public static readonly TextKey ShopConfirmTitle = Key("shop.confirmTitle");
    public static readonly TextKey ShopConfirmQuestion = Key("shop.confirmQuestion");
    public static readonly TextKey ShopConfirmSure = Key("shop.confirmSure");
    public static readonly TextKey ShopConfirmCancel = Key("shop.confirmCancel");
    /// <summary>{0}: the skin's price in spirit stones.</summary>
    public static readonly TextKey ShopAskSkin = Key("shop.askSkin");
    /// <summary>
    /// Has its own id beside ShopAskSkin, so the question for a background can differ from the one
    /// for a skin, in wording and in the places it fills.
    /// </summary>
    public static readonly TextKey ShopAskBackground = Key("shop.askBackground");

    /// <summary>
    /// The chooser's button texts do not reuse the shop's: background.use and shop.use are two
    /// entries, and a new translation of one leaves the other unchanged.
    /// </summary>
    public static readonly TextKey BackgroundUse = Key("background.use");
    public static readonly TextKey BackgroundBuy = Key("background.buy");
    public static readonly TextKey BackgroundVideo = Key("background.video");

    public static readonly TextKey ClaimIntro = Key("claim.intro");
    /// <summary>
    /// The free and the video claim have the same four parts, title, line, limit and button, under
    /// claim.free and claim.video. Keep the two sets parallel: a part added to one needs its
    /// counterpart in the other.
    /// </summary>
    public static readonly TextKey ClaimFreeTitle = Key("claim.free.title");
    public static readonly TextKey ClaimFreeLine = Key("claim.free.line");
    public static readonly TextKey ClaimFreeLimit = Key("claim.free.limit");
    public static readonly TextKey ClaimFreeButton = Key("claim.free.button");
    public static readonly TextKey ClaimVideoTitle = Key("claim.video.title");
    public static readonly TextKey ClaimVideoLine = Key("claim.video.line");
    public static readonly TextKey ClaimVideoLimit = Key("claim.video.limit");
    public static readonly TextKey ClaimVideoButton = Key("claim.video.button");
    public static readonly TextKey ClaimRefused = Key("claim.refused");

    public static readonly TextKey RanksHint = Key("ranks.hint");
    /// <summary>{0}: what the board counts (<see cref="BoardUnits"/>).</summary>
    public static readonly TextKey RanksUpload = Key("ranks.upload");
    /// <summary>
    /// Not the same text as RanksFriendCode below: the ids are ranks.friendCodeField and
    /// ranks.friendCode.
    /// </summary>
    public static readonly TextKey RanksFriendCodeField = Key("ranks.friendCodeField");
    public static readonly TextKey RanksAddFriend = Key("ranks.addFriend");
    public static readonly TextKey RanksUnranked = Key("ranks.unranked");
    public static readonly TextKey RanksRank = Key("ranks.rank");
    /// <summary>
    /// Each board has its own score text, so a board added to BoardTitles and BoardUnits also needs
    /// a field like this one and the next; nothing derives these two from the board key.
    /// </summary>
    public static readonly TextKey RanksMeritScore = Key("ranks.meritScore");
    public static readonly TextKey RanksStonesScore = Key("ranks.stonesScore");
    public static readonly TextKey RanksFriendCode = Key("ranks.friendCode");
    public static readonly TextKey RanksFriendsBoard = Key("ranks.friendsBoard");
    public static readonly TextKey RanksPublicBoard = Key("ranks.publicBoard");
    public static readonly TextKey RanksUploaded = Key("ranks.uploaded");
    public static readonly TextKey RanksUploadFailed = Key("ranks.uploadFailed");
    public static readonly TextKey RanksEnterCode = Key("ranks.enterCode");
    public static readonly TextKey RanksFriendAdded = Key("ranks.friendAdded");
    public static readonly TextKey RanksNoSuchCode = Key("ranks.noSuchCode");
    public static readonly TextKey RanksNotYourself = Key("ranks.notYourself");
    public static readonly TextKey RanksAlreadyFriends = Key("ranks.alreadyFriends");
    public static readonly TextKey RanksBanned = Key("ranks.banned");
    public static readonly TextKey RanksSignInFirst = Key("ranks.signInFirst");
    public static readonly TextKey RanksNoNetwork = Key("ranks.noNetwork");
    public static readonly TextKey RanksAddFailed = Key("ranks.addFailed");


    public static readonly TextKey MarketTitle = Key("market.title");
    public static readonly TextKey MarketBack = Key("market.back");
    /// <summary>
    /// The column heads have their own level, market.head, which keeps market.head.shares apart
    /// from market.shares and market.boardShares. All three concern shares, but each is translated
    /// on its own.
    /// </summary>
    public static readonly TextKey MarketHeadName = Key("market.head.name");
    public static readonly TextKey MarketHeadPrice = Key("market.head.price");
    public static readonly TextKey MarketHeadChange = Key("market.head.change");
    public static readonly TextKey MarketHeadShares = Key("market.head.shares");
    public static readonly TextKey MarketTotal = Key("market.total");
    public static readonly TextKey MarketFunds = Key("market.funds");
    public static readonly TextKey MarketProfit = Key("market.profit");
    public static readonly TextKey MarketDailyFunds = Key("market.dailyFunds");
    public static readonly TextKey MarketMinus = Key("market.minus");
    public static readonly TextKey MarketPlus = Key("market.plus");
    public static readonly TextKey MarketLotsHint = Key("market.lotsHint");
    public static readonly TextKey MarketBuy = Key("market.buy");
    public static readonly TextKey MarketSell = Key("market.sell");
    public static readonly TextKey MarketQuantityPrompt = Key("market.quantityPrompt");
    /// <summary>
    /// This and the next three keys give each reason for refusing a quantity its own message, so
    /// the code that checks the quantity must pick the key that matches the check that failed.
    /// </summary>
    public static readonly TextKey MarketNotANumber = Key("market.notANumber");
    public static readonly TextKey MarketNotWholeLots = Key("market.notWholeLots");
    public static readonly TextKey MarketNotPositive = Key("market.notPositive");
    public static readonly TextKey MarketTooManyShares = Key("market.tooManyShares");
    /// <summary>
    /// Separate from ToastClaimed, whose id is toast.claimed.
    /// </summary>
    public static readonly TextKey MarketClaimed = Key("market.claimed");
    public static readonly TextKey MarketCountdown = Key("market.countdown");
    public static readonly TextKey MarketBought = Key("market.bought");
    public static readonly TextKey MarketSold = Key("market.sold");
    public static readonly TextKey MarketInsufficientFunds = Key("market.insufficientFunds");
    public static readonly TextKey MarketNotEnoughShares = Key("market.notEnoughShares");
    public static readonly TextKey MarketShares = Key("market.shares");
    public static readonly TextKey MarketBoardPrice = Key("market.boardPrice");
    public static readonly TextKey MarketBoardShares = Key("market.boardShares");
    public static readonly TextKey MarketBoardFunds = Key("market.boardFunds");
    public static readonly TextKey MarketBoardCost = Key("market.boardCost");

    /// <summary>
    /// The fallback is not an entry of Stocks. That dictionary compares keys ordinally, so
    /// "stockHis" does not match its "stockhis", and its indexer throws on a missing key. A caller
    /// with a doubtful key should use TryGetValue and fall back to this field. The ids there repeat
    /// the word: "stockCar" gives stock.stockCar.
    /// </summary>
    public static readonly TextKey StockUnknown = Key("stock.unknown");

    /// <summary>The sixteen minor realms, lowest first.</summary>
    public static readonly IReadOnlyList<TextKey> Realms = Keys("realm", 0, 16);

    /// <summary>The five major realms, lowest first.</summary>
    // Last week's standing, shown once on the first start after it.
    public static readonly TextKey CloudSaveChoiceTitle = Key("cloudsave.choice.title");
    public static readonly TextKey CloudSaveChoiceHint = Key("cloudsave.choice.hint");
    public static readonly TextKey CloudSaveChoiceLocal = Key("cloudsave.choice.local");
    public static readonly TextKey CloudSaveChoiceCopy = Key("cloudsave.choice.copy");
    public static readonly TextKey CloudSaveChoicePick = Key("cloudsave.choice.pick");
    /// <summary>
    /// The four card texts have their own level, cloudsave.card, apart from the cloudsave.choice
    /// texts around them.
    /// </summary>
    public static readonly TextKey CloudSaveCardMerit = Key("cloudsave.card.merit");
    public static readonly TextKey CloudSaveCardRealm = Key("cloudsave.card.realm");
    public static readonly TextKey CloudSaveCardStones = Key("cloudsave.card.stones");
    public static readonly TextKey CloudSaveCardSaved = Key("cloudsave.card.saved");
    public static readonly TextKey CloudSaveTaken = Key("cloudsave.taken");
    /// <summary>
    /// The id is written with an underscore, as is cloudsave.too_new, while ids elsewhere in this
    /// class join words in camel case. Copy it exactly into the language files.
    /// </summary>
    public static readonly TextKey CloudSaveNotTaken = Key("cloudsave.not_taken");
    public static readonly TextKey CloudSaveTooNew = Key("cloudsave.too_new");

    /// <summary>
    /// Week and month have separate titles and hints, while RecapOk, RecapRank and RecapScore serve
    /// both. A further period would need its own title and hint only.
    /// </summary>
    public static readonly TextKey RecapTitleWeek = Key("recap.title.week");
    public static readonly TextKey RecapTitleMonth = Key("recap.title.month");
    public static readonly TextKey RecapHintWeek = Key("recap.hint.week");
    public static readonly TextKey RecapHintMonth = Key("recap.hint.month");
    public static readonly TextKey RecapOk = Key("recap.ok");

    /// <summary>{0}: the final rank.</summary>
    public static readonly TextKey RecapRank = Key("recap.rank");

    /// <summary>{0}: the final score, {1}: what the board counts (<see cref="BoardUnits"/>).</summary>
    public static readonly TextKey RecapScore = Key("recap.score");

    /// <summary>
    /// Index i holds realm.major.i, from realm.major.0 to realm.major.4, so a realm's number is its
    /// index with no offset; in Skins, by contrast, skin 3 is at index 2. An index outside 0 to 4
    /// throws, so check the range first and use RealmMajorUnknown for the rest.
    /// </summary>
    public static readonly IReadOnlyList<TextKey> MajorRealms = Keys("realm.major", 0, 5);

    /// <summary>The wooden fish skins' series: [0] is skin 1's.</summary>
    public static readonly IReadOnlyList<TextKey> Skins = Keys("skin", 1, 4);

    /// <summary>The backgrounds, in the chooser's order.</summary>
    public static readonly IReadOnlyList<TextKey> Backgrounds = Keys("background", 0, 3);

    /// <summary>Each leaderboard's title by its board key ("merit", "stones").</summary>
    public static readonly IReadOnlyDictionary<string, TextKey> BoardTitles = new[] { "merit", "stones" }
        .ToDictionary(k => k, k => Key("board." + k), StringComparer.Ordinal);

    /// <summary>What each leaderboard counts, by its board key, as an upload button names it.</summary>
    public static readonly IReadOnlyDictionary<string, TextKey> BoardUnits = new[] { "merit", "stones" }
        .ToDictionary(k => k, k => Key("board.unit." + k), StringComparer.Ordinal);

    /// <summary>The listed companies' names by their stock key.</summary>
    public static readonly IReadOnlyDictionary<string, TextKey> Stocks = new[]
    {
        "stockFootBall",
        "stockCar",
        "stockPong",
        "stockDraw",
        "stockBuild",
        "stockBird",
        "stockhis",
        "stockShuDu",
        "stockColor",
    }.ToDictionary(k => k, k => Key("stock." + k), StringComparer.Ordinal);

    // The recovery code in the settings, friend requests on the ranks panel, a ban.
    public static readonly TextKey SettingsRecoveryCode = Key("settings.recoveryCode");
    /// <summary>
    /// The panel's own texts use the recovery prefix, while the settings entry above keeps the
    /// settings prefix. Look under both when changing the wording of this feature.
    /// </summary>
    public static readonly TextKey RecoveryTitle = Key("recovery.title");
    public static readonly TextKey RecoveryHint = Key("recovery.hint");
    public static readonly TextKey RecoveryLoading = Key("recovery.loading");
    public static readonly TextKey RecoveryFailed = Key("recovery.failed");
    public static readonly TextKey RecoveryReplace = Key("recovery.replace");
    public static readonly TextKey RecoveryReplaceQuestion = Key("recovery.replaceQuestion");
    public static readonly TextKey RecoveryReplaced = Key("recovery.replaced");
    public static readonly TextKey RecoveryClose = Key("recovery.close");

    public static readonly TextKey RanksFriendRequests = Key("ranks.friendRequests");

    /// <summary>{0}: how many wait.</summary>
    public static readonly TextKey RanksFriendRequestsCount = Key("ranks.friendRequestsCount");

    /// <summary>{0}: the other player's name.</summary>
    public static readonly TextKey RanksRequestSent = Key("ranks.requestSent");
    /// <summary>
    /// Already requested, friend limit and request limit are three outcomes with a message each,
    /// next to RanksAlreadyFriends above, which covers players who are friends already.
    /// </summary>
    public static readonly TextKey RanksAlreadyRequested = Key("ranks.alreadyRequested");
    public static readonly TextKey RanksFriendLimit = Key("ranks.friendLimit");
    public static readonly TextKey RanksRequestLimit = Key("ranks.requestLimit");

    /// <summary>
    /// Texts with the friendRequests prefix belong together here; the ranks panel's own label and
    /// count for the requests are ranks.friendRequests and ranks.friendRequestsCount. The last
    /// parts are alike, but the entries are not shared.
    /// </summary>
    public static readonly TextKey FriendRequestsTitle = Key("friendRequests.title");
    public static readonly TextKey FriendRequestsEmpty = Key("friendRequests.empty");
    public static readonly TextKey FriendRequestsLoading = Key("friendRequests.loading");
    public static readonly TextKey FriendRequestsFailed = Key("friendRequests.failed");
    public static readonly TextKey FriendRequestsAccept = Key("friendRequests.accept");
    public static readonly TextKey FriendRequestsDecline = Key("friendRequests.decline");
    public static readonly TextKey FriendRequestsGone = Key("friendRequests.gone");

    /// <summary>{0}: the asker's name.</summary>
    public static readonly TextKey FriendRequestsDeclined = Key("friendRequests.declined");

    /// <summary>
    /// A second ban text beside RanksBanned: the ids are toast.banned and ranks.banned, so a change
    /// to what players are told about a ban has to be made in both.
    /// </summary>
    public static readonly TextKey ToastBanned = Key("toast.banned");
    public static readonly TextKey ToastBadRecoveryCode = Key("toast.badRecoveryCode");

    /// <summary>
    /// Does no check of its own that the id exists in the catalogue, and the compiler cannot see a
    /// misspelt one, so compare a new id with the language files by hand. It reads Catalogue when
    /// called, which is why that field has to be initialised before the first call.
    /// </summary>
    private static TextKey Key(string id) => new(Catalogue, id);

    /// <summary>
    /// Builds count keys numbered from first, so the last number is first + count - 1: Keys("skin",
    /// 1, 4) gives skin.1 to skin.4 at indexes 0 to 3, and Keys("realm", 0, 16) gives realm.0 to
    /// realm.15. The invariant culture keeps the digits of an id independent of the player's
    /// locale. ToArray builds the keys once; without it each enumeration would make new ones. When
    /// a family grows, raise its count here and add the new numbers to both language files.
    /// </summary>
    private static TextKey[] Keys(string prefix, int first, int count) =>
        Enumerable.Range(first, count).Select(i => Key(prefix + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
}
