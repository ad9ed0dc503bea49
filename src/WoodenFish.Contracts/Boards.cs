namespace WoodenFish.Contracts;

/// <summary>What a board ranks.</summary>
public enum BoardScore
{
    /// <summary>The player's merit total (功德).</summary>
    Merit,

    /// <summary>The player's spirit-stone balance (灵石).</summary>
    SpiritStones,
}

/// <summary>
/// One leaderboard, as the game, the local stand-in and the service all see it. The id is a
/// setting on both sides (this is its default); <see cref="Key"/> names the board in code,
/// settings and logs.
/// </summary>
/// <param name="Key">A short stable name ("merit", "stones").</param>
/// <param name="DefaultId">The board's id when no setting names another.</param>
/// <param name="Title">The board's title in the game.</param>
/// <param name="Unit">What a score counts, as the game shows it beside a number.</param>
/// <param name="Score">What a player submits to it.</param>
public sealed record BoardDefinition(string Key, string DefaultId, string Title, string Unit, BoardScore Score)
{
    /// <summary>
    /// The short code the game names the board by: its id's setting ("TapTap:LeaderboardId" + code,
    /// as the shipped settings name them) and the scene objects of its row ("XFFriends").
    /// </summary>
    public string Code { get; init; } = Key.ToUpperInvariant();

    /// <summary>The best score the local stand-in's rival cultivators start with on it.</summary>
    public long RivalTop { get; init; }

    /// <summary>
    /// The windows the board is ranked in: all-time, and each season of a seasonal window. A
    /// submission counts in every window at once; a new window (a monthly one) is one more entry.
    /// </summary>
    public IReadOnlyList<BoardWindow> Windows { get; init; } = [BoardWindow.AllTime, BoardWindow.Weekly];

    /// <summary>The window with that key, or null.</summary>
    public BoardWindow? Window(string key) => Windows.FirstOrDefault(w => w.Key == key);
}

/// <summary>How long a window's season lasts before the window starts again from nothing.</summary>
public enum SeasonLength
{
    /// <summary>Never: the all-time board.</summary>
    None,

    /// <summary>Monday 00:00 to the next Monday 00:00, in the seasons' time zone.</summary>
    Week,

    /// <summary>The first of a month 00:00 to the first of the next.</summary>
    Month,
}

/// <summary>
/// A window a board is ranked in: all-time, or a season that starts again every week (or month).
/// A season's entry is the best score submitted during it.
/// </summary>
/// <param name="Key">Its name in requests and settings ("all-time", "weekly").</param>
/// <param name="Title">Its tab on the game's leaderboard screen.</param>
/// <param name="Length">How long each season lasts.</param>
public sealed record BoardWindow(string Key, string Title, SeasonLength Length)
{
    public static readonly BoardWindow AllTime = new("all-time", "总榜", SeasonLength.None);

    public static readonly BoardWindow Weekly = new("weekly", "本周", SeasonLength.Week);

    public bool IsSeasonal => Length != SeasonLength.None;
}

/// <summary>Every board there is. A new board is one more entry here and the code that loops over <see cref="All"/>.</summary>
public static class Boards
{
    public static readonly BoardDefinition Merit = new("merit", "xf8k2m5q9w3r7t1y4u", "功德榜", "功德", BoardScore.Merit) { Code = "XF", RivalTop = 60000 };

    public static readonly BoardDefinition SpiritStones = new("stones", "ls3n7b1v5c9x2z6a8d", "灵石榜", "灵石", BoardScore.SpiritStones) { Code = "LS", RivalTop = 3000 };

    public static IReadOnlyList<BoardDefinition> All { get; } = [Merit, SpiritStones];

    /// <summary>The definition with that key, or null.</summary>
    public static BoardDefinition? ByKey(string key) => All.FirstOrDefault(b => b.Key == key);
}
