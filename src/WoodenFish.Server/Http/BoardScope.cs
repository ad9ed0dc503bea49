using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// What a board read is about, from its <c>window</c> and <c>season</c>: the board all-time, the
/// season of a window now, or a past season, ranked live until it is closed and from its final ranks
/// after. A season yet to come, or one the service does not keep, is 404 season_not_found.
/// </summary>
public sealed record BoardScope(BoardSeason Board, Season Season, bool Final)
{
    public bool IsAllTime => Board.IsAllTime;

    /// <summary>How replies show the season (null: all-time).</summary>
    public SeasonInfo? Info => IsAllTime ? null : Describe(Season, Final);

    public static SeasonInfo Describe(Season season, bool final) => new(season.Window.Key, season.Id, season.StartsAt, season.EndsAt, final);

    /// <summary>The request's window of <paramref name="board"/>; 400 for one the board does not have.</summary>
    public static BoardWindow WindowOf(HttpContext c, ServiceBoard board, BoardWindow? fallback = null)
    {
        if (!c.Request.Query.TryGetValue(Api.WindowQuery, out var text))
        {
            return fallback ?? BoardWindow.AllTime;
        }

        return board.Definition.Window(text.ToString())
            ?? throw new ApiFailure(ErrorCodes.InvalidRequest, $"window must be one of this board's: {string.Join(", ", board.Definition.Windows.Select(w => w.Key))}");
    }

    public static async Task<BoardScope> Of(HttpContext c, IBoardStore boards, SeasonCalendar calendar, TimeProvider time, CancellationToken ct)
    {
        var board = c.Board();
        var window = WindowOf(c, board);
        var named = c.Request.Query.TryGetValue(Api.SeasonQuery, out var id) ? id.ToString() : null;
        if (!window.IsSeasonal)
        {
            return named is null
                ? new BoardScope(board.Id, Season.AllTime, false)
                : throw new ApiFailure(ErrorCodes.InvalidRequest, "the all-time window has no seasons");
        }

        var now = time.GetUtcNow();
        var current = calendar.SeasonAt(window, now);
        if (named is null || named == current.Id)
        {
            return new BoardScope(new BoardSeason(board.Id, current.Key), current, false);
        }

        var season = calendar.Parse(window, named) ?? throw new ApiFailure(ErrorCodes.InvalidRequest, $"season must be a {window.Key} season's id, such as {current.Id}");
        var kept = season.StartsAt > now ? null : (await boards.SeasonsAsync(board.Id, window, ct)).FirstOrDefault(s => s.Season == season.Key);
        return kept is null
            ? throw new ApiFailure(ErrorCodes.SeasonNotFound, $"no {window.Key} season {named} is kept on this board")
            : new BoardScope(new BoardSeason(board.Id, season.Key), season, kept.Closed);
    }

    /// <summary>Refuses what a closed season does not keep: only its top and each player's own row.</summary>
    public BoardScope Live()
    {
        return Final
            ? throw new ApiFailure(ErrorCodes.InvalidRequest, $"a past season keeps its top {Api.SeasonTopKept} and each player's own row; ask for top or me")
            : this;
    }
}
