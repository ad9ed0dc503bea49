/*
 * Builds and runs a throwaway database cluster by calling initdb and pg_ctl through su as the
 * postgres user. StartAsync creates the directory, picks the port and initialises the data, then
 * hands over to StartAgainAsync, which a test also calls after Stop. Directory and port stay fixed
 * for the life of the object, so a connection string remains good across restarts. Dispose stops
 * the server and then removes its files.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace WoodenFish.Server.Tests;

/// <summary>A PostgreSQL 15 cluster of a test's own on a free loopback port, so the test may stop and start it.</summary>
public sealed class PrivatePostgres : IDisposable
{
    private const string Bin = "/usr/lib/postgresql/15/bin";

    private readonly string _directory;

    private PrivatePostgres(string directory, int port)
    {
        _directory = directory;
        Port = port;
    }

    public int Port { get; }

    /// <summary>A connection string with a password in it (trust authentication ignores it), so a test can look for it in the logs.</summary>
    public string ConnectionString(string password = "pw-never-logged-7c1e") =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Password={password};Database=postgres;Timeout=3;Command Timeout=5";

    private string Data => Path.Combine(_directory, "data");

    public static async Task<PrivatePostgres> StartAsync()
    {
        TestServices.RequirePostgresAndRedis();
        TestServices.Require(!File.Exists(Path.Combine(Bin, "initdb")) || Environment.UserName != "root", "a private PostgreSQL needs the PostgreSQL 15 programs and root (to run them as postgres)");
        var directory = Directory.CreateTempSubdirectory("wfs-pg-").FullName;
        var pg = new PrivatePostgres(directory, FreePort());
        Directory.CreateDirectory(pg.Data);
        Directory.CreateDirectory(Path.Combine(directory, "sock"));
        // Comes after both subdirectories exist, so the recursive change covers them; initdb and
        // the server run as postgres and must be able to write there.
        Run("chown", ["-R", "postgres:postgres", directory]);
        Run("chmod", ["755", directory]);
        var init = Run("su", ["postgres", "-s", "/bin/sh", "-c", $"{Bin}/initdb -D '{pg.Data}' -U postgres --auth=trust -E UTF8 --locale=C.UTF-8"]);
        Assert.True(init.Code == 0, init.Output);
        await pg.StartAgainAsync();
        return pg;
    }

    public async Task StartAgainAsync()
    {
        // -w returns only once the server accepts connections, or fails after 60 seconds, so the
        // call blocks until then. -l sends the server's output to a file; otherwise it would hold
        // the redirected pipes open and Run would wait on them. -k keeps the socket in the test's
        // own directory.
        var started = Run("su", ["postgres", "-s", "/bin/sh", "-c", $"{Bin}/pg_ctl -D '{Data}' -l '{_directory}/server.log' -w -t 60 -o \"-p {Port} -k '{_directory}/sock' -c listen_addresses=127.0.0.1\" start"]);
        Assert.True(started.Code == 0, started.Output);
        await Task.CompletedTask;
    }

    /// <summary>Stops it at once (connections cut, as a crash or a failover would).</summary>
    public void Stop()
    {
        // Immediate mode skips the clean shutdown, so the next start goes through crash recovery.
        var stopped = Run("su", ["postgres", "-s", "/bin/sh", "-c", $"{Bin}/pg_ctl -D '{Data}' -m immediate -w stop"]);
        Assert.True(stopped.Code == 0, stopped.Output);
    }

    public void Dispose()
    {
        // The exit code is ignored because a test may already have stopped the server, and the
        // directory must still go.
        Run("su", ["postgres", "-s", "/bin/sh", "-c", $"{Bin}/pg_ctl -D '{Data}' -m immediate -w stop"]);
        TestServices.DeleteDirectory(_directory);
    }

    private static (int Code, string Output) Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // One pipe is drained in the background while the other is read; reading them in turn
        // could block the program on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which frees the number for
        // PostgreSQL to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
