using System.Runtime.InteropServices;
using SkiaSharp;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// The system's best font for a character in a language. Skia's font manager answers through
/// DirectWrite on Windows and Core Text on macOS; the Linux build of Skia the game ships has no
/// fontconfig inside it (its manager lists the fonts but matches no character), so on Linux
/// fontconfig itself is asked, as every Linux desktop program does; where it cannot be loaded,
/// the installed families are tried in the language's order. Typefaces are opened once each.
/// </summary>
internal static partial class SystemFonts
{
    private static readonly Dictionary<(string File, int Index), SKTypeface?> Opened = new();
    private static readonly Lock Gate = new();

    public static SKTypeface? Match(int codepoint, string[] languages)
    {
        var skia = SKFontManager.Default.MatchCharacter(null, SKFontStyle.Normal, languages, codepoint);
        if (skia is not null && skia.ContainsGlyph(codepoint))
        {
            return skia;
        }

        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && Fontconfig.Match(codepoint, languages) is { } found)
        {
            lock (Gate)
            {
                if (!Opened.TryGetValue(found, out var typeface))
                {
                    typeface = SKTypeface.FromFile(found.File, found.Index);
                    Opened[found] = typeface;
                }

                if (typeface is not null && typeface.ContainsGlyph(codepoint))
                {
                    return typeface;
                }
            }
        }

        return ScanFamilies(codepoint, languages);
    }

    /// <summary>The installed families, those named for the language first (Noto Sans CJK KR for Korean), sans before serif.</summary>
    private static SKTypeface? ScanFamilies(int codepoint, string[] languages)
    {
        var manager = SKFontManager.Default;
        var region = languages.Length == 0 ? "" : languages[0] switch
        {
            "ko" => "KR",
            "ja" => "JP",
            "zh-Hant" => "TC",
            _ => "SC",
        };
        var emoji = languages.Contains(FontFace.EmojiLanguage);
        foreach (var family in manager.FontFamilies
                     .OrderByDescending(f => emoji && f.Contains("Emoji", StringComparison.OrdinalIgnoreCase))
                     .ThenByDescending(f => f.EndsWith(" " + region, StringComparison.Ordinal))
                     .ThenByDescending(f => f.Contains("Sans", StringComparison.Ordinal))
                     .ThenBy(f => f, StringComparer.Ordinal))
        {
            if (manager.MatchFamily(family, SKFontStyle.Normal) is { } typeface && typeface.ContainsGlyph(codepoint))
            {
                return typeface;
            }
        }

        return null;
    }

    /// <summary>The few calls of libfontconfig a match takes.</summary>
    internal static partial class Fontconfig
    {
        private const string Library = "libfontconfig.so.1";
        private const int MatchPattern = 0;
        private const int ResultMatch = 0;
        private static readonly Lazy<IntPtr> Config = new(Init, LazyThreadSafetyMode.ExecutionAndPublication);

        /// <summary>The file and face index of fontconfig's best font for the character in the languages; null when there is none or no fontconfig.</summary>
        public static (string File, int Index)? Match(int codepoint, string[] languages)
        {
            var config = Config.Value;
            if (config == IntPtr.Zero)
            {
                return null;
            }

            lock (Gate)
            {
                var pattern = FcPatternCreate();
                var chars = FcCharSetCreate();
                try
                {
                    FcCharSetAddChar(chars, (uint)codepoint);
                    FcPatternAddCharSet(pattern, "charset", chars);
                    foreach (var language in languages)
                    {
                        FcPatternAddString(pattern, "lang", FontconfigLanguage(language));
                    }

                    FcConfigSubstitute(config, pattern, MatchPattern);
                    FcDefaultSubstitute(pattern);
                    var match = FcFontMatch(config, pattern, out _);
                    if (match == IntPtr.Zero)
                    {
                        return null;
                    }

                    try
                    {
                        if (FcPatternGetString(match, "file", 0, out var file) != ResultMatch || Marshal.PtrToStringUTF8(file) is not { } path)
                        {
                            return null;
                        }

                        var index = FcPatternGetInteger(match, "index", 0, out var i) == ResultMatch ? i : 0;
                        return (path, index);
                    }
                    finally
                    {
                        FcPatternDestroy(match);
                    }
                }
                finally
                {
                    FcCharSetDestroy(chars);
                    FcPatternDestroy(pattern);
                }
            }
        }

        /// <summary>Fontconfig names Chinese by region (its orthographies), the rest as BCP 47 does, in lower case.</summary>
        public static string FontconfigLanguage(string bcp47) => bcp47 switch
        {
            "zh-Hans" => "zh-cn",
            "zh-Hant" => "zh-tw",
            _ => bcp47.ToLowerInvariant(),
        };

        private static IntPtr Init()
        {
            try
            {
                return FcInitLoadConfigAndFonts();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return IntPtr.Zero; // no fontconfig here: the families are scanned instead
            }
        }

        [LibraryImport(Library)]
        private static partial IntPtr FcInitLoadConfigAndFonts();

        [LibraryImport(Library)]
        private static partial IntPtr FcPatternCreate();

        [LibraryImport(Library)]
        private static partial void FcPatternDestroy(IntPtr pattern);

        [LibraryImport(Library)]
        private static partial IntPtr FcCharSetCreate();

        [LibraryImport(Library)]
        private static partial void FcCharSetDestroy(IntPtr chars);

        [LibraryImport(Library)]
        private static partial int FcCharSetAddChar(IntPtr chars, uint codepoint);

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int FcPatternAddCharSet(IntPtr pattern, string name, IntPtr chars);

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int FcPatternAddString(IntPtr pattern, string name, string value);

        [LibraryImport(Library)]
        private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);

        [LibraryImport(Library)]
        private static partial void FcDefaultSubstitute(IntPtr pattern);

        [LibraryImport(Library)]
        private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int FcPatternGetString(IntPtr pattern, string name, int n, out IntPtr value);

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int FcPatternGetInteger(IntPtr pattern, string name, int n, out int value);
    }
}
