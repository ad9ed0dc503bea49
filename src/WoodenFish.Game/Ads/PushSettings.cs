using WoodenFish.Platform.Settings;

namespace WoodenFish.Game.Ads;

/// <summary>
/// The push service that receives the revenue notices (settings section "Push"). Nothing is
/// sent until a host and a token are set; the token comes from the environment or the command
/// line (WOODENFISH__Push__Token), never from the repository.
/// </summary>
public sealed record PushSettings
{
    public const string Section = "Push";

    public static readonly PushSettings Default = new();

    /// <summary>The service's address, e.g. "https://push.example.com"; the notice goes to its "/send".</summary>
    public string Host { get; init; } = string.Empty;

    /// <summary>The push account's token (32 lowercase hex characters).</summary>
    [Secret]
    public string Token { get; init; } = string.Empty;

    /// <summary>The code of the developer's webhook at the service.</summary>
    public string Webhook { get; init; } = "10001";

    /// <summary>Lets a plain-HTTP host on this machine through (a test's listener); real hosts need HTTPS.</summary>
    public bool AllowInsecureLoopback { get; init; }

    public override string ToString() =>
        $"PushSettings {{ Host = {Host}, Token = {(Token.Length == 0 ? "" : SecretMasker.Mask)}, Webhook = {Webhook}, AllowInsecureLoopback = {AllowInsecureLoopback} }}";

    /// <summary>The "/send" address, or why there is none to send to.</summary>
    public bool TryGetSendUrl(out string url, out string why)
    {
        url = string.Empty;
        if (string.IsNullOrWhiteSpace(Host) || string.IsNullOrWhiteSpace(Token))
        {
            why = "no push host or token is set (Push:Host, Push:Token)";
            return false;
        }

        var text = Host.Trim();
        if (!text.Contains("://", StringComparison.Ordinal))
        {
            text = "https://" + text;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0 || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            why = $"the push host '{Host}' is not an address";
            return false;
        }

        var secure = uri.Scheme == Uri.UriSchemeHttps;
        var testLoopback = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback && AllowInsecureLoopback;
        if (!secure && !testLoopback)
        {
            why = $"the push host '{Host}' must use HTTPS";
            return false;
        }

        url = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/send";
        why = string.Empty;
        return true;
    }
}
