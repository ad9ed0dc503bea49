/*
 * Runs the built service under dotnet as a separate process, for tests that need a real exit,
 * signal or kill. StartAsync picks a port, launches the process and polls its health route until
 * it answers; RunToEndAsync instead waits for a program that ends by itself and returns what it
 * printed. For a started service, output is gathered in the background into one locked buffer,
 * which the start-up errors quote. A test ends the process with Terminate or Kill, and Dispose
 * kills whatever still runs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>The service as a process of its own (the built WoodenFish.Server.dll), so a test can SIGKILL it.</summary>
public sealed class ServerChild : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Also serves as the lock, since output callbacks arrive on other threads while a test may be
    /// reading.
    /// </summary>
    private readonly StringBuilder _output = new();

    private ServerChild(Process process, Uri address)
    {
        _process = process;
        Address = address;
        // Handlers are attached before reading begins, so no line is missed. Reading both streams
        // all the time also keeps the child from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Uri Address { get; }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>
    /// The path comes from assembly metadata under the key ServerDll; Single throws if that entry
    /// is missing or doubled.
    /// </summary>
    public static string Dll =>
        typeof(ServerChild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerDll").Value!;

    /// <summary>Starts the service with these settings on a free loopback port and waits until it answers.</summary>
    public static async Task<ServerChild> StartAsync(IReadOnlyDictionary<string, string?> settings, IReadOnlyDictionary<string, string>? environment = null)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // These are added to the environment inherited from the test process and replace variables
        // of the same name.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Dll);
        foreach (var (key, value) in settings)
        {
            start.ArgumentList.Add($"--{key}={value}");
        }

        start.ArgumentList.Add($"--Server:Listen=http://127.0.0.1:{port}");
        start.ArgumentList.Add("--Server:AllowPlainHttpOnLoopback=true");
        var child = new ServerChild(Process.Start(start)!, new Uri($"http://127.0.0.1:{port}"));
        // The short timeout keeps one hanging probe from using up the 60 seconds allowed for the
        // whole start.
        using var http = new HttpClient { BaseAddress = child.Address, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // A service that refuses to start is reported at once with its output, not after the
            // full deadline.
            if (child._process.HasExited)
            {
                throw new InvalidOperationException("the service exited at start:\n" + child.Output);
            }

            try
            {
                if ((await http.GetAsync(Api.Health)).StatusCode == HttpStatusCode.OK)
                {
                    return child;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // not listening yet
            }

            await Task.Delay(100);
        }

        // The collected text lives in this object's own buffer, so it can still be read after the
        // process is disposed.
        child.Dispose();
        throw new TimeoutException("the service did not answer within 60 s:\n" + child.Output);
    }

    /// <summary>Runs the program to its end (an admin command, or a start that is refused): exit code, stdout, stderr.</summary>
    public static async Task<(int Code, string Out, string Error)> RunToEndAsync(IEnumerable<string> args, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a program that fills one pipe while nobody reads it
        // would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree closes the pipes, which lets the two reads finish and their
            // text go into the message.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end:\n" + await output + await error);
        }

        return (process.ExitCode, await output, await error);
    }

    /// <summary>SIGTERM, as systemd stops a service; waits for the end.</summary>
    public void Terminate()
    {
        if (!_process.HasExited)
        {
            // Process.Kill cannot send SIGTERM, so the system's kill command does; this needs a
            // Unix-like machine.
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        _process.WaitForExit(30_000);
    }

    /// <summary>SIGKILL: no shutdown of any kind runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        // Kill skips the signal for a process that has already exited, so disposing after
        // Terminate or Kill is fine.
        Kill();
        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is known only after Start, and the listener is
        // closed on return so that the service can bind it.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            // The limit is tested before appending, so the buffer can exceed it by one line; after
            // that the earliest output is kept and later lines are dropped.
            if (_output.Length < 100_000)
            {
                _output.AppendLine(line);
            }
        }
    }
}
