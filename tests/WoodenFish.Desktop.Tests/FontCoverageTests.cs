/*
 * Compares the characters the game's source uses with those the shipped font maps. The repository
 * root is found by walking up from the test binaries; from there the font is parsed into a set of
 * code points by TrueTypeCmap, and each source file under src is cut into its literals by
 * CSharpLiterals. The main test reports the characters found in literals but not in the set. The
 * others check sample texts, the GB2312 range and licence, and the literal scanner itself, on
 * which the main test relies.
 */
using System.Buffers.Binary;
using System.Text;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// The shipped font is a subset: a new text with a character outside it would show a box.
/// These read the committed TTF's cmap directly and compare it with every literal in src/.
/// </summary>
public sealed class FontCoverageTests
{
    /// <summary>
    /// Parsed once on first use and shared, as the tests look up many characters in the same set.
    /// </summary>
    private static readonly Lazy<HashSet<int>> Cmap = new(() => TrueTypeCmap.Read(File.ReadAllBytes(FontPath)));

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file, so these tests
    /// need to run from inside a checkout and throw otherwise.
    /// </summary>
    private static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "WoodenFish.sln")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    private static string FontPath => Path.Combine(RepoRoot, "assets", "fonts", "WoodenFishKai-Regular.ttf");

    [Fact]
    public void Every_character_in_a_source_literal_is_in_the_font()
    {
        // Sorted by code point, so the failure message has a stable order; TryAdd keeps the first
        // file in which a character was met.
        var missing = new SortedDictionary<int, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(RepoRoot, file);
            // Generated sources are left out. The separators on both sides make this match whole
            // folder names, not names that merely contain "obj" or "bin".
            if (rel.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                rel.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            {
                continue;
            }

            foreach (var literal in CSharpLiterals.Extract(File.ReadAllText(file)))
            {
                // Runes, not chars: a character beyond U+FFFF is a surrogate pair in the string
                // but one code point in the cmap.
                foreach (var rune in literal.EnumerateRunes())
                {
                    // ASCII is passed over here; its letters, digits and common signs are checked
                    // by the sample texts below.
                    if (rune.Value >= 0x80 && !Rune.IsControl(rune) && !Cmap.Value.Contains(rune.Value))
                    {
                        missing.TryAdd(rune.Value, rel);
                    }
                }
            }
        }

        Assert.True(missing.Count == 0,
            "not in assets/fonts (run tools/make-font-subset.sh): " +
            string.Join(", ", missing.Select(m => $"'{char.ConvertFromUtf32(m.Key)}' U+{m.Key:X4} in {m.Value}")));
    }

    [Theory]
    [InlineData("木鱼修仙")]
    [InlineData("功德 + 1")]
    [InlineData("灵石不足，可用资金不足。")]
    [InlineData("凡人练气筑基金丹元婴化神渡劫大乘圣人")]
    [InlineData("“登录成功”…——（）《》！？：；、")]
    [InlineData("０１２３ＡＢＣ￥")]
    [InlineData("0123456789 abcdefghijklmnopqrstuvwxyz ABCDEFGHIJKLMNOPQRSTUVWXYZ %+-.:/()[]")]
    public void The_font_covers_the_games_kinds_of_text(string text)
    {
        var lacking = text.EnumerateRunes().Where(r => !Cmap.Value.Contains(r.Value)).Select(r => r.ToString()).ToArray();
        Assert.Empty(lacking);
    }

    [Fact]
    public void The_font_covers_gb2312_and_ships_with_its_licence()
    {
        // GB2312 level 1 hanzi run from 啊 (U+554A) ... ; spot-check both levels and the count.
        Assert.Contains(0x554A, Cmap.Value); // 啊
        Assert.Contains(0x9F44, Cmap.Value); // 齄, the last level-2 hanzi
        // GB2312 has 6763 hanzi, so fewer means some are lost; the upper bound fails if the font
        // grows far beyond a subset.
        Assert.InRange(Cmap.Value.Count(c => c >= 0x4E00 && c <= 0x9FFF), 6763, 9000);
        var licence = File.ReadAllText(Path.Combine(RepoRoot, "assets", "fonts", "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
    }

    /// <summary>
    /// Expected values are the raw contents: interpolation holes and backslash escapes stay as
    /// written, a raw string keeps its line breaks and indentation, and a doubled quote in a
    /// verbatim string becomes one.
    /// </summary>
    [Theory]
    [InlineData("var s = \"木鱼\"; // 注释", new[] { "木鱼" })]
    [InlineData("/* 块注释 \"假\" */ var c = '鱼';", new[] { "鱼" })]
    [InlineData("var v = @\"a\"\"功\"; var i = $\"{x}德\";", new[] { "a\"功", "{x}德" })]
    [InlineData("var r = \"\"\"\n  灵\"石\n  \"\"\";", new[] { "\n  灵\"石\n  " })]
    [InlineData("var e = \"\\\"修\\\"\";", new[] { "\\\"修\\\"" })]
    public void Literal_scanner_skips_comments_and_reads_every_literal_form(string source, string[] expected)
    {
        Assert.Equal(expected, CSharpLiterals.Extract(source));
    }
}

/// <summary>The code points a TrueType font maps (cmap formats 4 and 12).</summary>
internal static class TrueTypeCmap
{
    /// <summary>
    /// Unites the characters of the format 4 and format 12 subtables; other formats are passed
    /// over.
    /// </summary>
    public static HashSet<int> Read(byte[] ttf)
    {
        var span = ttf.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        var cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            // The table directory starts at byte 12 with 16 bytes a record: the tag comes first,
            // and the table's offset from the start of the file is at byte 8.
            var rec = span[(12 + (16 * i))..];
            if (Encoding.ASCII.GetString(rec[..4]) == "cmap")
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            }
        }

        if (cmap < 0)
        {
            throw new InvalidDataException("no cmap table");
        }

        var result = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (var i = 0; i < subtables; i++)
        {
            // Encoding records are 8 bytes each after a 4-byte header, and their last 4 bytes hold
            // an offset counted from the cmap table, not from the file. For i = 1 it is read at
            // cmap + 16.
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(cmap + 4 + (8 * i) + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            if (format == 4)
            {
                ReadFormat4(span[offset..], result);
            }
            else if (format == 12)
            {
                ReadFormat12(span[offset..], result);
            }
        }

        return result;
    }

    /// <summary>
    /// Reads four parallel arrays with one 16-bit entry per segment. The header gives twice the
    /// segment count, and two padding bytes follow the end codes. With 3 segments, ends are at 14,
    /// starts at 22, deltas at 28 and range offsets at 34.
    /// </summary>
    private static void ReadFormat4(ReadOnlySpan<byte> t, HashSet<int> into)
    {
        var segs = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        var ends = 14;
        var starts = ends + (2 * segs) + 2;
        var deltas = starts + (2 * segs);
        var rangeOffsets = deltas + (2 * segs);
        for (var s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + (2 * s))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + (2 * s))..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + (2 * s))..]);
            int ro = BinaryPrimitives.ReadUInt16BigEndian(t[(rangeOffsets + (2 * s))..]);
            // 0xFFFF belongs to the closing segment that the format requires and is not a
            // character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0)
                {
                    // Glyph numbers wrap at 65536, hence the mask: character 0x41 with a delta of
                    // -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own entry, so the entry's position is
                    // part of the sum. For segment 1 with an offset of 4 and the third character,
                    // the glyph is read at rangeOffsets + 2 + 4 + 4.
                    var at = rangeOffsets + (2 * s) + ro + (2 * (c - start));
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // Zero means no glyph and must stay zero; adding the delta would make a
                    // missing character look present.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    into.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// Groups start at byte 16 and take 12 bytes each: first character, last character and the
    /// glyph of the first, with glyphs rising by one along the group. This format can also map
    /// characters beyond U+FFFF.
    /// </summary>
    private static void ReadFormat12(ReadOnlySpan<byte> t, HashSet<int> into)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (var g = 0; g < groups; g++)
        {
            var rec = t[(16 + (12 * g))..];
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec);
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            for (var c = start; c <= end; c++)
            {
                // Glyph 0 is the missing-character box, so a character mapped to it does not count
                // as covered.
                if (glyph + (uint)(c - start) != 0)
                {
                    into.Add(c);
                }
            }
        }
    }
}

/// <summary>Pulls the raw contents of string and char literals out of C# source, skipping comments.</summary>
internal static class CSharpLiterals
{
    /// <summary>
    /// Scans once from left to right, and the order of the branches matters. Comments come before
    /// quotes, so quotes inside them are ignored, and three quotes are tested before one, so a raw
    /// string is not read as an empty string followed by another.
    /// </summary>
    public static List<string> Extract(string src)
    {
        var found = new List<string>();
        var i = 0;
        while (i < src.Length)
        {
            var c = src[i];
            if (c == '/' && At(src, i + 1) == '/')
            {
                while (i < src.Length && src[i] != '\n')
                {
                    i++;
                }
            }
            else if (c == '/' && At(src, i + 1) == '*')
            {
                var end = src.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? src.Length : end + 2;
            }
            else if (c == '"' && At(src, i + 1) == '"' && At(src, i + 2) == '"')
            {
                // A raw string may open with more than three quotes and closes with as many, so
                // they are counted first to know what to search for.
                var quotes = 0;
                while (At(src, i + quotes) == '"')
                {
                    quotes++;
                }

                var fence = new string('"', quotes);
                var end = src.IndexOf(fence, i + quotes, StringComparison.Ordinal);
                end = end < 0 ? src.Length : end;
                found.Add(src[(i + quotes)..end]);
                i = Math.Min(src.Length, end + quotes);
            }
            else if (c == '"' || c == '\'')
            {
                // The @ stands right before the quote in @" and $@", and one place further back in
                // @$".
                var verbatim = i > 0 && (src[i - 1] == '@' || (i > 1 && src[i - 2] == '@'));
                var start = ++i;
                while (i < src.Length)
                {
                    if (verbatim && src[i] == '"' && At(src, i + 1) == '"')
                    {
                        i += 2;
                    }
                    else if (!verbatim && src[i] == '\\')
                    {
                        // Steps over the escaped character too, so an escaped quote or backslash
                        // does not end the literal.
                        i += 2;
                    }
                    else if (src[i] == c || (!verbatim && src[i] == '\n'))
                    {
                        break;
                    }
                    else
                    {
                        i++;
                    }
                }

                // A step of two over a trailing backslash can leave i past the end, so the slice
                // is capped.
                var text = src[start..Math.Min(i, src.Length)];
                found.Add(verbatim ? text.Replace("\"\"", "\"") : text);
                i++;
            }
            else
            {
                i++;
            }
        }

        return found;
    }

    /// <summary>
    /// Looking ahead past the end gives '\0', which matches no delimiter, so callers need no bounds
    /// check of their own.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';
}
