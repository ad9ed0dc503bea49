using WoodenFish.Engine;

namespace WoodenFish.Platform.Settings;

/// <summary>The secrets of this run, and the one way to show text that might contain them.</summary>
public sealed class SecretMasker
{
    /// <summary>What a secret becomes in a log line.</summary>
    public const string Mask = "***";

    private readonly object _gate = new();
    private volatile string[] _secrets = [];

    /// <summary>Adds a secret; null and empty values are ignored.</summary>
    public void Register(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return;
        }

        lock (_gate)
        {
            if (!_secrets.Contains(secret, StringComparer.Ordinal))
            {
                // Longest first, so a secret that contains another is masked whole.
                _secrets = [.. _secrets.Append(secret).OrderByDescending(s => s.Length)];
            }
        }
    }

    /// <summary>The text with every registered secret replaced by <see cref="Mask"/>.</summary>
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

/// <summary>Masks the registered secrets in every line before passing it on. Put it outermost.</summary>
public sealed class MaskingLogSink : ILogSink
{
    private readonly ILogSink _inner;
    private readonly SecretMasker _masker;

    public MaskingLogSink(ILogSink inner, SecretMasker masker)
    {
        _inner = inner;
        _masker = masker;
    }

    public void Write(LogLevel level, string message) => _inner.Write(level, _masker.Apply(message));
}
