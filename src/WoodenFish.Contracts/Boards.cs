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
