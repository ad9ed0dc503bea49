using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace WoodenFish.Platform.Diagnostics;

/// <summary>
/// Writes <c>crash-&lt;UTC time&gt;.log</c> into the logs folder when an exception nobody handles
/// is about to end the process: the message, the stack, the game's version and the system.
/// Each crash gets its own file, so the previous run's report stays beside the new one; the
/// oldest go once more than <see cref="Keep"/> pile up.
/// </summary>
public sealed class CrashReport
{
    /// <summary>Crash reports kept in the folder.</summary>
    public const int Keep = 20;

    public const string Prefix = "crash-";

    private readonly string _directory;
    private readonly string _version;
    private readonly Func<DateTime> _utcNow;
    private readonly Func<string, string> _mask;
    private int _written;

    /// <param name="mask">Hides secrets in the text (an exception's message may quote a setting).</param>
    public CrashReport(string directory, string version, Func<string, string>? mask = null, Func<DateTime>? utcNow = null)
    {
        _directory = directory;
        _version = version;
        _mask = mask ?? (s => s);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The report written by this process, once there is one.</summary>
    public string? WrittenPath { get; private set; }

    /// <summary>Reports an exception no handler caught on any thread of the process.</summary>
    public void InstallProcessHandler() =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Write(ex);
            }
        };

    /// <summary>
    /// For an exception filter around the program's body: writes the report while the stack is
    /// still whole and returns false, so the exception still ends the process.
    /// </summary>
    public bool WriteAndPass(Exception e)
    {
        Write(e);
        return false;
    }

    /// <summary>Writes the report (once per process); never throws.</summary>
    public string? Write(Exception e)
    {
        if (Interlocked.Exchange(ref _written, 1) == 1)
        {
            return WrittenPath;
        }

        try
        {
            Directory.CreateDirectory(_directory);
            var now = _utcNow();
            var name = Prefix + now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var path = Path.Combine(_directory, name + ".log");
            for (var n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(_directory, $"{name}-{n}.log");
            }

            File.WriteAllText(path, Format(e, now), new UTF8Encoding(false));
            WrittenPath = path;
            Console.Error.WriteLine($"The game stopped on an error it could not handle; report: {path}");
            Prune();
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Crash report could not be written: {io.Message}");
            return null;
        }
    }

    /// <summary>The report's text.</summary>
    public string Format(Exception e, DateTime utc)
    {
        var b = new StringBuilder();
        b.Append("木鱼修仙 crash report\n");
        b.Append(CultureInfo.InvariantCulture, $"time: {utc:yyyy-MM-dd'T'HH:mm:ss.fff'Z'}\n");
        b.Append(CultureInfo.InvariantCulture, $"version: {_version}\n");
        b.Append(CultureInfo.InvariantCulture, $"os: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})\n");
        b.Append(CultureInfo.InvariantCulture, $"runtime: {RuntimeInformation.FrameworkDescription}\n");
        b.Append(CultureInfo.InvariantCulture, $"message: {e.GetType().FullName}: {e.Message}\n");
        b.Append("stack:\n");
        b.Append(e.ToString());
        b.Append('\n');
        return _mask(b.ToString());
    }

    private void Prune()
    {
        var old = Directory.GetFiles(_directory, Prefix + "*.log")
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .ThenByDescending(p => p, StringComparer.Ordinal)
            .Skip(Keep);
        foreach (var p in old)
        {
            try
            {
                File.Delete(p);
            }
            catch (IOException)
            {
            }
        }
    }
}
