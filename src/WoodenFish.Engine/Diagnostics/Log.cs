namespace WoodenFish.Engine;

public enum LogLevel
{
    Diagnostic,
    Warning,
    Error,
}

/// <summary>Where log lines end up: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's three-level log. Lines are fixed texts; sinks decide where they go.</summary>
public sealed class Log
{
    private readonly ILogSink _sink;

    public Log(ILogSink sink) => _sink = sink;

    public static Log Null { get; } = new(new NullLogSink());

    public void Diagnostic(string message) => _sink.Write(LogLevel.Diagnostic, message);

    public void Warning(string message) => _sink.Write(LogLevel.Warning, message);

    public void Error(string message) => _sink.Write(LogLevel.Error, message);

    private sealed class NullLogSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly object _gate = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}

/// <summary>Fans one line out to several sinks (console and file, say).</summary>
public sealed class TeeLogSink : ILogSink
{
    private readonly ILogSink[] _sinks;

    public TeeLogSink(params ILogSink[] sinks) => _sinks = sinks;

    public void Write(LogLevel level, string message)
    {
        foreach (var sink in _sinks)
        {
            sink.Write(level, message);
        }
    }
}

/// <summary>
/// For work that starts before the run's log exists: holds its lines until <see cref="Attach"/>
/// names the real sink, then hands them over in order, and writes everything later straight to it.
/// </summary>
public sealed class LateLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _held = new();
    private ILogSink? _target;

    public void Attach(ILogSink target)
    {
        lock (_gate)
        {
            foreach (var (level, message) in _held)
            {
                target.Write(level, message);
            }

            _held.Clear();
            _target = target;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_target is null)
            {
                _held.Add((level, message));
            }
            else
            {
                _target.Write(level, message);
            }
        }
    }
}
