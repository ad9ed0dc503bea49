/*
 * Sends awkward text through Log, MaskingLogSink and FileLogSink in turn, then reads the file back
 * to see what was stored.
 */
using WoodenFish.Engine;
using WoodenFish.Platform.Diagnostics;
using WoodenFish.Platform.Settings;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Faults;

/// <summary>Text from outside (a nickname, an avatar address) cannot forge or reorder a log line.</summary>
public class LogLineTests
{
    /// <summary>
    /// Each row pairs raw input with its stored form. In the second string "\\n" is two characters,
    /// a backslash and an n; the last row shows that ordinary non-ASCII text passes unchanged.
    /// </summary>
    public static TheoryData<string, string> Inputs => new()
    {
        { "青云子\n2026-01-01T00:00:00.000Z [error] forged", "青云子\\n2026-01-01T00:00:00.000Z [error] forged" },
        { "a\r\nb", "a\\r\\nb" },
        { "tab\there", "tab\\there" },
        { "line\u2028sep\u2029para", "line\\u2028sep\\u2029para" },
        { "file:///\u202Egnp.exe", "file:///\\u202Egnp.exe" },
        { "\u2066iso\u2069 \u200F\u061C", "\\u2066iso\\u2069 \\u200F\\u061C" },
        { "bell\u0007 esc\u001B[31m del\u007F c1\u0085", "bell\\u0007 esc\\u001B[31m del\\u007F c1\\u0085" },
        { "道友 plain", "道友 plain" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Each_message_stays_one_line_in_the_file_with_its_controls_escaped(string input, string written)
    {
        using var dir = new TempDirectory();
        var file = new FileLogSink(dir.Path);
        var sink = new MaskingLogSink(file, new SecretMasker());
        new Log(sink).Warning("Accounts: signed in as " + input);
        // Warnings may still be buffered, so the sink is disposed before the file is read.
        file.Dispose();

        var text = File.ReadAllText(file.FilePath);
        // An unescaped line feed in the input would yield a second piece here and fail Single.
        var line = Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("[warn] Accounts: signed in as " + written, line);
        Assert.DoesNotContain(line, c => c is '\r' or '\u2028' or '\u2029' or '\u202E' or '\u0085');
    }
}
