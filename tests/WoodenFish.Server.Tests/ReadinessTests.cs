/*
 * Drives the service's readiness endpoint through two failures and back, comparing its answer with
 * what real writes do. The disk test fills a small tmpfs of its own, or, where it cannot mount
 * one, raises the free-space threshold out of reach and skips the recovery half. The database test
 * stops and restarts a PrivatePostgres under a running service. Both read the endpoint through
 * Ready or ReadyReply, and both check that the health endpoint stays 200 meanwhile.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>/v1/ready tells whether writes would succeed: a full disk and a stopped PostgreSQL are 503 with the cause, and 200 again after.</summary>
public sealed class ReadinessTests
{
    [Fact]
    public async Task A_full_disk_is_not_ready_and_writes_fail_until_room_is_made()
    {
        var mount = Directory.CreateTempSubdirectory("wfs-full-").FullName;
        // Mounting needs rights the test may lack. A non-zero exit, or -1 when there is no mount
        // program, selects the fallback.
        var mounted = Run("mount", "-t", "tmpfs", "-o", "size=6m,mode=0700", "tmpfs", mount) == 0;
        // Beside the data directory but on the same mount, so it uses up the server's space
        // without touching its files.
        var filler = Path.Combine(mount, "filler");
        try
        {
            // The block disposes of the service before the finally clause unmounts and deletes the
            // disk beneath it.
            await using (var s = await ServiceFixture.StartAsync(extra: new Dictionary<string, string?>
            {
                ["Server:DataDirectory"] = Path.Combine(mount, "data"),

                // Without a disk of its own to fill (no tmpfs here), a threshold above the free space stands in for it.
                ["Server:Readiness:MinFreeDiskMegabytes"] = mounted ? "1" : "100000000",
            }))
            {
                var me = await s.CreateAccount("满盘");
                if (mounted)
                {
                    // Ready first, so the 503 below can be put down to the filler.
                    Assert.Equal((200, Api.StatusReady), await Ready(s));
                    await s.Submit(s.Merit, me.Session.Token, 5);
                    Fill(filler);
                }

                var (status, reply) = await ReadyReply(s);
                Assert.Equal((503, Api.StatusNotReady), (status, reply.Status));
                // Single also fails the test if the check is missing or listed twice.
                var disk = reply.Checks.Single(c => c.Name == "disk");
                Assert.False(disk.Ok);
                Assert.Contains("MinFreeDiskMegabytes", disk.Detail);
                Assert.True(reply.Checks.Single(c => c.Name == "store").Ok); // reads still work: only the disk is the cause
                Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, Api.Health)).StatusCode);

                if (mounted)
                {
                    // What readiness foretold: a write that needs new pages fails.
                    var failed = 0;
                    // The store may still fit some writes into space it already holds, so up to
                    // 200 accounts are tried. The loop ends at the first refusal, which is why
                    // failed is exactly 1 afterwards.
                    for (var i = 0; i < 200 && failed == 0; i++)
                    {
                        var other = await s.Send(HttpMethod.Post, Api.Accounts, null, $"{{\"nickname\":\"{new string('满', 16)}\"}}");
                        failed += other.IsSuccessStatusCode ? 0 : 1;
                    }

                    Assert.Equal(1, failed);
                    // Freeing the space must be enough: the same service instance has to turn
                    // ready and accept a write without a restart.
                    File.Delete(filler);
                    Assert.Equal((200, Api.StatusReady), await Ready(s));
                    Assert.Equal(HttpStatusCode.Created, (await s.Send(HttpMethod.Post, Api.Accounts, null, "{\"nickname\":\"腾空\"}")).StatusCode);
                }
            }
        }
        finally
        {
            if (mounted)
            {
                // Has to precede the deletion, as a mount point cannot be removed. -l detaches it
                // even if something still holds a file open.
                Run("umount", "-l", mount);
            }

            TestServices.DeleteDirectory(mount);
        }
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task A_stopped_PostgreSQL_is_not_ready_and_ready_again_once_it_is_back()
    {
        // Declared before the service, so it is disposed of after it and the database outlives its
        // client.
        using var pg = await PrivatePostgres.StartAsync();
        await using var s = await ServiceFixture.StartAsync("postgres", new Dictionary<string, string?> { ["Server:Postgres:ConnectionString"] = pg.ConnectionString() });
        var (status, reply) = await ReadyReply(s);
        Assert.Equal(200, status);
        // Pins names and order: with the PostgreSQL store there is no disk check.
        Assert.Equal(["store", "ranks"], reply.Checks.Select(c => c.Name));
        Assert.All(reply.Checks, c => Assert.True(c.Ok, c.Detail));

        pg.Stop();
        (status, reply) = await ReadyReply(s);
        Assert.Equal((503, Api.StatusNotReady), (status, reply.Status));
        Assert.StartsWith("a read failed: ", reply.Checks.Single(c => c.Name == "store").Detail);
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, Api.Health)).StatusCode); // liveness stays cheap and true

        await pg.StartAgainAsync();
        var clock = Stopwatch.StartNew();
        // Polls for at most thirty seconds. Running out of time does not throw here; the assertion
        // after the loop then fails and shows the last status.
        while ((await Ready(s)).Status != 200 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(200);
        }

        Assert.Equal((200, Api.StatusReady), await Ready(s));
        // Being ready is a promise about writes, so one account and one score are written to test
        // it.
        var me = await s.CreateAccount("复苏");
        await s.Submit(s.Stones, me.Session.Token, 9);
    }

    private static async Task<(int Status, string Ready)> Ready(ServiceFixture s)
    {
        var (status, reply) = await ReadyReply(s);
        return (status, reply.Status);
    }

    private static async Task<(int Status, ReadyReply Reply)> ReadyReply(ServiceFixture s)
    {
        var response = await s.Send(HttpMethod.Get, Api.Ready);
        // The body is read whatever the status, because a 503 carries the list of checks as well.
        return ((int)response.StatusCode, (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.ReadyReply))!);
    }

    /// <summary>Writes until the disk says it is full.</summary>
    private static void Fill(string path)
    {
        using var file = File.OpenWrite(path);
        var block = new byte[64 * 1024];
        try
        {
            while (true)
            {
                // Writing 64 KiB at a time fills the 6 MiB disk within 96 blocks. The IOException
                // for a full disk is the loop's only planned way out.
                file.Write(block);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    /// <summary>
    /// Returns the exit code, or -1 if the program could not be started, so a caller can treat a
    /// missing tool like a failed one.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
