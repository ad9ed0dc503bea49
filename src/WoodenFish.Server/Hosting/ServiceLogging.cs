using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Hosting.Systemd;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace WoodenFish.Server.Hosting;

/// <summary>How log lines look: <c>Logging:Format</c>.</summary>
public enum LogFormat
{
    /// <summary>One line per event: UTC time, level, category, message.</summary>
    Text,

    /// <summary>One JSON object per line (time, level, category, message, fields, exception).</summary>
    Json,

    /// <summary>The journal's convention: a <c>&lt;N&gt;</c> priority prefix and no time of our own (the journal stamps each line).</summary>
    Journal,
}

public sealed class ServiceLogOptions : ConsoleFormatterOptions
{
    public LogFormat Format { get; set; }
}

/// <summary>
/// The service's console lines. Text and the journal keep an exception to its type and message
/// (JSON carries the whole trace); control characters from requests are escaped, so one event
/// is always one line.
/// </summary>
public sealed class ServiceLogFormatter : ConsoleFormatter
{
    public const string FormatterName = "woodenfish";

    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly IOptionsMonitor<ServiceLogOptions> _options;

    public ServiceLogFormatter(IOptionsMonitor<ServiceLogOptions> options)
        : base(FormatterName) => _options = options;

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        // The service reports a start that failed itself, in one line and without the trace.
        if (entry.Category == "Microsoft.Extensions.Hosting.Internal.Host" && entry.EventId.Id == 11)
        {
            return;
        }

        var message = entry.Formatter(entry.State, entry.Exception);
        if (string.IsNullOrEmpty(message) && entry.Exception is null)
        {
            return;
        }

        switch (_options.CurrentValue.Format)
        {
            case LogFormat.Json:
                WriteJson(entry, message, textWriter);
                break;
            case LogFormat.Journal:
                textWriter.Write(Line($"<{Priority(entry.LogLevel)}>{entry.Category}: {message}", entry.Exception));
                textWriter.Write('\n');
                break;
            default:
                var time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                textWriter.Write(Line($"{time} {Level(entry.LogLevel),-5} {entry.Category}: {message}", entry.Exception));
                textWriter.Write('\n');
                break;
        }
    }

    /// <summary>An exception as one line: each type and message, inner ones after an arrow.</summary>
    public static string Describe(Exception e)
    {
        var text = new StringBuilder();
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            text.Append(text.Length == 0 ? string.Empty : " ---> ").Append(x.GetType().Name).Append(": ").Append(x.Message);
        }

        return text.ToString();
    }

    private static string Line(string text, Exception? e) => Escape(e is null ? text : text + " | " + Describe(e));

    private static void WriteJson<TState>(in LogEntry<TState> entry, string message, TextWriter textWriter)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("level", Level(entry.LogLevel).ToLowerInvariant());
            json.WriteString("category", entry.Category);
            if (entry.EventId.Id != 0)
            {
                json.WriteNumber("eventId", entry.EventId.Id);
            }

            json.WriteString("message", message);
            if (entry.State is IReadOnlyList<KeyValuePair<string, object?>> fields && fields.Count > 1)
            {
                json.WriteStartObject("fields");
                foreach (var (key, value) in fields)
                {
                    if (key != "{OriginalFormat}")
                    {
                        WriteValue(json, key, value);
                    }
                }

                json.WriteEndObject();
            }

            if (entry.Exception is { } e)
            {
                json.WriteString("exception", e.ToString());
            }

            json.WriteEndObject();
        }

        textWriter.Write(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        textWriter.Write('\n');
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNull(key);
                break;
            case bool b:
                json.WriteBoolean(key, b);
                break;
            case int or long or short or byte or uint or ulong:
                json.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case double or float or decimal:
                json.WriteNumber(key, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "CRIT",
        _ => "NONE",
    };

    /// <summary>syslog priorities, as the journal reads them.</summary>
    private static int Priority(LogLevel level) => level switch
    {
        LogLevel.Trace or LogLevel.Debug => 7,
        LogLevel.Information => 6,
        LogLevel.Warning => 4,
        LogLevel.Error => 3,
        _ => 2,
    };

    /// <summary>Line breaks and other control characters (a request's path may carry them) as \uXXXX.</summary>
    private static string Escape(string text)
    {
        if (!text.Any(NeedsEscape))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (NeedsEscape(c))
            {
                escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}

/// <summary>Sets up the service's logging from the <c>Logging</c> section.</summary>
public static class ServiceLogging
{
    public static void Configure(ILoggingBuilder logging, IConfiguration configuration)
    {
        var format = FormatOf(configuration);
        var section = configuration.GetSection("Logging");
        logging.ClearProviders();

        // One line per request from ASP.NET Core is five at Information: it speaks at Warning unless told otherwise.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Warning);
        logging.AddFilter(RequestLog.Category, LogLevel.Warning);
        logging.AddConfiguration(section);
        logging.AddConsole(o => o.FormatterName = ServiceLogFormatter.FormatterName);
        logging.AddConsoleFormatter<ServiceLogFormatter, ServiceLogOptions>(o => o.Format = format);
    }

    /// <summary><c>Logging:Format</c>: text, json or journal; text written to the journal (under systemd) follows its convention.</summary>
    public static LogFormat FormatOf(IConfiguration configuration)
    {
        var text = configuration["Logging:Format"]?.Trim() ?? string.Empty;
        return text.ToLowerInvariant() switch
        {
            "" or "text" when SystemdHelpers.IsSystemdService() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("JOURNAL_STREAM")) => LogFormat.Journal,
            "" or "text" => LogFormat.Text,
            "json" => LogFormat.Json,
            "journal" => LogFormat.Journal,
            _ => throw new InvalidOperationException($"Logging:Format must be text, json or journal, not \"{text}\"."),
        };
    }
}
