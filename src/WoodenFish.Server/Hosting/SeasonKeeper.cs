using WoodenFish.Contracts;
using WoodenFish.Server.Http;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Hosting;

/// <summary>
/// Looks after the boards' seasons on a timer, never in a request: every <c>Seasons:CheckSeconds</c>
/// it deletes each window's closed seasons beyond the newest <c>Seasons:PastSeasonsKept</c>, then
/// closes (ranks for good) the seasons that ended at least <c>Seasons:SettleSeconds</c> ago. Every
/// instance runs one; a season is closed once, by whichever gets there first.
/// </summary>
public sealed class SeasonKeeper : BackgroundService
{
    private readonly IBoardStore _boards;
    private readonly BoardCatalog _catalog;
    private readonly SeasonSettings _settings;
    private readonly TimeProvider _time;
    private readonly FailureLog _failures;
    private readonly ILogger<SeasonKeeper> _log;
    private readonly SemaphoreSlim _pass = new(1, 1);

    public SeasonKeeper(IBoardStore boards, BoardCatalog catalog, ServerSettings settings, TimeProvider time, FailureLog failures, ILogger<SeasonKeeper> log)
    {
        _boards = boards;
        _catalog = catalog;
        _settings = settings.Seasons;
        _time = time;
        _failures = failures;
        _log = log;
    }

    /// <summary>Passes finished since start (tests wait on it).</summary>
    public int Passes { get; private set; }

    /// <summary>
    /// One pass over every board's seasonal windows: prunes first and closes after, so a season's live
    /// ranks outlast its close by a pass (reads that found it open still find them). The seasons it closed.
    /// </summary>
    public async Task<IReadOnlyList<BoardSeason>> RunOnceAsync(CancellationToken ct)
    {
        await _pass.WaitAsync(ct);
        try
        {
            var closed = new List<BoardSeason>();
            var now = _time.GetUtcNow();
            foreach (var board in _catalog.All)
            {
                foreach (var window in board.Definition.Windows.Where(w => w.IsSeasonal))
                {
                    var pruned = await _boards.PruneSeasonsAsync(board.Id, window, _settings.PastSeasonsKept, ct);
                    if (pruned > 0)
                    {
                        _log.LogInformation("board {Board}: {Count} {Window} season(s) past the newest {Kept} deleted", board.Definition.Key, pruned, window.Key, _settings.PastSeasonsKept);
                    }

                    foreach (var season in await _boards.SeasonsAsync(board.Id, window, ct))
                    {
                        if (!season.Closed && season.EndsAt.AddSeconds(_settings.SettleSeconds) <= now)
                        {
                            var at = new BoardSeason(board.Id, season.Season);
                            if (await _boards.CloseSeasonAsync(at, now, ct))
                            {
                                closed.Add(at);
                                _log.LogInformation("board {Board}: season {Season} closed, its standings final", board.Definition.Key, season.Season);
                            }
                        }
                    }
                }
            }

            Passes++;
            return closed;
        }
        finally
        {
            _pass.Release();
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(_settings.CheckSeconds));
        do
        {
            try
            {
                await RunOnceAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The store away, say: logged once and counted; the next pass tries again.
                _failures.Report("seasons not kept up", e);
            }
        }
        while (await Wait(timer, stoppingToken));
    }

    private static async Task<bool> Wait(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public override void Dispose()
    {
        _pass.Dispose();
        base.Dispose();
    }
}
