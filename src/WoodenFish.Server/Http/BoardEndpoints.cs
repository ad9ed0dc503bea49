/*
 * Takes in scores and reads leaderboards over their all-time and seasonal windows. The entry and
 * page reads resolve the request through BoardScope.Of, which gives the board to query, whether
 * its standings are final and the info sent back; Seasons walks a window's seasons itself. Top and
 * the friends' board page with sealed cursors tied to a scope string, so opening and sealing must
 * use the same string. Nothing is kept here between requests: the position travels in the cursor
 * and the rows come from the store.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// Submitting to a board and reading it: the top, the caller's entry, around it, among friends, in
/// any of the board's windows (<see cref="BoardScope"/>), and the seasons of a window.
/// </summary>
public static class BoardEndpoints
{
    public static void Map(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.SubmitScore, Submit).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.PayloadTooLarge, ErrorCodes.ScoreOutOfRange, ErrorCodes.ImplausibleScore);
        group.Map(ApiRoutes.MyEntry, MyEntry).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.NoEntry, ErrorCodes.SeasonNotFound);
        // Sign-in is optional here and on Seasons, so those handlers take the caller from
        // CallerIfSignedIn and must allow for null.
        group.Map(ApiRoutes.Top, Top).WithMetadata(SignInOptional.Instance).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.SeasonNotFound);
        group.Map(ApiRoutes.AroundMe, AroundMe).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.NoEntry, ErrorCodes.SeasonNotFound);
        group.Map(ApiRoutes.FriendsBoard, FriendsBoard).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.SeasonNotFound);
        group.Map(ApiRoutes.Seasons, Seasons).WithMetadata(SignInOptional.Instance).Refuses(ErrorCodes.InvalidRequest);
    }

    private static async Task<Ok<SubmitScoreReply>> Submit(HttpContext c, IBoardStore boards, ServerSettings settings, SeasonCalendar calendar, TimeProvider time, CancellationToken ct)
    {
        var (caller, board) = (c.Caller(), c.Board());
        var request = await Replies.ReadBody(c, ContractsJsonContext.Default.SubmitScoreRequest, ct);
        var range = boards.Range;
        if (!range.Contains(request.Score))
        {
            throw new ApiFailure(ErrorCodes.ScoreOutOfRange, $"this service keeps scores from {range.Min} to {range.Max}");
        }

        // The service's clock says which season a score counts in, whatever the game's says.
        var now = time.GetUtcNow();
        var kind = board.Definition.Score;
        // One season per seasonal window, all taken at the same now, so a submission near a
        // boundary is not judged at different instants; a board without seasonal windows gives an
        // empty list.
        var seasons = board.Definition.Windows.Where(w => w.IsSeasonal).Select(w => calendar.SeasonAt(w, now)).ToList();
        // The plausibility rule goes in as a callback because the prior score is the store's to
        // supply; the rest of what it weighs is fixed here, including the same now.
        var result = await boards.SubmitAsync(board.Id, caller.Account.Id, request.Score, now, prior => Plausibility.For(kind, settings.Plausibility, prior, caller.Account.CreatedAt, now), seasons, ct);
        // Tested before Accepted, so a ban is reported as a ban and not as an implausible score.
        if (result.Banned)
        {
            throw new ApiFailure(ErrorCodes.AccountBanned, "this account has been banned");
        }

        if (!result.Accepted)
        {
            throw new ApiFailure(ErrorCodes.ImplausibleScore, kind == BoardScore.Merit
                ? "merit cannot have risen that fast since the last accepted score"
                : "spirit stones cannot have grown that much since the last accepted score");
        }

        // Stays null when the store gives no seasons. First throws on a key that was not among the
        // seasons passed in, so the store must answer only with those.
        var standings = result.Seasons?.Select(r =>
        {
            var season = seasons.First(s => s.Key == r.Season);
            return new SeasonStanding(season.Window.Key, season.Id, r.Best, r.Replaced, r.Rank);
        }).ToList();
        return TypedResults.Ok(new SubmitScoreReply(board.Id, request.Score, result.Best, result.Replaced, result.Rank, standings));
    }

    private static async Task<Ok<BoardEntry>> MyEntry(HttpContext c, IBoardStore boards, Replies replies, SeasonCalendar calendar, TimeProvider time, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var scope = await BoardScope.Of(c, boards, calendar, time, ct);
        var entry = (scope.Final ? await boards.FinalEntryAsync(scope.Board, me, ct) : await boards.GetEntryAsync(scope.Board, me, ct))
            ?? throw new ApiFailure(ErrorCodes.NoEntry, scope.IsAllTime ? "no score of yours on this board yet" : $"no score of yours in the season {scope.Season.Id}");
        return TypedResults.Ok(replies.Entry(c, entry, me));
    }

    private static async Task<Ok<BoardPage>> Top(HttpContext c, IBoardStore boards, Replies replies, Cursors cursors, SeasonCalendar calendar, TimeProvider time, CancellationToken ct)
    {
        var me = c.CallerIfSignedIn()?.Account.Id;
        var limit = Limit(c, Api.DefaultTopLimit);
        var scope = await BoardScope.Of(c, boards, calendar, time, ct);

        // A cursor opens only for the board, season and kind of page it was made for.
        var cursorScope = (scope.Final ? "final " : "top ") + c.Board().Id + (scope.IsAllTime ? string.Empty : " " + scope.Board.Season);
        (long A, long B)? after = null;
        if (c.Request.Query.TryGetValue(Api.CursorQuery, out var cursor))
        {
            after = Cursors.ReadPair(cursors.Open(cursorScope, cursor.ToString()))
                ?? throw new ApiFailure(ErrorCodes.InvalidRequest, "cursor is not one this service handed out for this board");
        }

        // One row more than the limit tells whether another page follows: for limit 10 the store
        // is asked for 11, the page keeps 10, and an eleventh row leads to a cursor made from
        // rows[9], the last one shown.
        var rows = scope.Final
            ? await boards.FinalTopAsync(scope.Board, limit + 1, after is { } f ? new FinalPosition(f.A, f.B) : null, ct)
            : await boards.TopAsync(scope.Board, limit + 1, after is { } p ? new BoardPosition(p.A, p.B) : null, ct);
        var page = rows.Take(limit).Select(r => replies.Entry(c, r, me)).ToList();
        string? next = null;
        if (rows.Count > limit)
        {
            var last = rows[limit - 1];
            // The pair starts with a rank on a final board and a score on a live one, matching
            // FinalPosition and BoardPosition above; the "final" or "top" prefix of the scope
            // keeps one from being read as the other.
            next = cursors.Seal(cursorScope, scope.Final ? Cursors.Pair(last.Rank, last.Seq) : Cursors.Pair(last.Score, last.Seq));
        }

        return TypedResults.Ok(new BoardPage(page, next, scope.Info));
    }

    private static async Task<Ok<BoardEntries>> AroundMe(HttpContext c, IBoardStore boards, Replies replies, SeasonCalendar calendar, TimeProvider time, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var limit = Limit(c, Api.DefaultAroundLimit);
        var scope = (await BoardScope.Of(c, boards, calendar, time, ct)).Live();
        var rows = await boards.AroundAsync(scope.Board, me, limit, ct)
            ?? throw new ApiFailure(ErrorCodes.NoEntry, scope.IsAllTime ? "no score of yours on this board yet" : $"no score of yours in the season {scope.Season.Id}");
        return TypedResults.Ok(new BoardEntries(rows.Select(r => replies.Entry(c, r, me)).ToList(), scope.Info));
    }

    /// <summary>The caller and friends, ranked among themselves, a page at a time (the group is at most the friend limit + 1).</summary>
    private static async Task<Ok<BoardPage>> FriendsBoard(HttpContext c, IAccountStore accounts, IBoardStore boards, Replies replies, Cursors cursors, SeasonCalendar calendar, TimeProvider time, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var limit = Limit(c, Api.MaxPageSize);
        var scope = (await BoardScope.Of(c, boards, calendar, time, ct)).Live();
        // The caller's id is part of the scope because the offset counts into this caller's own
        // group.
        var cursorScope = $"friends-board {c.Board().Id} {me}" + (scope.IsAllTime ? string.Empty : " " + scope.Board.Season);
        var offset = 0L;
        if (c.Request.Query.TryGetValue(Api.CursorQuery, out var cursor))
        {
            offset = Cursors.ReadPair(cursors.Open(cursorScope, cursor.ToString())) is { A: >= 0 } at
                ? at.A
                : throw new ApiFailure(ErrorCodes.InvalidRequest, "cursor is not one this service handed out for this board");
        }

        var friends = await accounts.ListFriendsAsync(me, ct);
        var ids = friends.Select(f => f.Id).Append(me).ToList();
        // Rows must come back highest score first, since the ranking below compares each row only
        // with the one before it.
        var rows = await boards.EntriesOfAsync(scope.Board, ids, ct);

        // Ranked among themselves: 1 + how many of the group scored strictly higher.
        var entries = new List<BoardEntry>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            // Equal scores share a rank and the next lower score takes its position: 90, 90, 70
            // become 1, 1, 3. The whole group is ranked before the page is cut, so a tie split
            // across pages keeps one rank.
            var rank = i > 0 && rows[i].Score == rows[i - 1].Score ? entries[i - 1].Rank : i + 1;
            entries.Add(replies.Entry(c, rows[i] with { Rank = rank }, me));
        }

        // Skip takes an int, so the long offset is capped first; a plain cast could wrap to a
        // negative number and give the first page again.
        var page = entries.Skip((int)Math.Min(offset, int.MaxValue)).Take(limit).ToList();
        // With 5 entries and limit 2, offsets 0 and 2 give cursors for 2 and 4; at 4 the sum 6 is
        // past the end, so next is null.
        var next = offset + limit < entries.Count ? cursors.Seal(cursorScope, Cursors.Pair(offset + limit, 0)) : null;
        return TypedResults.Ok(new BoardPage(page, next, scope.Info));
    }

    /// <summary>A window's season now and the past ones kept (newest first), each with the caller's own row when signed in.</summary>
    private static async Task<Ok<SeasonsReply>> Seasons(HttpContext c, IBoardStore boards, Replies replies, SeasonCalendar calendar, TimeProvider time, CancellationToken ct)
    {
        var board = c.Board();
        var window = BoardScope.WindowOf(c, board, board.Definition.Windows.FirstOrDefault(w => w.IsSeasonal));
        if (window is not { IsSeasonal: true })
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "the all-time window has no seasons");
        }

        var me = c.CallerIfSignedIn()?.Account.Id;
        var now = time.GetUtcNow();
        var current = calendar.SeasonAt(window, now);
        var past = new List<PastSeason>();
        foreach (var kept in await boards.SeasonsAsync(board.Id, window, ct))
        {
            // Leaves out the current season, which is reported on its own, any season starting
            // after now, and keys whose id the calendar cannot parse. A key is the window's key,
            // one separator and the id, so after a six-letter window key the id starts at index 7.
            if (kept.Season == current.Key || kept.StartsAt > now || calendar.Parse(window, kept.Season[(window.Key.Length + 1)..]) is not { } season)
            {
                continue;
            }

            var at = new BoardSeason(board.Id, kept.Season);
            // A signed-out caller costs no lookup, a signed-in one a store call for each season
            // listed. Closed seasons are read from the final standings, the others from the live
            // entries.
            var mine = me is null ? null : kept.Closed ? await boards.FinalEntryAsync(at, me, ct) : await boards.GetEntryAsync(at, me, ct);
            past.Add(new PastSeason(BoardScope.Describe(season, kept.Closed), mine is null ? null : replies.Entry(c, mine, me)));
        }

        return TypedResults.Ok(new SeasonsReply(board.Id, window.Key, BoardScope.Describe(current, false), past));
    }

    /// <summary>The request's <c>limit</c>, 1 to <see cref="Api.MaxPageSize"/>; 400 otherwise.</summary>
    internal static int Limit(HttpContext c, int fallback)
    {
        if (!c.Request.Query.TryGetValue(Api.LimitQuery, out var text))
        {
            return fallback;
        }

        // NumberStyles.None admits digits alone, so signs, spaces and an empty value are refused.
        // A repeated limit is joined with a comma by ToString and is refused too.
        return int.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit is >= 1 and <= Api.MaxPageSize
            ? limit
            : throw new ApiFailure(ErrorCodes.InvalidRequest, $"limit must be a whole number from 1 to {Api.MaxPageSize}");
    }
}
