using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using WoodenFish.Engine;

namespace WoodenFish.Platform.Settings;

/// <summary>The secrets of this run, and the one way to show text that might contain them.</summary>
public sealed class SecretMasker
{
    /// <summary>What a secret becomes in a log line.</summary>
    public const string Mask = "***";

    private readonly object _gate = new();
    private volatile string[] _secrets = [];

    private static readonly JavaScriptEncoder[] JsonEncoders =
    [
        JavaScriptEncoder.Default,
        JavaScriptEncoder.Create(UnicodeRanges.All),
        JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    ];

    /// <summary>
    /// Adds a secret and the forms it takes on the way out (JSON-escaped, URL-encoded, Base64 and
    /// Base64url of its UTF-8); null and empty values are ignored.
    /// </summary>
    public void Register(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return;
        }

        var forms = Encodings(secret).Where(f => f.Length > 0).Distinct(StringComparer.Ordinal).ToArray();
        lock (_gate)
        {
            // Longest first, so a secret that contains another is masked whole.
            _secrets = [.. _secrets.Concat(forms).Distinct(StringComparer.Ordinal).OrderByDescending(s => s.Length)];
        }
    }

    /// <summary>The secret as it is and in every encoding a request or a log could give it.</summary>
    public static IEnumerable<string> Encodings(string secret)
    {
        yield return secret;
        foreach (var encoder in JsonEncoders)
        {
            var json = encoder.Encode(secret);
            yield return json;
            yield return LowerHexEscapes(json);
        }

        var url = Uri.EscapeDataString(secret);
        yield return url;
        yield return System.Net.WebUtility.UrlEncode(secret);
        yield return LowerHexEscapes(url);
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(secret));
        yield return base64;
        yield return base64.TrimEnd('=');
        yield return base64.TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    // "\u002B" and "%2B" are as often written "\u002b" and "%2b".
    private static string LowerHexEscapes(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"\\u[0-9A-Fa-f]{4}|%[0-9A-Fa-f]{2}", m => m.Value.ToLowerInvariant());

    /// <summary>The text with every registered secret, in every form, replaced by <see cref="Mask"/>.</summary>
    public string Apply(string text)
    {
        foreach (var secret in _secrets)
        {
            if (text.Contains(secret, StringComparison.Ordinal))
            {
                text = text.Replace(secret, Mask, StringComparison.Ordinal);
            }
        }

        return text;
    }
}

/// <summary>
/// Masks the registered secrets in every line, then escapes what could forge or reorder a line
/// (control characters, the Unicode line and paragraph separators, bidirectional controls), and
/// passes it on. Put it outermost: it is the one place every line goes through.
/// </summary>
public sealed class MaskingLogSink : ILogSink
{
    private readonly ILogSink _inner;
    private readonly SecretMasker _masker;

    public MaskingLogSink(ILogSink inner, SecretMasker masker)
    {
        _inner = inner;
        _masker = masker;
    }

    public void Write(LogLevel level, string message) => _inner.Write(level, LogText.Escape(_masker.Apply(message)));
}

/// <summary>Makes text from outside (a nickname, an address, a reply) safe inside one log line.</summary>
public static class LogText
{
    /// <summary>
    /// Control characters become <c>\n</c>, <c>\r</c>, <c>\t</c> or <c>\uXXXX</c>, as do U+2028,
    /// U+2029 and the bidirectional marks, embeddings, overrides and isolates; the rest is unchanged.
    /// </summary>
    public static string Escape(string text)
    {
        var first = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                first = i;
                break;
            }
        }

        if (first < 0)
        {
            return text;
        }

        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                b.Append(c);
                continue;
            }

            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }

        return b.ToString();
    }

    public static bool NeedsEscape(char c) =>
        c < ' ' || c is (>= '\u007F' and <= '\u009F') or '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
            or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
