using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace WoodenFish.Platform.Storage;

/// <summary>
/// A save as one piece of bytes, to keep a copy of it elsewhere: every key and value of the prefs
/// table in key order (so the same save always makes the same bytes), their SHA-256, and the bytes
/// compressed. Reading a snapshot back checks its hash and its form, and stops at a size no save
/// of this game comes near, so a damaged or hostile one is refused whole.
/// </summary>
public sealed class PackedSave
{
    /// <summary>The most a snapshot may unpack to: far above any save, far below a compression bomb.</summary>
    public const int MaxRawBytes = 4 << 20;

    private const byte Format = 1;

    private PackedSave(byte[] compressed, string hash, SaveContents contents)
    {
        Compressed = compressed;
        Hash = hash;
        Contents = contents;
    }

    /// <summary>The bytes to send: the encoded save, Brotli-compressed.</summary>
    public byte[] Compressed { get; }

    /// <summary>SHA-256 of the encoded save before compression, 64 lowercase hex digits.</summary>
    public string Hash { get; }

    public SaveContents Contents { get; }

    /// <summary>Encodes and compresses <paramref name="contents"/> (any thread: it reads nothing but them).</summary>
    public static PackedSave Of(SaveContents contents)
    {
        var raw = Encode(contents);
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            brotli.Write(raw);
        }

        return new PackedSave(packed.ToArray(), HashOf(raw), contents);
    }

    /// <summary>The hash <see cref="Of"/> would give, without compressing.</summary>
    public static string HashOf(SaveContents contents) => HashOf(Encode(contents));

    /// <summary>
    /// Reads a snapshot back: null, with the reason for the log, when it does not unpack, is too
    /// large, does not match <paramref name="expectedHash"/>, or is not a save of this form.
    /// </summary>
    public static PackedSave? Read(byte[] compressed, string expectedHash, out string reason)
    {
        reason = string.Empty;
        byte[] raw;
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(compressed), CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = brotli.Read(buffer)) > 0)
            {
                if (unpacked.Length + n > MaxRawBytes)
                {
                    reason = $"it unpacks to more than {MaxRawBytes} bytes";
                    return null;
                }

                unpacked.Write(buffer, 0, n);
            }

            raw = unpacked.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
        {
            reason = "it does not unpack: " + e.Message;
            return null;
        }

        if (!string.Equals(HashOf(raw), expectedHash, StringComparison.Ordinal))
        {
            reason = "its contents do not match their hash";
            return null;
        }

        if (Decode(raw) is not { } values)
        {
            reason = "it is not a save of this game's form";
            return null;
        }

        return new PackedSave(compressed, expectedHash, new SaveContents(values));
    }

    private static string HashOf(byte[] raw) => Convert.ToHexStringLower(SHA256.HashData(raw));

    private static byte[] Encode(SaveContents contents)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Format);
            var ordered = contents.Values.OrderBy(v => v.Key, StringComparer.Ordinal).ToList();
            w.Write(ordered.Count);
            foreach (var (key, value) in ordered)
            {
                w.Write(key);
                w.Write((byte)value.Kind);
                if (value.Kind == PrefKind.String)
                {
                    w.Write(value.Text!);
                }
                else
                {
                    w.Write(value.Bits);
                }
            }
        }

        return bytes.ToArray();
    }

    private static List<KeyValuePair<string, PrefValue>>? Decode(byte[] raw)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
            if (r.ReadByte() != Format)
            {
                return null;
            }

            var count = r.ReadInt32();
            if (count < 0 || count > raw.Length)
            {
                return null;
            }

            var values = new List<KeyValuePair<string, PrefValue>>(count);
            var keys = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var key = r.ReadString();
                PrefValue? value = (PrefKind)r.ReadByte() switch
                {
                    PrefKind.Int => PrefValue.FromInt(r.ReadInt32()),
                    PrefKind.Float => PrefValue.FromFloatBits(r.ReadInt32()),
                    PrefKind.String => PrefValue.FromString(r.ReadString()),
                    _ => null,
                };
                if (value is not { } v || !keys.Add(key))
                {
                    return null;
                }

                values.Add(new(key, v));
            }

            return r.BaseStream.Position == raw.Length ? values : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or DecoderFallbackException)
        {
            return null;
        }
    }
}
