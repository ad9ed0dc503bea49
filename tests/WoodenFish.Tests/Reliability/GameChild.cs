using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace WoodenFish.Tests.Reliability;

/// <summary>
/// The game headless in a child process (tests/WoodenFish.GameChild) on a real data directory.
/// Its stdout lines arrive through a pipe, so the child may have done more than the test has
/// read: what it reports is a floor, never the exact state.
/// </summary>
internal sealed class GameChild : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _stderr = new();

    private GameChild(Process process)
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

    /// <summary>The merit the store held when it opened (null until the child said so).</summary>
    public int? Opened { get; private set; }

    /// <summary>The merit the main scene restored.</summary>
    public int? Restored { get; private set; }

    /// <summary>The highest merit the child reported saved.</summary>
    public int? LastSaved { get; private set; }

    public int SavedLines { get; private set; }

    public string Stderr => string.Join("\n", _stderr);

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public static GameChild Start(string dataDir, int seed)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ChildDll);
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        return new GameChild(Process.Start(info) ?? throw new InvalidOperationException("could not start the game child"));
    }

    /// <summary>Reads what the child says until <paramref name="until"/> since its launch.</summary>
    public void ReadUntil(TimeSpan until)
    {
        while (Started.Elapsed < until && !_process.HasExited)
        {
            var left = until - Started.Elapsed;
            if (left > TimeSpan.Zero && _lines.TryTake(out var line, left))
            {
                Take(line);
            }
        }

        Drain();
    }

    /// <summary>Reads what the child says for <paramref name="span"/> from now.</summary>
    public void ReadFor(TimeSpan span) => ReadUntil(Started.Elapsed + span);

    /// <summary>Reads until the child has reported at least <paramref name="saves"/> saves.</summary>
    public void ReadUntilSaved(int saves)
    {
        while (SavedLines < saves)
        {
            if (!_lines.TryTake(out var line, Patience))
            {
                throw new TimeoutException("the game child said nothing; stderr:\n" + Stderr);
            }

            Take(line);
        }
    }

    /// <summary>SIGKILL on Linux and macOS: no handler runs, nothing is flushed; then every line it wrote is read.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit(); // also waits for the end of the redirected output
        Drain();
    }

    /// <summary>Asks for a normal end and waits for it.</summary>
    public int Quit()
    {
        _process.StandardInput.WriteLine("quit");
        _process.StandardInput.Flush();
        Assert.True(_process.WaitForExit(Patience), "the game child did not quit");
        _process.WaitForExit();
        Drain();
        return _process.ExitCode;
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

    /// <summary>
    /// What prefs.db holds as another tool sees it (read-only, the game's files left as they
    /// are): the integrity check's answer and the stored merit (null when absent).
    /// </summary>
    public static (string Integrity, int? Merit, string MeritKind) ReadStore(string dataDir)
    {
        var path = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            return ("ok", null, string.Empty);
        }

        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        var integrity = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
        using var hasTable = connection.CreateCommand();
        hasTable.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        if (Convert.ToInt64(hasTable.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            return (integrity, null, string.Empty);
        }

        using var select = connection.CreateCommand();
        select.CommandText = "SELECT kind || '/' || typeof(value), value FROM prefs WHERE key = 'WoodenFishScore'";
        using var reader = select.ExecuteReader();
        return reader.Read() ? (integrity, checked((int)reader.GetInt64(1)), reader.GetString(0)) : (integrity, null, string.Empty);
    }

    private void Drain()
    {
        while (_lines.TryTake(out var line))
        {
            Take(line);
        }
    }

    private void Take(string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0 || !int.TryParse(line.AsSpan(space + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            throw new InvalidOperationException("unexpected line from the game child: " + line);
        }

        switch (line[..space])
        {
            case "open":
                Opened = n;
                break;
            case "start":
                Restored = n;
                break;
            case "saved":
                SavedLines++;
                LastSaved = Math.Max(LastSaved ?? int.MinValue, n);
                break;
            default:
                throw new InvalidOperationException("unexpected line from the game child: " + line);
        }
    }

    private static string ChildDll
    {
        get
        {
            var path = typeof(GameChild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == "GameChildDll").Value!;
            Assert.True(File.Exists(path), $"build the solution first: {path} is missing");
            return Path.GetFullPath(path);
        }
    }
}
