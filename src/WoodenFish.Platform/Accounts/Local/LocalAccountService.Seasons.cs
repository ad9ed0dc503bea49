using System.Security.Cryptography;
using System.Text;
using WoodenFish.Contracts;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>
/// The stand-in's seasons: weeks start on Monday 00:00 in <c>Accounts:SeasonTimeZone</c>, as the
/// online service's do; a submission counts in this week's board too, and the rival cultivators
/// play each week (their scores drawn once per week from the week's id, so every device sees the
/// same company). Nothing settles here: a past week's rank is counted when it is asked for.
/// </summary>
public sealed partial class LocalAccountService
{
    /// <summary>A rival's week is a fraction of its all-time best: some weeks it hardly strikes at all.</summary>
    private const double RivalWeekShare = 0.3;

    private SeasonCalendar? _calendar;

    private SeasonCalendar Calendar => _calendar ??= SeasonCalendar.For(_settings.SeasonTimeZone) ?? UnknownZone();

    public Task<SeasonRecap?> LoadLastSeason(string leaderboardId, string window)
    {
        var tcs = new TaskCompletionSource<SeasonRecap?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refusal([leaderboardId]) is { } refused)
        {
            Fail(tcs, refused);
            return tcs.Task;
        }

        if (_boards[leaderboardId].Windows.FirstOrDefault(w => w.Key == window) is not { IsSeasonal: true } seasonal)
        {
            Answer(tcs, null);
            return tcs.Task;
        }

        EnsureRivals();
        var last = Calendar.Previous(Calendar.SeasonAt(seasonal, Now()));
        EnsureRivalsIn(leaderboardId, last);
        var me = _db.FindByOpenId(_current!.OpenId)!;
        Answer(tcs, _db.Entry(leaderboardId, me.Id, friendsOnly: false, last.Key) is { } e ? new SeasonRecap(leaderboardId, window, last.Id, e.Rank, e.Score) : null);
        return tcs.Task;
    }

    private DateTimeOffset Now() => (_world.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetUtcNow();

    /// <summary>The season of <paramref name="window"/> now (all-time's one season for the all-time window), its rivals in.</summary>
    private Season SeasonNow(string leaderboardId, BoardWindow window)
    {
        var season = Calendar.SeasonAt(window, Now());
        EnsureRivalsIn(leaderboardId, season);
        return season;
    }

    /// <summary>In the submission's transaction: the score counts in the season of each seasonal window now.</summary>
    private void SubmitToSeasons(ScoreItem item, long accountId)
    {
        foreach (var window in _boards[item.LeaderboardId].Windows.Where(w => w.IsSeasonal))
        {
            _db.SubmitBest(item.LeaderboardId, accountId, item.Score, SeasonNow(item.LeaderboardId, window).Key);
        }
    }

    /// <summary>The rivals' scores of a season, once: drawn from the season's id and each rival's name (the same on every device, as their names are).</summary>
    private void EnsureRivalsIn(string leaderboardId, Season season)
    {
        if (!season.Window.IsSeasonal)
        {
            return;
        }

        var seeded = "rivals_season:" + leaderboardId + ":" + season.Key;
        if (_db.GetMeta(seeded) is not null)
        {
            return;
        }

        var top = _boards[leaderboardId].RivalTop * RivalWeekShare;
        foreach (var rival in _db.AllAccounts().Where(a => !a.IsPlayer))
        {
            // A quarter of them sit the week out; no week beats a rival's best ever.
            var draw = Draw(season.Key + "/" + rival.Name);
            if (draw > 0.25 && _db.Entry(leaderboardId, rival.Id, friendsOnly: false) is { } best)
            {
                _db.SubmitBest(leaderboardId, rival.Id, Math.Min(best.Score, (long)Math.Round(top * Math.Pow((draw - 0.25) / 0.75, 2.2))), season.Key);
            }
        }

        _db.SetMeta(seeded, "1");
    }

    /// <summary>A number in [0, 1) fixed by <paramref name="seed"/>.</summary>
    private static double Draw(string seed) =>
        BitConverter.ToUInt64(SHA256.HashData(Encoding.UTF8.GetBytes(seed)), 0) / (ulong.MaxValue + 1.0);

    private SeasonCalendar UnknownZone()
    {
        _world.Log.Warning($"Accounts: the season time zone '{_settings.SeasonTimeZone}' is not known here; weeks start in {SeasonCalendar.DefaultTimeZone}");
        return SeasonCalendar.Default;
    }
}
