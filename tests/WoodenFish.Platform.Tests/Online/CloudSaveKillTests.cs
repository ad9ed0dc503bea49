using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;
using Xunit.Abstractions;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>
/// The game signed in to the real service, striking on and sending a copy of its save every few
/// seconds of play, killed with SIGKILL at seeded moments just after an upload set out (before it
/// arrived, while the service kept it, or after), and started again on the same data directory each
/// time. Neither its own save nor the service's last good copy may be lost, and the next start knows
/// an upload whose answer it never heard as its own (no choice between two saves of one machine).
/// </summary>
[Trait("Category", "Slow")]
public class CloudSaveKillTests(ITestOutputHelper output)
{
    private const int Kills = 12;

    [Fact]
    public async Task Killed_12_times_during_an_upload_the_game_keeps_its_save_and_the_service_its_last_good_copy()
    {
        await using var service = await OnlineService.StartAsync();
        using var dir = new TempDirectory();
        string accountId;
        using (var setup = new RemoteFixture(service.Url, dir, caCertificate: service.Ca))
        {
            setup.Login("青云子"); // the account's device key and session, as the game's first sign-in leaves them
            accountId = setup.Current()!.OpenId;
            setup.T.World.Quit();
        }

        var moments = new Random(20270103);
        long lastCopy = 0; // the newest version the service held after a kill
        var acknowledged = 0; // the highest merit a run reported saved
        int killedBeforeKept = 0, killedAfterKept = 0;
        for (var kill = 1; kill <= Kills; kill++)
        {
            var wait = TimeSpan.FromMilliseconds(moments.Next(0, 600)); // an upload on loopback takes from a few to a few hundred ms (its TLS handshake first)
            using var child = ChildProcess.Start(ChildProcess.DllFromMetadata("GameChildDll"), dir.Path, kill.ToString(CultureInfo.InvariantCulture), "cloud-save", service.Url, service.Ca);
            var lines = new List<string>();
            var cap = Stopwatch.StartNew();
            while (!lines.Any(l => l.StartsWith("cloud sending", StringComparison.Ordinal)) && cap.Elapsed < TimeSpan.FromSeconds(90) && !child.HasExited)
            {
                if (child.TryTakeLine(out var line, TimeSpan.FromMilliseconds(50)))
                {
                    lines.Add(line);
                }
            }

            Assert.True(lines.Any(l => l.StartsWith("cloud sending", StringComparison.Ordinal)), $"run {kill} sent nothing within 90 s:\n{string.Join("\n", lines.TakeLast(20))}\n{child.Stderr}");
            var until = Stopwatch.StartNew();
            while (until.Elapsed < wait)
            {
                if (child.TryTakeLine(out var line, TimeSpan.FromMilliseconds(1)))
                {
                    lines.Add(line);
                }
            }

            Assert.False(child.HasExited, $"run {kill} ended by itself:\n{child.Stderr}");
            child.Kill();
            lines.AddRange(child.Drain());

            Assert.DoesNotContain(lines, l => l.Contains("the player chooses", StringComparison.Ordinal)); // one machine never conflicts with itself
            acknowledged = Math.Max(acknowledged, lines.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..], CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max());
            var keptSeen = lines.Where(l => l.StartsWith("cloud version ", StringComparison.Ordinal)).Select(l => long.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();

            // This machine's save: whole, and no acknowledged strike lost.
            var (integrity, merit) = Store(dir.Path);
            Assert.Equal("ok", integrity);
            Assert.True(merit >= acknowledged, $"kill {kill}: the store holds merit {merit}, below the acknowledged {acknowledged}");

            // The service's copy: never older than it was, never older than a version the game heard kept, and whole.
            var copy = await service.Host.Stores.Saves.CurrentSaveAsync(accountId, default);
            if (copy is null)
            {
                Assert.True(lastCopy == 0 && keptSeen == 0, $"kill {kill}: the service lost its copy (version {Math.Max(lastCopy, keptSeen)} was kept)");
                killedBeforeKept++; // killed before the first copy arrived
                continue;
            }

            Assert.True(copy.Info.Counter >= Math.Max(lastCopy, keptSeen), $"kill {kill}: the service's copy is version {copy.Info.Counter}, after {lastCopy} and {keptSeen} were kept");
            var read = PackedSave.Read(copy.Data, copy.Info.Hash, out var reason);
            Assert.True(read is not null, $"kill {kill}: the service's copy does not read: {reason}");
            Assert.InRange(read.Contents.IntOf("WoodenFishScore"), 1, merit);
            (killedBeforeKept, killedAfterKept) = copy.Info.Counter > keptSeen ? (killedBeforeKept, killedAfterKept + 1) : (killedBeforeKept + 1, killedAfterKept);
            lastCopy = copy.Info.Counter;
        }

        // Where the kills fell, for the record: the answer lost is rare on loopback (the window between
        // the service's commit and the game hearing it is a few ms); the game tests make it every time.
        output.WriteLine($"{Kills} kills after an upload set out: {killedAfterKept} with the last version kept but its answer never heard, {killedBeforeKept} with every kept version heard; the service ended at version {lastCopy}");
        Assert.True(lastCopy > Kills, $"the service kept only {lastCopy} versions over {Kills} runs");
    }

    private static (string Integrity, int Merit) Store(string dataDir)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, PreferenceStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        var integrity = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM prefs WHERE key = 'WoodenFishScore'";
        return (integrity, Convert.ToInt32(select.ExecuteScalar() ?? 0, CultureInfo.InvariantCulture));
    }
}
