/*
 * Serves the game's accounts, sessions, friends, avatars and score boards over HTTP. Map ties each
 * route to a handler and passes it through Run, which supplies the abort token and turns thrown
 * ApiFailure and store outages into error replies. Handlers that need a caller start with
 * Authenticate, then check the board, query or body, and only then ask the account or board store
 * for the work. Settings and stores are fixed at construction; the avatar cache is the state that
 * requests change between them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using WoodenFish.Contracts;
using WoodenFish.Contracts.Avatars;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>The /v1 endpoints: what each request may do, checked before a store is touched.</summary>
public sealed class ServiceApi
{
    /// <summary>
    /// Counts pictures, not bytes. Reaching it empties the whole cache rather than evicting single
    /// entries.
    /// </summary>
    private const int AvatarCacheLimit = 4096;

    private readonly IAccountStore _accounts;
    private readonly IBoardStore _boards;
    private readonly ServerSettings _settings;
    private readonly TimeProvider _time;
    private readonly string _storeName;
    /// <summary>
    /// Copied from the settings at construction, so a board id changed there later is not seen.
    /// Matching is ordinal: letter case counts.
    /// </summary>
    private readonly HashSet<string> _boardIds;
    /// <summary>
    /// PNG bytes by account id, shared by concurrent requests. Painting takes nothing but the id
    /// and a fixed size, so dropping an entry costs a repaint and loses no data.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _avatars = new(StringComparer.Ordinal);

    public ServiceApi(IAccountStore accounts, IBoardStore boards, ServerSettings settings, TimeProvider time, string storeName)
    {
        _accounts = accounts;
        _boards = boards;
        _settings = settings;
        _time = time;
        _storeName = storeName;
        _boardIds = new HashSet<string>(settings.Boards, StringComparer.Ordinal);
    }

    /// <summary>
    /// The unused CancellationToken parameters matter: a lambda taking just HttpContext and
    /// returning a task would bind to the RequestDelegate overload, which ignores the returned
    /// IResult and sends an empty reply. Handlers with route values avoid this through their extra
    /// string parameter.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(Api.Health, (HttpContext c, CancellationToken _) => Run(c, Health));
        // This policy applies on top of the global limiter, so creating an account must pass both.
        app.MapPost(Api.Accounts, (HttpContext c, CancellationToken _) => Run(c, CreateAccount)).RequireRateLimiting(RateLimits.AccountCreation);
        app.MapPost(Api.SessionsResume, (HttpContext c, CancellationToken _) => Run(c, Resume));
        app.MapDelete(Api.SessionsCurrent, (HttpContext c, CancellationToken _) => Run(c, SignOut));
        app.MapGet(Api.Me, (HttpContext c, CancellationToken _) => Run(c, Me));
        app.MapGet("/v1/avatars/{file}", (HttpContext c, string file) => Run(c, ct => Avatar(c, file, ct)));
        app.MapPost("/v1/boards/{boardId}/scores", (HttpContext c, string boardId) => Run(c, ct => Submit(c, boardId, ct)));
        app.MapGet("/v1/boards/{boardId}/me", (HttpContext c, string boardId) => Run(c, ct => MyEntry(c, boardId, ct)));
        app.MapGet("/v1/boards/{boardId}/top", (HttpContext c, string boardId) => Run(c, ct => Top(c, boardId, ct)));
        app.MapGet("/v1/boards/{boardId}/around-me", (HttpContext c, string boardId) => Run(c, ct => AroundMe(c, boardId, ct)));
        app.MapGet("/v1/boards/{boardId}/friends", (HttpContext c, string boardId) => Run(c, ct => FriendsBoard(c, boardId, ct)));
        app.MapGet(Api.Friends, (HttpContext c, CancellationToken _) => Run(c, ListFriends));
        app.MapPost(Api.Friends, (HttpContext c, CancellationToken _) => Run(c, AddFriend));
        app.MapDelete("/v1/friends/{friendCode}", (HttpContext c, string friendCode) => Run(c, ct => RemoveFriend(c, friendCode, ct)));
        // Gives unknown routes the same error shape as refusals. It returns a plain IResult, not a
        // task, so it needs neither Run nor an extra parameter.
        app.MapFallback((HttpContext c) => ApiFailure.Result(ErrorCodes.NotFound, $"no such route: {c.Request.Method} {c.Request.Path}"));
    }

    // ------------------------------------------------------------------ endpoints

    private Task<IResult> Health(HttpContext c, CancellationToken ct) =>
        Task.FromResult(Results.Json(new HealthReply("ok", _storeName), ContractsJsonContext.Default.HealthReply));

    /// <summary>
    /// The nickname is validated before a token is made or the store is called. The store receives
    /// only the token's hash, so the client must keep the token from this reply. One reading of the
    /// clock serves both creation time and expiry, which keeps them exactly one session lifetime
    /// apart.
    /// </summary>
    private async Task<IResult> CreateAccount(HttpContext c, CancellationToken ct)
    {
        var request = await ReadBody(c, ContractsJsonContext.Default.CreateAccountRequest, ct);
        var nickname = Nicknames.Validate(request.Nickname, out var problem) ?? throw new ApiFailure(ErrorCodes.InvalidNickname, problem);
        var token = Tokens.NewToken();
        var now = _time.GetUtcNow();
        var expires = now + SessionLifetime;
        var account = await _accounts.CreateAccountAsync(nickname, Tokens.Hash(token), now, expires, ct);
        return Results.Json(new SignInReply(Info(c, account), new SessionInfo(token, expires)), ContractsJsonContext.Default.SignInReply, statusCode: 201);
    }

    /// <summary>
    /// Keeps the same token and moves its expiry to a full lifetime from now: with the default 30
    /// days, a session resumed on day 20 runs until day 50.
    /// </summary>
    private async Task<IResult> Resume(HttpContext c, CancellationToken ct)
    {
        var (account, token) = await Authenticate(c, ct);
        var now = _time.GetUtcNow();
        var expires = now + SessionLifetime;
        // The session was valid a moment ago in Authenticate but may have ended since; a false
        // result means nothing was extended, so no new expiry may be promised.
        if (!await _accounts.ExtendSessionAsync(Tokens.Hash(token), now, expires, ct))
        {
            throw new ApiFailure(ErrorCodes.SessionExpired, "the session has ended; sign in again");
        }

        return Results.Json(new SignInReply(Info(c, account), new SessionInfo(token, expires)), ContractsJsonContext.Default.SignInReply);
    }

    /// <summary>
    /// Authenticates first, so a revoked or expired token is refused rather than answered with 204.
    /// </summary>
    private async Task<IResult> SignOut(HttpContext c, CancellationToken ct)
    {
        var (_, token) = await Authenticate(c, ct);
        await _accounts.RevokeSessionAsync(Tokens.Hash(token), _time.GetUtcNow(), ct);
        return Results.NoContent();
    }

    private async Task<IResult> Me(HttpContext c, CancellationToken ct)
    {
        var (account, _) = await Authenticate(c, ct);
        return Results.Json(Info(c, account), ContractsJsonContext.Default.AccountInfo);
    }

    /// <summary>
    /// Needs no sign-in, so avatar links work as plain image addresses. The account is looked up
    /// even when its picture is cached.
    /// </summary>
    private async Task<IResult> Avatar(HttpContext c, string file, CancellationToken ct)
    {
        var id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : string.Empty;
        // The form of the id is tested first, so a malformed name costs no store lookup.
        if (!Ids.IsAccountId(id) || await _accounts.GetAccountAsync(id, ct) is null)
        {
            throw new ApiFailure(ErrorCodes.NotFound, "no such account");
        }

        // Parallel misses for one id may each paint the picture; the last one written stays, and
        // each request returns its own bytes.
        if (!_avatars.TryGetValue(id, out var png))
        {
            png = PngEncoder.Encode(AvatarPainter.DefaultSize, AvatarPainter.DefaultSize, AvatarPainter.Paint(id));
            if (_avatars.Count >= AvatarCacheLimit)
            {
                _avatars.Clear();
            }

            _avatars[id] = png;
        }

        // Lets browsers and shared caches reuse the picture for 86400 seconds, one day, without
        // asking again.
        c.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(png, "image/png");
    }

    /// <summary>
    /// Checks run in order: session, board, body, score range, then plausibility. The first four
    /// settle before the board store is asked to write; the last is decided during SubmitAsync,
    /// through the ceiling function.
    /// </summary>
    private async Task<IResult> Submit(HttpContext c, string boardId, CancellationToken ct)
    {
        var (account, _) = await Authenticate(c, ct);
        CheckBoard(boardId);
        var request = await ReadBody(c, ContractsJsonContext.Default.SubmitScoreRequest, ct);
        var range = _boards.Range;
        if (!range.Contains(request.Score))
        {
            throw new ApiFailure(ErrorCodes.ScoreOutOfRange, $"this service keeps scores from {range.Min} to {range.Max}");
        }

        var now = _time.GetUtcNow();
        // Passed as a function because the ceiling depends on the prior entry, which the board
        // store holds. With default settings merit rises (100 + 5) x 4 = 420 a second; a best of
        // 1000 accepted 50 s ago allows 1000 + 420 x (50 + 10) = 26200. Other boards get the
        // largest long, which no score can exceed.
        Func<PriorEntry?, long> ceiling = boardId == _settings.MeritBoardId
            ? prior => Plausibility.Ceiling(_settings.Plausibility, prior, account.CreatedAt, now)
            : static _ => long.MaxValue;
        var result = await _boards.SubmitAsync(boardId, account.Id, request.Score, now, ceiling, ct);
        if (!result.Accepted)
        {
            throw new ApiFailure(ErrorCodes.ImplausibleScore, "merit cannot have risen that fast since the last accepted score");
        }

        return Results.Json(new SubmitScoreReply(boardId, request.Score, result.Best, result.Replaced, result.Rank), ContractsJsonContext.Default.SubmitScoreReply);
    }

    /// <summary>
    /// Having no entry is a NoEntry refusal, not an empty reply.
    /// </summary>
    private async Task<IResult> MyEntry(HttpContext c, string boardId, CancellationToken ct)
    {
        var (account, _) = await Authenticate(c, ct);
        CheckBoard(boardId);
        var entry = await _boards.GetEntryAsync(boardId, account.Id, ct) ?? throw new ApiFailure(ErrorCodes.NoEntry, "no score of yours on this board yet");
        return Results.Json(Entry(c, entry, account.Id), ContractsJsonContext.Default.BoardEntry);
    }

    private async Task<IResult> Top(HttpContext c, string boardId, CancellationToken ct)
    {
        // Sign-in is optional here, but a header that is present must hold a valid session: a
        // stale token is refused, not treated as anonymous. Without a header, me is null and no
        // row is marked as the caller's.
        var me = c.Request.Headers.Authorization.Count > 0 ? (await Authenticate(c, ct)).Account.Id : null;
        CheckBoard(boardId);
        var limit = Limit(c, Api.DefaultTopLimit);
        BoardPosition? after = null;
        if (c.Request.Query.TryGetValue("cursor", out var cursor))
        {
            // A missing cursor means the first page; an unreadable one is refused, so a client's
            // paging mistake does not silently restart the list.
            after = ParseCursor(cursor.ToString()) ?? throw new ApiFailure(ErrorCodes.InvalidRequest, "cursor is not one this service handed out");
        }

        // Asks for one row more than the page shows, to learn whether another page exists. With
        // limit 20, 21 rows give a page of 20 and a cursor from the 20th, the last one shown; 20
        // or fewer give a null cursor, which ends the paging.
        var rows = await _boards.TopAsync(boardId, limit + 1, after, ct);
        var page = rows.Take(limit).Select(r => Entry(c, r, me)).ToList();
        var next = rows.Count > limit ? Cursor(rows[limit - 1]) : null;
        return Results.Json(new BoardPage(page, next), ContractsJsonContext.Default.BoardPage);
    }

    private async Task<IResult> AroundMe(HttpContext c, string boardId, CancellationToken ct)
    {
        var (account, _) = await Authenticate(c, ct);
        CheckBoard(boardId);
        var limit = Limit(c, Api.DefaultAroundLimit);
        // Null from the store is taken to mean that the caller has no entry to centre on.
        var rows = await _boards.AroundAsync(boardId, account.Id, limit, ct) ?? throw new ApiFailure(ErrorCodes.NoEntry, "no score of yours on this board yet");
        return Results.Json(new BoardEntries(rows.Select(r => Entry(c, r, account.Id)).ToList()), ContractsJsonContext.Default.BoardEntries);
    }

    private async Task<IResult> FriendsBoard(HttpContext c, string boardId, CancellationToken ct)
    {
        var (account, _) = await Authenticate(c, ct);
        CheckBoard(boardId);
        var friends = await _accounts.ListFriendsAsync(account.Id, ct);
        // The caller is added to the list, since the friends list alone would leave them off their
        // own board.
        var ids = friends.Select(f => f.Id).Append(account.Id).ToList();
        var rows = await _boards.EntriesOfAsync(boardId, ids, ct);

        // Ranked among themselves: 1 + how many of the group scored strictly higher.
        var entries = new List<BoardEntry>(rows.Count);
        // Relies on rows arriving from the highest score down, because each is compared only with
        // the one before it. Scores 90, 70, 70, 50 get ranks 1, 2, 2, 4. The new rank replaces the
        // one the store gave.
        for (var i = 0; i < rows.Count; i++)
        {
            var rank = i > 0 && rows[i].Score == rows[i - 1].Score ? entries[i - 1].Rank : i + 1;
            entries.Add(Entry(c, rows[i] with { Rank = rank }, account.Id));
        }

        return Results.Json(new BoardEntries(entries), ContractsJsonContext.Default.BoardEntries);
    }

    private async Task<IResult> ListFriends(HttpContext c, CancellationToken ct)
    {
        var (account, _) = await Authenticate(c, ct);
        var friends = await _accounts.ListFriendsAsync(account.Id, ct);
        return Results.Json(new FriendsReply(friends.Select(f => Info(c, f)).ToList()), ContractsJsonContext.Default.FriendsReply);
    }

    private async Task<IResult> AddFriend(HttpContext c, CancellationToken ct)
    {
        var (account, _) = await Authenticate(c, ct);
        var request = await ReadBody(c, ContractsJsonContext.Default.AddFriendRequest, ct);
        var friend = await FindFriend(request.FriendCode, ct);
        // Compares account ids after the lookup, not the typed text, so a differently written form
        // of the caller's own code is caught too.
        if (friend.Id == account.Id)
        {
            throw new ApiFailure(ErrorCodes.CannotBefriendSelf, "that is your own friend code");
        }

        // An existing friendship is reported as a refusal, so repeating a successful request does
        // not give the same reply.
        if (await _accounts.AddFriendAsync(account.Id, friend.Id, ct) == FriendOutcome.AlreadyFriends)
        {
            throw new ApiFailure(ErrorCodes.AlreadyFriends, "you are friends already");
        }

        return Results.Json(Info(c, friend), ContractsJsonContext.Default.AccountInfo);
    }

    private async Task<IResult> RemoveFriend(HttpContext c, string friendCode, CancellationToken ct)
    {
        var (account, _) = await Authenticate(c, ct);
        var friend = await FindFriend(friendCode, ct);
        // A code that belongs to nobody and an account that is no friend share the FriendNotFound
        // code; only the messages differ.
        if (!await _accounts.RemoveFriendAsync(account.Id, friend.Id, ct))
        {
            throw new ApiFailure(ErrorCodes.FriendNotFound, "that account is not among your friends");
        }

        return Results.NoContent();
    }

    // ------------------------------------------------------------------ checks

    private TimeSpan SessionLifetime => TimeSpan.FromDays(_settings.SessionDays);

    /// <summary>
    /// Looks the session up by the token's hash and returns the token as well, because Resume and
    /// SignOut need it to address the session again. Missing and revoked sessions get the same
    /// answer; expiry has its own code, so a client can tell it apart.
    /// </summary>
    private async Task<(AccountRecord Account, string Token)> Authenticate(HttpContext c, CancellationToken ct)
    {
        var token = Tokens.FromHeader(c.Request.Headers.Authorization.ToString())
            ?? throw new ApiFailure(ErrorCodes.Unauthorized, "sign in first (Authorization: Bearer <session token>)");
        var session = await _accounts.FindSessionAsync(Tokens.Hash(token), ct);
        if (session is null || session.Revoked)
        {
            throw new ApiFailure(ErrorCodes.Unauthorized, "this session is not valid; sign in again");
        }

        // The expiry moment itself counts as expired.
        if (session.ExpiresAt <= _time.GetUtcNow())
        {
            throw new ApiFailure(ErrorCodes.SessionExpired, "the session has expired; sign in again");
        }

        return (session.Account, token);
    }

    /// <summary>
    /// Text that cannot be normalized to a friend code skips the store and ends in the same refusal
    /// as an unknown code. The result is therefore not null.
    /// </summary>
    private async Task<AccountRecord> FindFriend(string? typed, CancellationToken ct)
    {
        var code = FriendCodes.Normalize(typed);
        return (code is null ? null : await _accounts.FindByFriendCodeAsync(code, ct))
            ?? throw new ApiFailure(ErrorCodes.FriendNotFound, "no account has that friend code");
    }

    /// <summary>
    /// Handlers call this before the board id reaches the board store, so only ids from the
    /// settings get there.
    /// </summary>
    private void CheckBoard(string boardId)
    {
        if (!_boardIds.Contains(boardId))
        {
            throw new ApiFailure(ErrorCodes.BoardNotFound, "no such board");
        }
    }

    /// <summary>
    /// Falls back only when the parameter is absent. A bad value is refused, not clamped: 0, "+5",
    /// " 5", an empty value, or two limits in one query (joined as "5,6") all fail.
    /// </summary>
    private static int Limit(HttpContext c, int fallback)
    {
        if (!c.Request.Query.TryGetValue("limit", out var text))
        {
            return fallback;
        }

        return int.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit is >= 1 and <= Api.MaxPageSize
            ? limit
            : throw new ApiFailure(ErrorCodes.InvalidRequest, $"limit must be a whole number from 1 to {Api.MaxPageSize}");
    }

    /// <summary>
    /// Score 1200 with Seq 57 becomes "1200_57". Both numbers are needed to resume between rows of
    /// equal score. ParseCursor must change together with this format.
    /// </summary>
    private static string Cursor(EntryRecord row) =>
        string.Create(CultureInfo.InvariantCulture, $"{row.Score}_{row.Seq}");

    /// <summary>
    /// Reads back what Cursor writes. The score may carry a minus sign, as in "-5_7"; Seq takes
    /// digits only. Any other shape, or a number too large for a long, gives null, which Top turns
    /// into a refusal.
    /// </summary>
    private static BoardPosition? ParseCursor(string text)
    {
        var parts = text.Split('_');
        return parts.Length == 2
            && long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seq)
            ? new BoardPosition(score, seq)
            : null;
    }

    /// <summary>
    /// Returns a non-null body or throws. The JSON literal null deserializes to null and is refused
    /// here. Malformed JSON is reported by its path, or "$" when none is known. Other read errors,
    /// such as an oversized body, pass through to Run.
    /// </summary>
    private static async Task<T> ReadBody<T>(HttpContext c, JsonTypeInfo<T> type, CancellationToken ct)
        where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync(c.Request.Body, type, ct)
                ?? throw new ApiFailure(ErrorCodes.InvalidRequest, "the body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, $"the body is not the JSON this request takes (at {e.Path ?? "$"})");
        }
    }

    // ------------------------------------------------------------------ replies

    private string BaseUrl(HttpContext c) =>
        _settings.PublicBaseUrl.Length > 0 ? _settings.PublicBaseUrl.TrimEnd('/') : $"{c.Request.Scheme}://{c.Request.Host}";

    /// <summary>
    /// The friend code goes out in its display form, and the avatar link is absolute, built on the
    /// public base address.
    /// </summary>
    private AccountInfo Info(HttpContext c, AccountRecord a) =>
        new(a.Id, a.Nickname, FriendCodes.Display(a.FriendCode), BaseUrl(c) + Api.Avatar(a.Id));

    private BoardEntry Entry(HttpContext c, EntryRecord r, string? me) =>
        new(r.Rank, r.AccountId, r.Nickname, BaseUrl(c) + Api.Avatar(r.AccountId), r.Score, r.AccountId == me);

    /// <summary>Runs a handler, turning refusals and faults into the error shape.</summary>
    private static async Task<IResult> Run(HttpContext c, Func<HttpContext, CancellationToken, Task<IResult>> handler)
    {
        // The filtered 413 clause must stay above the general BadHttpRequestException one, or
        // oversized bodies would be reported as invalid requests. Exceptions not listed here leave
        // Run unhandled.
        try
        {
            return await handler(c, c.RequestAborted);
        }
        catch (ApiFailure f)
        {
            return ApiFailure.Result(f.Code, f.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return ApiFailure.Result(ErrorCodes.PayloadTooLarge, "the request body is too large");
        }
        catch (BadHttpRequestException e)
        {
            return ApiFailure.Result(ErrorCodes.InvalidRequest, e.Message);
        }
        catch (StoreUnavailableException e)
        {
            // The cause goes to the log only; the client gets a fixed text without store details.
            c.RequestServices.GetRequiredService<ILogger<ServiceApi>>().LogError(e, "store unavailable");
            return ApiFailure.Result(ErrorCodes.Unavailable, "the service's store cannot be reached; try again shortly");
        }
    }

    /// <summary>
    /// Adapts handlers that already captured the context and route values, so they share the same
    /// error handling.
    /// </summary>
    private static Task<IResult> Run(HttpContext c, Func<CancellationToken, Task<IResult>> handler) => Run(c, (_, ct) => handler(ct));
}
