namespace WoodenFish.Server.Hosting;

/// <summary>
/// Failures that repeat (a lost database fails every request) are logged once with their cause,
/// then counted: one summary line per window while they go on, and one line when they stop.
/// </summary>
public sealed class FailureLog : IDisposable
{
    /// <summary>Distinct failures followed at once; more are counted under one line.</summary>
    private const int MaxKinds = 64;

    private readonly ILogger _log;
    private readonly TimeSpan _window;
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private readonly ITimer _timer;

    public FailureLog(ILogger<FailureLog> log, TimeProvider time, TimeSpan window)
    {
        _log = log;
        _window = window;
        _timer = time.CreateTimer(_ => Summarise(), null, window, window);
    }

    /// <summary>Reports one occurrence. <paramref name="trace"/>: the first line carries the exception (a fault of ours, not an outage).</summary>
    public void Report(string what, Exception cause, bool trace = false)
    {
        var key = trace ? $"{what}: {cause.GetType().FullName}: {cause.Message}" : what;
        lock (_kinds)
        {
            if (!_kinds.TryGetValue(key, out var kind))
            {
                if (_kinds.Count >= MaxKinds)
                {
                    key = "other failures";
                    if (_kinds.TryGetValue(key, out kind))
                    {
                        kind.Repeats++;
                        kind.Total++;
                        kind.Cause = ServiceLogFormatter.Describe(cause);
                        return;
                    }
                }

                _kinds[key] = new Kind(what, ServiceLogFormatter.Describe(cause));
                if (trace)
                {
                    _log.LogError(cause, "{What}", what);
                }
                else
                {
                    _log.LogError("{What}: {Cause}", what, ServiceLogFormatter.Describe(cause));
                }

                return;
            }

            kind.Repeats++;
            kind.Total++;
            kind.Cause = ServiceLogFormatter.Describe(cause);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Summarise();
    }

    private void Summarise()
    {
        lock (_kinds)
        {
            foreach (var (key, kind) in _kinds.ToList())
            {
                if (kind.Repeats > 0)
                {
                    _log.LogWarning("{What}: {Count} more in the last {Seconds:0} s; latest cause: {Cause}", kind.What, kind.Repeats, _window.TotalSeconds, kind.Cause);
                    kind.Repeats = 0;
                }
                else
                {
                    _log.LogInformation("{What}: none in the last {Seconds:0} s ({Total} in all)", kind.What, _window.TotalSeconds, kind.Total);
                    _kinds.Remove(key);
                }
            }
        }
    }

    private sealed class Kind(string what, string cause)
    {
        public string What { get; } = what;

        public string Cause { get; set; } = cause;

        public long Repeats { get; set; }

        public long Total { get; set; } = 1;
    }
}
