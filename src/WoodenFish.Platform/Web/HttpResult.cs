using System.Text;

namespace WoodenFish.Platform.Web;

/// <summary>How a request ended.</summary>
public enum HttpOutcome
{
    /// <summary>A reply with a status below 400, read whole.</summary>
    Success,

    /// <summary>No reply: refused, unreachable, timed out, cut off, a bad URL or scheme, a missing file.</summary>
    ConnectionError,

    /// <summary>A reply with a status of 400 or more; its body is still there.</summary>
    ProtocolError,

    /// <summary>A reply (or file) over the size limit; nothing past the limit was read.</summary>
    DataError,
}

/// <summary>The end of one request: what happened, the status, an error text and the body.</summary>
public sealed class HttpResult
{
    internal HttpResult(HttpOutcome outcome, int statusCode, string error, byte[] body)
    {
        Outcome = outcome;
        StatusCode = statusCode;
        Error = error;
        Body = body;
    }

    public HttpOutcome Outcome { get; }

    public bool IsSuccess => Outcome == HttpOutcome.Success;

    /// <summary>A connection error because no answer came within the time limit.</summary>
    public bool TimedOut { get; private init; }

    /// <summary>The HTTP status; 200 for a file read; 0 when there was no reply.</summary>
    public int StatusCode { get; }

    /// <summary>Why it failed, for the log; empty on success.</summary>
    public string Error { get; }

    /// <summary>The reply's bytes (empty when there are none).</summary>
    public byte[] Body { get; }

    /// <summary>The reply as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Body);

    internal static HttpResult Connection(string error) => new(HttpOutcome.ConnectionError, 0, error, []);

    internal static HttpResult Timeout(string error) => new(HttpOutcome.ConnectionError, 0, error, []) { TimedOut = true };

    internal static HttpResult TooLarge(int status, string error) => new(HttpOutcome.DataError, status, error, []);

    public override string ToString() => IsSuccess ? $"{StatusCode}, {Body.Length} bytes" : $"{Outcome} {StatusCode}: {Error}";
}
