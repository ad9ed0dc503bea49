using Microsoft.Extensions.Configuration;
using WoodenFish.Contracts;
using WoodenFish.Platform.Accounts;

namespace WoodenFish.Game.Leaderboards;

/// <summary>
/// Each board's id at the account service: the setting "TapTap:LeaderboardId" + its code (the
/// shipped settings' "LeaderboardIdXF" and "LeaderboardIdLS"), else the board's default.
/// </summary>
public sealed class BoardIds
{
    private readonly Dictionary<BoardDefinition, string> _ids;

    private BoardIds(Dictionary<BoardDefinition, string> ids) => _ids = ids;

    /// <summary>Every board's default id.</summary>
    public static BoardIds Defaults { get; } = new(Boards.All.ToDictionary(b => b, b => b.DefaultId));

    public string this[BoardDefinition board] => _ids.TryGetValue(board, out var id) ? id : board.DefaultId;

    /// <summary>The setting that names <paramref name="board"/>'s id, within the section "TapTap".</summary>
    public static string SettingName(BoardDefinition board) => "LeaderboardId" + board.Code;

    public static BoardIds From(IConfiguration configuration)
    {
        var section = configuration.GetSection(TapTapSettings.Section);
        return new(Boards.All.ToDictionary(b => b, b => section[SettingName(b)] ?? b.DefaultId));
    }

    /// <summary>These ids with some boards' replaced (a board without an id sends nothing).</summary>
    public BoardIds With(BoardDefinition board, string id) => new(new(_ids) { [board] = id });
}
