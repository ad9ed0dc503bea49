using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>Submitting to a board and reading it: the top, the caller's entry, around it, among friends.</summary>
public static class BoardEndpoints
{
    public static void Map(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.SubmitScore, Submit).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.PayloadTooLarge, ErrorCodes.ScoreOutOfRange, ErrorCodes.ImplausibleScore);
        group.Map(ApiRoutes.MyEntry, MyEntry).Refuses(ErrorCodes.NoEntry);
        group.Map(ApiRoutes.Top, Top).WithMetadata(SignInOptional.Instance).Refuses(ErrorCodes.InvalidRequest);
        group.Map(ApiRoutes.AroundMe, AroundMe).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.NoEntry);
        group.Map(ApiRoutes.FriendsBoard, FriendsBoard).Refuses(ErrorCodes.InvalidRequest);
    }

    private static async Task<Ok<SubmitScoreReply>> Submit(HttpContext c, IBoardStore boards, ServerSettings settings, TimeProvider time, CancellationToken ct)
    {
        var (caller, board) = (c.Caller(), c.Board());
        var request = await Replies.ReadBody(c, ContractsJsonContext.Default.SubmitScoreRequest, ct);
        var range = boards.Range;
        if (!range.Contains(request.Score))
        {
            throw new ApiFailure(ErrorCodes.ScoreOutOfRange, $"this service keeps scores from {range.Min} to {range.Max}");
        }

        var now = time.GetUtcNow();
        var kind = board.Definition.Score;
        var result = await boards.SubmitAsync(board.Id, caller.Account.Id, request.Score, now, prior => Plausibility.For(kind, settings.Plausibility, prior, caller.Account.CreatedAt, now), ct);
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

        return TypedResults.Ok(new SubmitScoreReply(board.Id, request.Score, result.Best, result.Replaced, result.Rank));
    }

    private static async Task<Ok<BoardEntry>> MyEntry(HttpContext c, IBoardStore boards, Replies replies, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var entry = await boards.GetEntryAsync(c.Board().Id, me, ct) ?? throw new ApiFailure(ErrorCodes.NoEntry, "no score of yours on this board yet");
        return TypedResults.Ok(replies.Entry(c, entry, me));
    }

    private static async Task<Ok<BoardPage>> Top(HttpContext c, IBoardStore boards, Replies replies, Cursors cursors, CancellationToken ct)
    {
        var me = c.CallerIfSignedIn()?.Account.Id;
        var limit = Limit(c, Api.DefaultTopLimit);
        var scope = "top " + c.Board().Id;
        BoardPosition? after = null;
        if (c.Request.Query.TryGetValue(Api.CursorQuery, out var cursor))
        {
            after = Cursors.ReadPair(cursors.Open(scope, cursor.ToString())) is { } at
                ? new BoardPosition(at.A, at.B)
                : throw new ApiFailure(ErrorCodes.InvalidRequest, "cursor is not one this service handed out for this board");
        }

        var rows = await boards.TopAsync(c.Board().Id, limit + 1, after, ct);
        var page = rows.Take(limit).Select(r => replies.Entry(c, r, me)).ToList();
        var next = rows.Count > limit ? cursors.Seal(scope, Cursors.Pair(rows[limit - 1].Score, rows[limit - 1].Seq)) : null;
        return TypedResults.Ok(new BoardPage(page, next));
    }

    private static async Task<Ok<BoardEntries>> AroundMe(HttpContext c, IBoardStore boards, Replies replies, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var limit = Limit(c, Api.DefaultAroundLimit);
        var rows = await boards.AroundAsync(c.Board().Id, me, limit, ct) ?? throw new ApiFailure(ErrorCodes.NoEntry, "no score of yours on this board yet");
        return TypedResults.Ok(new BoardEntries(rows.Select(r => replies.Entry(c, r, me)).ToList()));
    }

    /// <summary>The caller and friends, ranked among themselves, a page at a time (the group is at most the friend limit + 1).</summary>
    private static async Task<Ok<BoardPage>> FriendsBoard(HttpContext c, IAccountStore accounts, IBoardStore boards, Replies replies, Cursors cursors, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var limit = Limit(c, Api.MaxPageSize);
        var scope = $"friends-board {c.Board().Id} {me}";
        var offset = 0L;
        if (c.Request.Query.TryGetValue(Api.CursorQuery, out var cursor))
        {
            offset = Cursors.ReadPair(cursors.Open(scope, cursor.ToString())) is { A: >= 0 } at
                ? at.A
                : throw new ApiFailure(ErrorCodes.InvalidRequest, "cursor is not one this service handed out for this board");
        }

        var friends = await accounts.ListFriendsAsync(me, ct);
        var ids = friends.Select(f => f.Id).Append(me).ToList();
        var rows = await boards.EntriesOfAsync(c.Board().Id, ids, ct);

        // Ranked among themselves: 1 + how many of the group scored strictly higher.
        var entries = new List<BoardEntry>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var rank = i > 0 && rows[i].Score == rows[i - 1].Score ? entries[i - 1].Rank : i + 1;
            entries.Add(replies.Entry(c, rows[i] with { Rank = rank }, me));
        }

        var page = entries.Skip((int)Math.Min(offset, int.MaxValue)).Take(limit).ToList();
        var next = offset + limit < entries.Count ? cursors.Seal(scope, Cursors.Pair(offset + limit, 0)) : null;
        return TypedResults.Ok(new BoardPage(page, next));
    }

    /// <summary>The request's <c>limit</c>, 1 to <see cref="Api.MaxPageSize"/>; 400 otherwise.</summary>
    internal static int Limit(HttpContext c, int fallback)
    {
        if (!c.Request.Query.TryGetValue(Api.LimitQuery, out var text))
        {
            return fallback;
        }

        return int.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit is >= 1 and <= Api.MaxPageSize
            ? limit
            : throw new ApiFailure(ErrorCodes.InvalidRequest, $"limit must be a whole number from 1 to {Api.MaxPageSize}");
    }
}
