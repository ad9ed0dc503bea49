using System.Diagnostics;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Hosting;

/// <summary>
/// Whether writes would succeed now: the store answers a read, and (embedded store) its disk has
/// room and takes a new file. Ranks in Redis are reported but do not gate: without Redis every
/// instance counts ranks in PostgreSQL (slower, never wrong), and one shared Redis would take
/// every instance out at once.
/// </summary>
public sealed class Readiness
{
    /// <summary>An account id no account has: reading it touches the store and finds nothing.</summary>
    private const string ProbeAccount = "0000000000000000";

    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(3);

    private readonly Stores _stores;
    private readonly ServerSettings _settings;
    private readonly string _dataDirectory;

    public Readiness(Stores stores, ServerSettings settings)
    {
        _stores = stores;
        _settings = settings;
        _dataDirectory = settings.ResolveDataDirectory();
    }

    public async Task<ReadyReply> CheckAsync(CancellationToken ct)
    {
        var checks = new List<ReadyCheck> { await Store(ct) };
        if (_stores.Name == Api.StoreSqlite)
        {
            checks.Add(Disk());
        }

        var gating = checks.All(c => c.Ok);
        if (_stores.Ranks is { } ranks)
        {
            checks.Add(new ReadyCheck("ranks", !ranks.Degraded, ranks.Degraded ? "Redis lost: ranks are counted by PostgreSQL until it is back" : "Redis answers"));
        }

        return new ReadyReply(gating ? Api.StatusReady : Api.StatusNotReady, _stores.Name, checks);
    }

    private async Task<ReadyCheck> Store(CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(ReadLimit);
        var started = Stopwatch.GetTimestamp();
        try
        {
            var read = _stores.Accounts.GetAccountAsync(ProbeAccount, limit.Token);
            if (await Task.WhenAny(read, Task.Delay(ReadLimit, ct)) != read)
            {
                return new ReadyCheck("store", false, $"a read did not finish within {ReadLimit.TotalSeconds:0} s");
            }

            await read;
            return new ReadyCheck("store", true, $"a read took {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            return new ReadyCheck("store", false, "a read failed: " + ServiceLogFormatter.Describe(e));
        }
    }

    private ReadyCheck Disk()
    {
        var minimum = _settings.Readiness.MinFreeDiskMegabytes;
        try
        {
            var free = new DriveInfo(_dataDirectory).AvailableFreeSpace / (1024.0 * 1024.0);
            if (free < minimum)
            {
                return new ReadyCheck("disk", false, $"{free:0.0} MB free in {_dataDirectory}, below Server:Readiness:MinFreeDiskMegabytes ({minimum:0.#} MB)");
            }

            // Free space is not all: a disk remounted read-only, or a directory that lost its rights, takes no file.
            var probe = Path.Combine(_dataDirectory, ".ready-probe");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return new ReadyCheck("disk", true, $"{free:0.0} MB free (at least {minimum:0.#} MB wanted)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadyCheck("disk", false, $"the data directory {_dataDirectory} takes no new file: {e.Message}");
        }
    }
}
