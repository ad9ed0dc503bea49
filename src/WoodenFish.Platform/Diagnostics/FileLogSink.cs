using System.Globalization;
using System.Text;
using WoodenFish.Engine;

namespace WoodenFish.Platform.Diagnostics;

/// <summary>
/// Appends timestamped lines to <c>woodenfish.log</c> in a folder (the data directory's
/// <c>logs/</c>). Past <c>maxBytes</c> the file becomes <c>woodenfish.1.log</c> (replacing the
/// previous one) and a new file starts, so the logs never take more than twice that. A sink
/// made with <c>newRun</c> first moves the last run's log to <c>woodenfish.previous.log</c>, so
/// the run before a crash can be read beside the one after it.
/// </summary>
/// <remarks>
/// Lines go into a buffer, written out once a second by a timer, at once for an error, and on
/// dispose: a line costs the frame thread a copy, not a system call. A killed process loses at
/// most the last second of diagnostics and warnings. Safe to call from several threads.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The current log's file name.</summary>
    public const string FileName = "woodenfish.log";

    /// <summary>The previous log's file name.</summary>
    public const string PreviousFileName = "woodenfish.1.log";

    /// <summary>The last run's log, kept when a new run starts.</summary>
    public const string PreviousRunFileName = "woodenfish.previous.log";

    /// <summary>The default size at which the log rolls over.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _previousPath;
    private readonly long _maxBytes;
    private readonly Timer _flushTimer;
    private StreamWriter? _writer;
    private long _bytes;
    private bool _dirty;

    /// <param name="directory">Created if missing.</param>
    /// <param name="maxBytes">Size at which the file rolls over.</param>
    /// <param name="flushInterval">How long a line may wait in the buffer; one second by default.</param>
    /// <param name="newRun">Start a new file, keeping the last run's as <see cref="PreviousRunFileName"/>.</param>
    public FileLogSink(string directory, long maxBytes = DefaultMaxBytes, TimeSpan? flushInterval = null, bool newRun = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FileName);
        _previousPath = Path.Combine(directory, PreviousFileName);
        if (newRun && File.Exists(_path))
        {
            try
            {
                File.Move(_path, Path.Combine(directory, PreviousRunFileName), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held open elsewhere: this run's lines follow the last run's in the same file.
            }
        }

        _maxBytes = maxBytes;
        _writer = Open();
        var interval = flushInterval ?? TimeSpan.FromSeconds(1);
        _flushTimer = new Timer(_ => Flush(), null, interval, interval);
    }

    /// <summary>The current log file.</summary>
    public string FilePath => _path;

    public void Write(LogLevel level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {ConsoleLogSink.Prefix(level)}{message}\n");
        lock (_gate)
        {
            if (_writer is null)
            {
                return;
            }

            try
            {
                var size = Utf8.GetByteCount(line);
                if (_bytes > 0 && _bytes + size > _maxBytes)
                {
                    RollOver();
                }

                _writer.Write(line);
                _bytes += size;
                _dirty = true;
                if (level == LogLevel.Error)
                {
                    FlushLocked();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a vanished folder: the line is lost, the game goes on.
            }
        }
    }

    /// <summary>Writes out what the buffer holds.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            FlushLocked();
        }
    }

    public void Dispose()
    {
        _flushTimer.Dispose();
        lock (_gate)
        {
            FlushLocked();
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open(FileMode mode = FileMode.Append)
    {
        var stream = new FileStream(_path, mode, FileAccess.Write, FileShare.ReadWrite);
        _bytes = stream.Length;
        return new StreamWriter(stream, Utf8, bufferSize: 16 * 1024) { AutoFlush = false };
    }

    private void RollOver()
    {
        _writer!.Dispose();
        _writer = null;
        try
        {
            File.Move(_path, _previousPath, overwrite: true);
            _writer = Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot keep the old lines (the previous log is held open elsewhere): start over
            // in place rather than grow without bound.
            _writer = Open(FileMode.Create);
        }
    }

    private void FlushLocked()
    {
        if (!_dirty || _writer is null)
        {
            return;
        }

        try
        {
            _writer.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lines are lost, the game goes on.
        }

        _dirty = false;
    }
}
