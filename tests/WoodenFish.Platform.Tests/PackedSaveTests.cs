/*
 * Checks the packed form of a save from both ends: PackedSave.Of turns a store's contents into
 * compressed bytes and a hash, and PackedSave.Read must give the same contents back or return null
 * with a reason. Store builds the sample that the round trip, damage and file tests start from.
 * The damage test unpacks a good copy with Decompress, alters it and mostly repacks it with
 * Brotli, so the altered bytes get past decompression and reach the later checks. The last test
 * goes through a database file instead and compares content hashes.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests;

/// <summary>A save packed to travel: the same bytes for the same save, read back exactly, and anything else refused whole.</summary>
public sealed class PackedSaveTests
{
    /// <summary>
    /// Holds each kind of value, with two that are easily lost: a NaN whose payload bits matter and
    /// an empty string. The round-trip test repeats these values by hand in reverse order and
    /// expects six of them, so a key added here must be added there too.
    /// </summary>
    private static PreferenceStore Store()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("WoodenFishScore", 123456);
        store.SetInt("GlobalRealmIndex", 7);
        store.SetFloat("AvailableAssets", 1234.5f);
        store.SetFloat("Odd", BitConverter.Int32BitsToSingle(unchecked((int)0x7FC00123))); // a NaN with a payload
        store.SetString("TapName", "青云子");
        store.SetString("Empty", string.Empty);
        return store;
    }

    [Fact]
    public void A_save_packs_to_the_same_bytes_whatever_its_order_and_reads_back_exactly()
    {
        using var store = Store();
        var packed = PackedSave.Of(store.Contents());

        using var other = PreferenceStore.InMemory(); // the same values written in the other order, and one more dropped
        other.SetString("x", "x");
        other.SetString("Empty", string.Empty);
        other.SetString("TapName", "青云子");
        other.SetFloat("Odd", BitConverter.Int32BitsToSingle(unchecked((int)0x7FC00123)));
        other.SetFloat("AvailableAssets", 1234.5f);
        other.SetInt("GlobalRealmIndex", 7);
        other.SetInt("WoodenFishScore", 123456);
        // Dropping "x" before packing leaves the same six values, so equal hashes show that
        // neither write order nor a removed key leaves a trace.
        var same = PackedSave.Of(other.Contents().Without(k => k == "x"));
        Assert.Equal(packed.Hash, same.Hash);
        Assert.Equal(packed.Hash, PackedSave.HashOf(store.Contents()));
        Assert.Matches("^[0-9a-f]{64}$", packed.Hash);

        var back = PackedSave.Read(packed.Compressed, packed.Hash, out var reason);
        Assert.True(back is not null, reason);
        Assert.Equal((123456, 7, 1234.5f, "青云子", string.Empty), (back.Contents.IntOf("WoodenFishScore"), back.Contents.IntOf("GlobalRealmIndex"), back.Contents.FloatOf("AvailableAssets"), back.Contents.StringOf("TapName"), back.Contents.StringOf("Empty")));
        // Compared as bits because float equality in Assert.Equal treats any two NaNs as equal,
        // which would hide a lost payload.
        Assert.Equal(0x7FC00123, BitConverter.SingleToInt32Bits(back.Contents.FloatOf("Odd")));
        Assert.Equal(6, back.Contents.Count);
    }

    [Fact]
    public void A_save_of_the_games_size_packs_well_under_the_services_limit()
    {
        using var store = PreferenceStore.InMemory();
        for (var i = 0; i < 400; i++)
        {
            store.SetInt("Key_" + i, i * 7919);
            store.SetString("Text_" + i, "渡劫飞升 " + i);
        }

        // The 800 entries must fit in a quarter of the limit; the lower bound of 1 rules out an
        // empty result.
        Assert.InRange(PackedSave.Of(store.Contents()).Compressed.Length, 1, WoodenFish.Contracts.Api.MaxSaveBytes / 4);
    }

    private static byte[] Brotli(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The inner using ends before ToArray because BrotliStream writes its last block when
        // disposed; read earlier, the bytes would be cut short.
        using (var b = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            b.Write(raw);
        }

        return packed.ToArray();
    }

    /// <summary>
    /// The first column picks an arm of the switch in the test, the second is a regular expression
    /// for the reason. "empty" has no arm of its own and takes the default one, as a misspelt name
    /// would.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "a flipped byte", "hash" },
        { "another save's hash", "hash" },
        { "not compressed", "unpack" },
        { "a compression bomb", "more than" },
        { "the right hash over bytes of another form", "form" },
        { "a key twice", "form" },
        { "bytes after the end", "form" },
        { "empty", "unpack|form|hash" },
    };

    /// <summary>Whatever arrives as a copy of the save: refused with its reason unless it is one, whole.</summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_hostile_copy_is_refused(string what, string reasonPattern)
    {
        using var store = Store();
        var good = PackedSave.Of(store.Contents());
        // Hashes the bytes before compression, as the save's own hash does. A case that sends
        // Brotli(x) with Hash(x) therefore passes the hash check and must be refused for its form.
        static string Hash(byte[] raw) => Convert.ToHexStringLower(SHA256.HashData(raw));
        var raw = Decompress(good.Compressed);
        (byte[] Bytes, string Hash) sent = what switch
        {
            "a flipped byte" => (Brotli(Flip(raw, raw.Length / 2)), good.Hash),
            "another save's hash" => (good.Compressed, Hash([1, 2, 3])),
            "not compressed" => (Encoding.UTF8.GetBytes("plain text, not brotli at all"), good.Hash),
            "a compression bomb" => (Brotli(new byte[PackedSave.MaxRawBytes + 1]), Hash(new byte[PackedSave.MaxRawBytes + 1])),
            "the right hash over bytes of another form" => (Brotli(Encoding.UTF8.GetBytes("{\"WoodenFishScore\":1}")), Hash(Encoding.UTF8.GetBytes("{\"WoodenFishScore\":1}"))),
            "a key twice" => Twice(),
            "bytes after the end" => (Brotli([.. raw, 0]), Hash([.. raw, 0])),
            _ => ([], good.Hash),
        };

        Assert.Null(PackedSave.Read(sent.Bytes, sent.Hash, out var reason));
        Assert.Matches(reasonPattern, reason);

        (byte[], string) Twice()
        {
            using var bytes = new MemoryStream();
            using (var w = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
            {
                // Writes a byte 1, a 32-bit 2, then the same entry twice: a length-prefixed key, a
                // byte 0 and a 32-bit 5. That is 5 + 2 × 21 = 47 bytes, well formed except for the
                // repeated key.
                w.Write((byte)1);
                w.Write(2);
                foreach (var _ in new[] { 0, 1 })
                {
                    w.Write("WoodenFishScore");
                    w.Write((byte)0);
                    w.Write(5);
                }
            }

            var twice = bytes.ToArray();
            return (Brotli(twice), Hash(twice));
        }
    }

    [Fact]
    public void Contents_written_as_a_file_read_back_as_a_save_of_this_game()
    {
        using var dir = new TempDirectory();
        using var store = Store();
        var path = dir.File("backups/unchosen.db");
        store.Contents().WriteFile(path);
        var read = SaveBackups.ReadSave(path, out var reason);
        Assert.True(read is not null, reason);
        // Equal hashes compare all keys and values at once, including the NaN bits.
        Assert.Equal(PackedSave.HashOf(store.Contents()), PackedSave.HashOf(read));
        Assert.False(File.Exists(path + ".tmp"));
    }

    private static byte[] Decompress(byte[] compressed)
    {
        using var b = new BrotliStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var o = new MemoryStream();
        b.CopyTo(o);
        return o.ToArray();
    }

    /// <summary>
    /// Works on a clone so the caller's bytes stay intact. XOR with 0x40 turns over one bit, so the
    /// byte is sure to change (0x01 becomes 0x41) while the length stays the same.
    /// </summary>
    private static byte[] Flip(byte[] raw, int at)
    {
        var copy = (byte[])raw.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}
