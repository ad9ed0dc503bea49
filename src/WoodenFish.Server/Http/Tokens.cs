using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Http;

/// <summary>Session tokens: 32 random bytes as base64url; the stores see only their SHA-256.</summary>
public static class Tokens
{
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>The token of an "Authorization: Bearer" header, when it has a token's form.</summary>
    public static string? FromHeader(string? header)
    {
        const string prefix = "Bearer ";
        if (header is null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[prefix.Length..].Trim();
        return token.Length == Api.TokenLength && token.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? token : null;
    }
}
