using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using WoodenFish.Server.Hosting;

namespace WoodenFish.Server.Http;

/// <summary>
/// Page cursors, sealed (AES-GCM under a key derived from the service key) and bound to what they
/// page: a cursor says nothing readable (not the scores it stopped at, not how many scores the
/// service has taken), and a forged one, one made with another key, or one of another board or
/// another player's list does not open.
/// </summary>
public sealed class Cursors
{
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly byte[] _key;

    public Cursors(ServiceKey key) => _key = key.For("cursor v1");

    /// <summary>A cursor for <paramref name="payload"/>, opened only under the same <paramref name="scope"/>.</summary>
    public string Seal(string scope, ReadOnlySpan<byte> payload)
    {
        var sealedBytes = new byte[NonceBytes + payload.Length + TagBytes];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, payload, sealedBytes.AsSpan(NonceBytes, payload.Length), sealedBytes.AsSpan(NonceBytes + payload.Length), Encoding.UTF8.GetBytes(scope));
        return Base64Url.EncodeToString(sealedBytes);
    }

    /// <summary>What a cursor of this scope holds, or null when it is not one this service sealed for it.</summary>
    public byte[]? Open(string scope, string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 512)
        {
            return null;
        }

        byte[] sealedBytes;
        try
        {
            sealedBytes = Base64Url.DecodeFromChars(text);
        }
        catch (FormatException)
        {
            return null;
        }

        if (sealedBytes.Length < NonceBytes + TagBytes)
        {
            return null;
        }

        var payload = new byte[sealedBytes.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(_key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes, payload.Length), sealedBytes.AsSpan(NonceBytes + payload.Length), payload, Encoding.UTF8.GetBytes(scope));
            return payload;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }

    /// <summary>Strings as a payload (none may hold a NUL).</summary>
    public static byte[] Text(params string[] parts) => Encoding.UTF8.GetBytes(string.Join('\0', parts));

    public static string[]? ReadText(byte[]? payload, int parts) =>
        payload is null ? null : Encoding.UTF8.GetString(payload).Split('\0') is { } split && split.Length == parts ? split : null;

    /// <summary>Two 64-bit numbers as a payload (a board position: score and sequence).</summary>
    public static byte[] Pair(long a, long b)
    {
        var bytes = new byte[16];
        BinaryPrimitives.WriteInt64BigEndian(bytes, a);
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(8), b);
        return bytes;
    }

    public static (long A, long B)? ReadPair(byte[]? payload) => payload is { Length: 16 }
        ? (BinaryPrimitives.ReadInt64BigEndian(payload), BinaryPrimitives.ReadInt64BigEndian(payload.AsSpan(8)))
        : null;
}
