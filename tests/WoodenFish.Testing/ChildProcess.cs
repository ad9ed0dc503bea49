using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace WoodenFish.Testing;

/// <summary>
/// One of our programs run as a child process: its stdout lines as they arrive, its stderr
/// kept for messages, lines sent to its stdin, SIGKILL or a normal end. Lines come through a
/// pipe, so what the child has said is a floor of what it has done, never the exact state.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _stderr = new();

    private ChildProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _lines.Add(e.Data);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _stderr.Enqueue(e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Started = Stopwatch.StartNew();
    }

    /// <summary>Time since the process was launched.</summary>
    public Stopwatch Started { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string Stderr => string.Join("\n", _stderr);

    /// <summary>Launches <c>dotnet DLL ARGS...</c> with every stream redirected.</summary>
    public static ChildProcess Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return new ChildProcess(Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll));
    }

    /// <summary>The path of a child program's DLL, recorded in the test assembly's metadata at build time.</summary>
    public static string DllFromMetadata(string key)
    {
        var path = typeof(ChildProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == key).Value!;
        Assert.True(File.Exists(path), $"build the solution first: {path} is missing");
        return Path.GetFullPath(path);
    }

    public bool TryTakeLine(out string line, TimeSpan wait) => _lines.TryTake(out line!, wait);

    /// <summary>The next line, or a timeout that quotes the child's stderr.</summary>
    public string NextLine()
    {
        if (_lines.TryTake(out var line, Patience))
        {
            return line;
        }

        throw new TimeoutException("the child said nothing; stderr:\n" + Stderr);
    }

    /// <summary>Every line already received.</summary>
    public IEnumerable<string> Drain()
    {
        while (_lines.TryTake(out var line))
        {
            yield return line;
        }
    }

    public void Send(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            _process.StandardInput.WriteLine(line);
        }

        _process.StandardInput.Flush();
    }

    /// <summary>Waits for the end (and for the end of its redirected output).</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    /// <summary>SIGKILL on Linux and macOS: no handler runs, nothing is flushed.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
