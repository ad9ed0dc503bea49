/*
 * Serialises the hosted app's scene into a memory buffer, writes that to a temporary file beside
 * the target and renames it into place. MaybeWrite limits the rate by the time its caller passes
 * in; Write dumps at once and leaves that schedule alone. The buffer is reused by every dump, so
 * calls on one instance must not overlap. The constructor and Write share one flag that limits
 * failure warnings to a single one.
 */
using System.Diagnostics;
using System.Text.Json;
using WoodenFish.Desktop.Host;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// Writes the scene dump about every 0.25 s: to a temporary file, then renamed over the
/// dump, so a reader never sees half a file.
/// </summary>
internal sealed class SceneDumpWriter
{
    public const double Interval = 0.25;

    private readonly string _path;
    private readonly Log _log;
    private readonly MemoryStream _buffer = new();
    /// <summary>
    /// Starts at zero, so the first MaybeWrite with a time of zero or more writes straight away.
    /// </summary>
    private double _next;
    /// <summary>
    /// Silences repeated warnings only; later writes are still attempted and can succeed.
    /// </summary>
    private bool _failed;

    public SceneDumpWriter(string path, Log log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _log.Warning($"Scene dump: cannot write {_path} ({e.Message})");
        }
    }

    /// <summary>Why a QA output file cannot be written at <paramref name="path"/>, or null when it can.</summary>
    public static string? Unwritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // Checked first because the probe beside a folder could be created even though a file
            // cannot take the folder's place.
            if (Directory.Exists(full))
            {
                return $"{full} is a folder";
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // A separate name keeps an existing file at the path untouched by the test.
            var probe = full + ".probe";
            using (File.Create(probe))
            {
            }

            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    public void MaybeWrite(IHostedApp app, ViewTransform view, long frame, double time)
    {
        if (time >= _next)
        {
            // Counted from now, not from the last due time, so a late call at 1.10 makes the next
            // due at 1.35 with no burst to catch up. Being set before the write, it also spaces
            // out failing attempts.
            _next = time + Interval;
            Write(app, view, frame, time);
        }
    }

    public void Write(IHostedApp app, ViewTransform view, long frame, double time)
    {
        _buffer.SetLength(0);
        // Disposing the JSON writer flushes its last bytes into the buffer, so this block must end
        // before the buffer is copied.
        using (var json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            app.WriteSceneDumpHeader(json);
            json.WriteNumber("frame", frame);
            json.WriteNumber("time", Math.Round(time, 3));
            json.WriteStartArray("window");
            json.WriteNumberValue(view.WindowWidth);
            json.WriteNumberValue(view.WindowHeight);
            json.WriteEndArray();
            json.WriteStartArray("objects");
            app.WriteSceneDump(json, view);
            json.WriteEndArray();
            json.WriteEndObject();
        }

        var tmp = _path + ".tmp";
        try
        {
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Serialising left the position at the end; without the rewind the copy would be
                // empty.
                _buffer.Position = 0;
                _buffer.CopyTo(file);
            }

            // Runs after the stream is closed. If anything before it fails, the previous dump
            // stays as it was.
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failed)
            {
                _failed = true;
                _log.Warning($"Scene dump: cannot write {_path} ({e.Message})");
            }
        }
    }
}
