using System.Globalization;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.UI;

namespace WoodenFish.Platform.Accounts.Remote;

public sealed partial class RemoteAccountService
{
    /// <summary>The leaderboard screen's screen: its board and window, the page cursors walked so far, and which request is the latest.</summary>
    private sealed class BoardState(string leaderboardId, BoardWindow window)
    {
        public string LeaderboardId { get; } = leaderboardId;

        /// <summary>All-time or this week's (a window of the board's).</summary>
        public BoardWindow Window { get; } = window;

        /// <summary>Cursor of each public page seen: [0] is the first page (no cursor).</summary>
        public List<string?> Cursors { get; } = [null];

        public int Generation { get; set; }

        /// <summary>When the shown season ends, as the service said (its clock and zone decide).</summary>
        public DateTimeOffset? SeasonEndsAt { get; set; }

        /// <summary>The window's key in requests; null for all-time (asked without one).</summary>
        public string? WindowQuery => Window.IsSeasonal ? Window.Key : null;
    }

    /// <summary>Fills the screen with a page of the board; a newer request or a closed screen makes an older answer moot.</summary>
    private async Task ShowBoardAsync(BoardState state, BoardView view, int page)
    {
        var generation = ++state.Generation;
        var language = Language.Of(_world);
        var title = BoardTexts.Title(_boards.GetValueOrDefault(state.LeaderboardId), view, language);
        var myId = _session?.Account.Id;
        var actions = Actions(state, view, page);
        var screen = Overlay.Board;
        var windows = _boards.GetValueOrDefault(state.LeaderboardId)?.Windows ?? [BoardWindow.AllTime];
        ScreenPage Empty(string note) => new(title, view, [], string.Empty, myId) { Note = note, Windows = windows, Window = state.Window, SeasonEndsAt = state.SeasonEndsAt };
        screen.Show(Empty(PlatformText.BoardLoading.In(language)), actions);

        bool Moot() => !ReferenceEquals(_board, state) || state.Generation != generation || !screen.IsShown;
        try
        {
            Ready();
            IReadOnlyList<BoardEntry> entries;
            string? next = null;
            BoardEntry? mine;
            switch (view)
            {
                case BoardView.Friends:
                    // The friends board is short (the friend limit): it comes whole, a few pages of the service's, and is paged here.
                    var friends = await WholeFriendsBoard(state);
                    mine = friends.FirstOrDefault(e => e.IsMe);
                    page = Math.Max(0, Math.Min(page, (friends.Count - 1) / _pageSize));
                    entries = friends.Skip(page * _pageSize).Take(_pageSize).ToList();
                    next = (page + 1) * _pageSize < friends.Count ? string.Empty : null;
                    break;
                case BoardView.AroundMe:
                    // An odd count puts the player's row in the middle.
                    var limit = _pageSize % 2 == 1 ? _pageSize : _pageSize - 1;
                    try
                    {
                        var around = await Authorized((api, token) => api.Call(Api.AroundMePage(state.LeaderboardId, limit, state.WindowQuery), token, ContractsJsonContext.Default.BoardEntries));
                        state.SeasonEndsAt = around.Season?.EndsAt ?? state.SeasonEndsAt;
                        entries = Entries(around.Entries);
                    }
                    catch (LeaderboardException e) when (e.InnerException is ServiceFailure { ServiceCode: ErrorCodes.NoEntry })
                    {
                        entries = [];
                    }

                    mine = entries.FirstOrDefault(e => e.IsMe);
                    break;
                default:
                    var cursor = page < state.Cursors.Count ? state.Cursors[page] : null;
                    var top = await Authorized((api, token) => api.Call(Api.TopPage(state.LeaderboardId, _pageSize, cursor, state.WindowQuery), token, ContractsJsonContext.Default.BoardPage));
                    state.SeasonEndsAt = top.Season?.EndsAt ?? state.SeasonEndsAt;
                    entries = Entries(top.Entries);
                    next = top.NextCursor;
                    mine = entries.FirstOrDefault(e => e.IsMe) ?? await MyEntryOrNull(state);
                    if (next is not null && state.Cursors.Count == page + 1)
                    {
                        state.Cursors.Add(next);
                    }

                    break;
            }

            if (Moot())
            {
                return;
            }

            var lines = entries.Select(e => new LeaderboardLine(e.Rank, e.AccountId, e.Nickname, e.Score)).ToList();
            foreach (var e in entries)
            {
                FetchAvatar(e.AccountId, SafeAvatarUrl(e.AvatarUrl, e.AccountId));
            }

            var shown = new ScreenPage(title, view, lines, BoardTexts.Mine(mine?.Rank, mine?.Score ?? 0, language), myId)
            {
                Note = view == BoardView.AroundMe && mine is null ? PlatformText.BoardNotRankedHint.In(language) : null,
                HasPrevious = view != BoardView.AroundMe && page > 0,
                HasNext = view != BoardView.AroundMe && next is not null,
                Windows = windows,
                Window = state.Window,
                SeasonEndsAt = state.SeasonEndsAt,
            };
            screen.Show(shown, Actions(state, view, page));
            Trace($"leaderboard {state.LeaderboardId} shown ({view}, {state.Window.Key}, page {page + 1})");
        }
        catch (LeaderboardException e)
        {
            if (!Moot())
            {
                screen.Show(Empty(BoardTexts.Failure(e.Code, language)), actions);
            }

            // The screen is the service's own: what went wrong reaches the game as a leaderboard event.
            RaiseEvent(e.Code, e.Message);
        }
    }

    /// <summary>The friends board whole, in the state's window: the service's pages walked to the end (at most the friend limit + 1 rows).</summary>
    private async Task<IReadOnlyList<BoardEntry>> WholeFriendsBoard(BoardState state)
    {
        var all = new List<BoardEntry>();
        string? cursor = null;
        for (var page = 0; page < 10; page++)
        {
            var reply = await Authorized((api, token) => api.Call(Api.FriendsBoardPage(state.LeaderboardId, Api.MaxPageSize, cursor).In(state.WindowQuery, null), token, ContractsJsonContext.Default.BoardPage));
            state.SeasonEndsAt = reply.Season?.EndsAt ?? state.SeasonEndsAt;
            all.AddRange(Entries(reply.Entries));
            if ((cursor = reply.NextCursor) is null)
            {
                break;
            }
        }

        return all;
    }

    private async Task<BoardEntry?> MyEntryOrNull(BoardState state)
    {
        try
        {
            return await Authorized((api, token) => api.Call(ApiRoutes.MyEntry.With(state.LeaderboardId).In(state.WindowQuery, null), token, ContractsJsonContext.Default.BoardEntry));
        }
        catch (LeaderboardException e) when (e.InnerException is ServiceFailure { ServiceCode: ErrorCodes.NoEntry })
        {
            return null;
        }
    }

    private BoardActions Actions(BoardState state, BoardView view, int page) => new(
        switchTo => _ = ShowBoardAsync(state, switchTo, 0),
        () => _ = ShareAsync(),
        () => _ = ShowBoardAsync(state, view, Math.Max(0, page - 1)),
        () => _ = ShowBoardAsync(state, view, page + 1),
        id => _faces.GetValueOrDefault(id))
    {
        SwitchWindow = window => _ = ShowBoardAsync(_board = new BoardState(state.LeaderboardId, window), view, 0),
        Now = () => (_world.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetUtcNow(),
    };

    /// <summary>The player's standing in last week's (a window's last season's) final ranks, from the service's list of the window's seasons.</summary>
    public async Task<SeasonRecap?> LoadLastSeason(string leaderboardId, string window)
    {
        var seasons = await Authorized((api, token) => api.Call(ApiRoutes.Seasons.With(leaderboardId).Query(Api.WindowQuery, window), token, ContractsJsonContext.Default.SeasonsReply));
        if (seasons.Current is null || seasons.Past is null)
        {
            throw new LeaderboardException(AccountCodes.MalformedReply, "the service's reply could not be read: no seasons in it");
        }

        // Last week: the one that ended as this one began, once its ranks are final.
        var last = seasons.Past.FirstOrDefault(p => p?.Season is { } s && s.EndsAt == seasons.Current.StartsAt);
        return last is { Season.Final: true, Mine: { } mine } && mine.Rank >= 1
            ? new SeasonRecap(leaderboardId, window, last.Season.Id, mine.Rank, mine.Score)
            : null;
    }

    /// <summary>Downloads an account's seal once (the game's HTTP service, off the frame) and puts it on the screen's rows when it lands.</summary>
    private void FetchAvatar(string accountId, string url)
    {
        // Add returns false while a download for this account is running, so rows shown twice do
        // not fetch twice.
        if (_faces.ContainsKey(accountId) || !_fetching.Add(accountId))
        {
            return;
        }

        _ = FetchAvatarAsync(accountId, url);
    }

    private async Task FetchAvatarAsync(string accountId, string url)
    {
        try
        {
            var result = await _http.GetBytesAsync(url);
            if (!result.IsSuccess)
            {
                Trace($"avatar of {accountId} not fetched: {result.Error}");
                return;
            }

            if (_world.Services.TryGet<IImageDecoder>() is not { } decoder ||
                !decoder.TryDecode(result.Body, "avatar:" + accountId, out var texture, out var error) || texture is null)
            {
                Trace($"avatar of {accountId} does not decode");
                return;
            }

            // Stored before the overlay is checked, so a picture landing after the screen has gone
            // still serves the next page shown.
            _faces[accountId] = texture;
            // Reads the field, not the Overlay property, which would create a new overlay just for
            // a late picture.
            if (_overlay is { IsDestroyed: false } overlay)
            {
                overlay.Board.SetAvatar(accountId, texture);
            }
        }
        finally
        {
            // Runs on failure too, so an account whose picture did not load is tried again when
            // next shown.
            _fetching.Remove(accountId);
        }
    }

    /// <summary>Shares the player's seal, as the service serves it, as a picture file.</summary>
    private async Task ShareAsync()
    {
        // Without a callback there is nobody to tell, so nothing is downloaded. The local copy
        // keeps this share's callback if another is set during the download.
        if (_share is not { } share)
        {
            return;
        }

        if (_session is not { } session)
        {
            share.OnFailure(new AccountError(AccountCodes.NotLoggedIn, "User not logged in"));
            return;
        }

        // The address is checked here as well, since a session read from the file has not passed
        // through Keep in this run.
        var result = await _http.GetBytesAsync(SafeAvatarUrl(session.Account.AvatarUrl, session.Account.Id));
        if (!result.IsSuccess)
        {
            share.OnFailure(new AccountError(result.TimedOut ? AccountCodes.TimedOut : AccountCodes.NetworkUnavailable, result.Error));
            return;
        }

        try
        {
            var folder = Path.Combine(_directory, LocalAccountService.ShareFolder);
            Directory.CreateDirectory(folder);
            // The board is read after the download and may be gone by then, hence the fallback
            // name. The UTC time to the millisecond keeps successive shares apart.
            var path = Path.Combine(folder, $"{_board?.LeaderboardId ?? "board"}-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.png");
            await File.WriteAllBytesAsync(path, result.Body);
            share.OnSuccess(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk failure is reported as code 0 with the system's message, unlike the download
            // failures above.
            share.OnFailure(new AccountError(0, e.Message));
        }
    }
}
