using System.Net;
using System.Security.Cryptography;
using System.Text;
using WoodenFish.Contracts;
using WoodenFish.Server.Http;

namespace WoodenFish.Server.Hosting;

/// <summary>
/// Who may read <c>/metrics</c>: a client address inside <c>Server:Metrics:Allow</c> and, when
/// <c>Server:Metrics:BearerToken</c> is set, that token. Anyone else gets 403 forbidden.
/// </summary>
public sealed class MetricsAccess
{
    public const string Path = "/metrics";

    private readonly IReadOnlyList<IPNetwork>? _networks;
    private readonly byte[]? _tokenHash;

    private MetricsAccess(IReadOnlyList<IPNetwork>? networks, byte[]? tokenHash)
    {
        _networks = networks;
        _tokenHash = tokenHash;
    }

    /// <summary>The rule the settings give; a clear error for one that cannot be meant or would leave the figures open to anyone.</summary>
    public static MetricsAccess Parse(MetricsSettings settings)
    {
        var items = settings.Allow.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        List<IPNetwork>? networks = [];
        foreach (var item in items)
        {
            if (item == "*")
            {
                networks = null;
                break;
            }

            networks.Add(
                IPNetwork.TryParse(item, out var network) ? network
                : IPAddress.TryParse(item, out var ip) ? new IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128)
                : throw new InvalidOperationException($"Server:Metrics:Allow: '{item}' is not an address or a network (e.g. 10.1.0.0/16)."));
        }

        var token = settings.BearerToken.Trim();
        if (settings.Enabled && networks is null && token.Length == 0)
        {
            throw new InvalidOperationException("Server:Metrics:Allow is \"*\" and no Server:Metrics:BearerToken is set: /metrics would be open to anyone. Set a token, or name the addresses that may read it.");
        }

        if (settings.Enabled && networks is { Count: 0 })
        {
            throw new InvalidOperationException("Server:Metrics:Allow names no address; set Server:Metrics:Enabled=false to serve no metrics.");
        }

        return new MetricsAccess(networks, token.Length > 0 ? SHA256.HashData(Encoding.UTF8.GetBytes(token)) : null);
    }

    /// <summary>Answers 403 for a scrape that may not read the figures; null when it may.</summary>
    public string? Refusal(HttpContext c)
    {
        var address = c.Connection.RemoteIpAddress;
        if (address is { IsIPv4MappedToIPv6: true })
        {
            address = address.MapToIPv4();
        }

        if (_networks is not null && (address is null || !_networks.Any(n => n.Contains(address))))
        {
            return "metrics are served to the addresses in Server:Metrics:Allow only";
        }

        if (_tokenHash is not null)
        {
            var header = c.Request.Headers.Authorization.ToString();
            var given = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : string.Empty;
            if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _tokenHash))
            {
                return "metrics need Authorization: Bearer with the token of Server:Metrics:BearerToken";
            }
        }

        return null;
    }

    /// <summary>Ends the request with 403 when it may not read the figures.</summary>
    public async Task<bool> Refuse(HttpContext c)
    {
        if (Refusal(c) is not { } why)
        {
            return false;
        }

        await ApiFailure.Result(ErrorCodes.Forbidden, why).ExecuteAsync(c);
        return true;
    }
}
