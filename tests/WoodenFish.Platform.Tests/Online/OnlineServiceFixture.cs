using WoodenFish.Server.Hosting;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>A clock the test moves on (sessions expire, time passes between submissions).</summary>
internal sealed class ShiftedTime : TimeProvider
{
    private long _offsetTicks;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}

/// <summary>
/// The real online service in this process: embedded SQLite in a temporary directory, HTTPS on a
/// free loopback port with the authority it makes itself, which the game's clients pin.
/// </summary>
internal sealed class OnlineService : IAsyncDisposable
{
    private readonly TempDirectory _dir;

    private OnlineService(ServiceHost host, ShiftedTime time, TempDirectory dir)
    {
        Host = host;
        Time = time;
        _dir = dir;
    }

    public ServiceHost Host { get; }

    public ShiftedTime Time { get; }

    public string Url => Host.BaseAddress.ToString().TrimEnd('/');

    public string Ca => Host.CaCertificatePath!;

    /// <param name="clock">The service's time; null: real time, shifted as a test moves it on (<see cref="Time"/>).</param>
    public static async Task<OnlineService> StartAsync(double sessionDays = 30, TimeProvider? clock = null)
    {
        var dir = new TempDirectory();
        var time = new ShiftedTime();
        var host = await ServiceHost.StartAsync(
            new Dictionary<string, string?>
            {
                ["Server:DataDirectory"] = dir.Path,
                ["Server:Listen"] = "https://127.0.0.1:0",
                ["Server:SessionDays"] = sessionDays.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Server:RateLimits:AccountsPerAddressPerMinute"] = "1000",
                ["Server:RateLimits:AccountsPerMinute"] = "1000",
                ["Server:RateLimits:PerAddressPerSecond"] = "10000",
                ["Server:RateLimits:PerAddressBurst"] = "10000",
                ["Server:RateLimits:PerAccountPerSecond"] = "10000",
                ["Server:RateLimits:PerAccountBurst"] = "10000",
                ["Logging:LogLevel:Default"] = "Warning",
            },
            clock ?? time);
        return new OnlineService(host, time, dir);
    }

    /// <summary>A game client (its own world and data directory) pointed at this service, pinning its authority.</summary>
    public RemoteFixture Client(int topEntries = 10, IReadOnlyList<WoodenFish.Platform.Accounts.Local.LeaderboardInfo>? boards = null) => new(Url, caCertificate: Ca, topEntries: topEntries, boards: boards);

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        _dir.Dispose();
    }
}
