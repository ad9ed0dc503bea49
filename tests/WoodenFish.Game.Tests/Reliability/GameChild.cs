using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Reliability;

/// <summary>
/// The game headless in a child process (tests/WoodenFish.GameChild) on a real data directory.
/// Its stdout lines arrive through a pipe, so the child may have done more than the test has
/// read: what it reports is a floor, never the exact state.
/// </summary>
internal sealed class GameChild : IDisposable
{
    private readonly ChildProcess _child;

    private GameChild(ChildProcess child) => _child = child;

    /// <summary>Time since the process was launched.</summary>
    public Stopwatch Started => _child.Started;

    /// <summary>The merit the store held when it opened (null until the child said so).</summary>
    public int? Opened { get; private set; }

    /// <summary>The merit the main scene restored.</summary>
    public int? Restored { get; private set; }

    /// <summary>The highest merit the child reported saved.</summary>
    public int? LastSaved { get; private set; }

    public int SavedLines { get; private set; }

    public string Stderr => _child.Stderr;

    public bool HasExited => _child.HasExited;

    public int ExitCode => _child.ExitCode;

    /// <summary>The balance the child reported after its purchase (null until it bought).</summary>
    public int? Bought { get; private set; }

    public static GameChild Start(string dataDir, int seed) =>
        new(ChildProcess.Start(ChildProcess.DllFromMetadata("GameChildDll"), dataDir, seed.ToString(CultureInfo.InvariantCulture)));

    /// <summary>A child that buys background 1 with stones 0.3 s into the main scene and then idles.</summary>
    public static GameChild StartBuyingBackground(string dataDir, int seed) =>
        new(ChildProcess.Start(ChildProcess.DllFromMetadata("GameChildDll"), dataDir, seed.ToString(CultureInfo.InvariantCulture), "buy-background"));

    /// <summary>One stored value as another tool reads it (null when absent).</summary>
    public static object? ReadValue(string dataDir, string key)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM prefs WHERE key = $key";
        select.Parameters.AddWithValue("$key", key);
        return select.ExecuteScalar();
    }

    /// <summary>Reads what the child says until <paramref name="until"/> since its launch.</summary>
    public void ReadUntil(TimeSpan until)
    {
        while (Started.Elapsed < until && !_child.HasExited)
        {
            var left = until - Started.Elapsed;
            if (left > TimeSpan.Zero && _child.TryTakeLine(out var line, left))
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
            Take(_child.NextLine());
        }
    }

    /// <summary>SIGKILL on Linux and macOS: no handler runs, nothing is flushed; then every line it wrote is read.</summary>
    public void Kill()
    {
        _child.Kill(); // also waits for the end of the redirected output
        Drain();
    }

    /// <summary>Asks for a normal end and waits for it.</summary>
    public int Quit()
    {
        _child.Send(["quit"]);
        Assert.True(_child.WaitForExit(ChildProcess.Patience), "the game child did not quit");
        Drain();
        return _child.ExitCode;
    }

    public void Dispose() => _child.Dispose();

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
        foreach (var line in _child.Drain())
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
            case "bought":
                Bought = n;
                break;
            case "saved":
                SavedLines++;
                LastSaved = Math.Max(LastSaved ?? int.MinValue, n);
                break;
            default:
                throw new InvalidOperationException("unexpected line from the game child: " + line);
        }
    }
}
