/*
 * Runs three Redis nodes as daemons under one temporary directory and joins them into a cluster
 * with redis-cli. StartAsync returns only when every node reports the cluster as up. A daemon
 * detaches from the process that launched it, so each node is known by the id in its pid file,
 * kept per port for Kill and Dispose. RestartAsync brings a killed node back on the same port and
 * directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace WoodenFish.Server.Tests;

/// <summary>A 3-master Redis Cluster of a test's own on free loopback ports, so the test may kill and restart its nodes.</summary>
public sealed class PrivateRedisCluster : IDisposable
{
    /// <summary>
    /// Path of the server program; redis-cli is looked for in the same directory.
    /// </summary>
    private readonly string _server;
    private readonly string _directory;
    /// <summary>
    /// Port to process id of that node's latest start. Kill leaves the entry in place, so Dispose
    /// may meet an id that is gone.
    /// </summary>
    private readonly Dictionary<int, int> _pids = new();

    private PrivateRedisCluster(string server, string directory, int[] ports)
    {
        _server = server;
        _directory = directory;
        Ports = ports;
    }

    public int[] Ports { get; }

    public string Configuration => string.Join(",", Ports.Select(p => $"127.0.0.1:{p}"));

    public static async Task<PrivateRedisCluster> StartAsync()
    {
        TestServices.RequireRedisServer();
        var server = TestServices.RedisServer!;
        var ports = new List<int>();
        while (ports.Count < 3)
        {
            var p = Random.Shared.Next(20000, 45000);
            // A node also listens on its port plus 10000 for the cluster bus, so both must be
            // free. The range keeps that second port at 54999 or lower.
            if (!ports.Contains(p) && Free(p) && Free(p + 10000))
            {
                ports.Add(p);
            }
        }

        var cluster = new PrivateRedisCluster(server, Directory.CreateTempSubdirectory("wfs-redis-").FullName, ports.ToArray());
        foreach (var p in cluster.Ports)
        {
            await cluster.StartNodeAsync(p);
        }

        var cli = Path.Combine(Path.GetDirectoryName(server)!, "redis-cli");
        // Without replicas all three nodes become masters, and --cluster-yes answers the prompt
        // that would otherwise wait for input.
        var create = Run(cli, ["--cluster", "create", .. cluster.Ports.Select(p => $"127.0.0.1:{p}"), "--cluster-replicas", "0", "--cluster-yes"]);
        Assert.True(create.Code == 0, create.Output);
        await cluster.WaitUntilOkAsync();
        return cluster;
    }

    public void Kill(int port)
    {
        using var process = Process.GetProcessById(_pids[port]);
        process.Kill();
        // Waits for the exit, so the port is released before a restart tries to bind it.
        process.WaitForExit(10_000);
    }

    /// <summary>Starts a killed node again on its own directory (cluster config and append-only file).</summary>
    public async Task RestartAsync(int port)
    {
        await StartNodeAsync(port);
        // Waits for all nodes, not just this one: with two nodes down, restarting the first ends
        // in the TimeoutException.
        await WaitUntilOkAsync();
    }

    public void Dispose()
    {
        foreach (var pid in _pids.Values)
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill();
                process.WaitForExit(5000);
            }
            catch (ArgumentException)
            {
                // already gone
            }
        }

        // Comes after the kills, since running nodes still write here.
        TestServices.DeleteDirectory(_directory);
    }

    private async Task StartNodeAsync(int port)
    {
        var dir = Path.Combine(_directory, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        var pidFile = Path.Combine(dir, "redis.pid");
        // A killed node leaves its pid file behind; without this delete the wait below would end
        // at once and record the dead process's id.
        File.Delete(pidFile);
        var started = Run(_server, ["--port", $"{port}", "--bind", "127.0.0.1", "--dir", dir, "--daemonize", "yes", "--pidfile", pidFile,
            "--logfile", Path.Combine(dir, "redis.log"), "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf",
            "--cluster-node-timeout", "2000", "--appendonly", "yes", "--save", ""]);
        Assert.True(started.Code == 0, started.Output);
        // Waits up to about 5 s; if the file never appears, reading it throws.
        for (var i = 0; i < 100 && !File.Exists(pidFile); i++)
        {
            await Task.Delay(50);
        }

        _pids[port] = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task WaitUntilOkAsync()
    {
        var cli = Path.Combine(Path.GetDirectoryName(_server)!, "redis-cli");
        for (var i = 0; i < 300; i++)
        {
            // Each node holds its own view of the cluster, so each is asked. A node that is down
            // gives no such line and the polling goes on, for 30 s or more.
            if (Ports.All(p => Run(cli, ["-p", $"{p}", "cluster", "info"]).Output.Contains("cluster_state:ok")))
            {
                return;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("the private Redis Cluster did not come up");
    }

    private static (int Code, string Output) Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // Passed one by one, so a path with spaces needs no quoting.
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    /// <summary>
    /// Tests a port by binding it; disposing the listener releases it again for the node.
    /// </summary>
    private static bool Free(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
