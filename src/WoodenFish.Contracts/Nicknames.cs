using System.Globalization;
using System.Text;

namespace WoodenFish.Contracts;

/// <summary>
/// What a nickname may be: 1 to <see cref="MaxLength"/> text elements once the spaces at its ends
/// are trimmed, each of at most <see cref="MaxCodePointsPerElement"/> code points, at least one of
/// them something a reader sees (a letter, digit, punctuation or symbol), not starting with a
/// combining mark, and none of: control, format (bidirectional marks and isolates, zero-width
/// joiners), line or paragraph separator, private-use, unassigned or lone surrogate characters,
/// or the <see cref="InvisibleFillers"/>. The game checks it before sending; the service checks it
/// again, with this same code.
/// </summary>
public static class Nicknames
{
    /// <summary>Text elements (what a reader counts as characters), not UTF-16 units.</summary>
    public const int MaxLength = 16;

    /// <summary>
    /// Code points one text element may hold: a letter with a few accents, or an emoji with its
    /// modifiers, fits; a pile of combining marks that paints over the rows above and below does not.
    /// </summary>
    public const int MaxCodePointsPerElement = 8;

    /// <summary>
    /// Characters that draw nothing yet are letters or symbols to Unicode, so a name of them looks
    /// empty: the Hangul fillers, the Khmer inherent vowels, the Mongolian free variation selectors,
    /// the blank Braille pattern and the ideographic half fill space.
    /// </summary>
    public static IReadOnlyList<int> InvisibleFillers { get; } =
    [
        0x115F, 0x1160, 0x3164, 0xFFA0, // Hangul choseong/jungseong fillers, Hangul filler, halfwidth Hangul filler
        0x17B4, 0x17B5, // Khmer inherent vowels
        0x180B, 0x180C, 0x180D, 0x180F, // Mongolian free variation selectors
        0x2800, // Braille pattern blank
        0x303F, // ideographic half fill space
    ];

    private static readonly HashSet<int> Fillers = [.. InvisibleFillers];

    /// <summary>The trimmed nickname, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Validate(string? nickname, out string problem)
    {
        var name = (nickname ?? string.Empty).Trim();
        if (name.Length == 0)
        {
            problem = "the nickname is empty";
            return null;
        }

        var visible = false;
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                problem = "the nickname holds a broken character";
                return null;
            }

            if (IsRefused(rune))
            {
                problem = $"the nickname holds a control, formatting or invisible character (U+{rune.Value:X4})";
                return null;
            }

            visible |= IsVisible(rune);
            i += used;
        }

        if (!visible)
        {
            problem = "the nickname has nothing a reader would see";
            return null;
        }

        if (IsMark(Rune.GetRuneAt(name, 0)))
        {
            problem = "the nickname starts with a combining mark";
            return null;
        }

        var elements = 0;
        var walk = StringInfo.GetTextElementEnumerator(name);
        while (walk.MoveNext())
        {
            elements++;
            if (elements > MaxLength)
            {
                problem = $"the nickname is longer than {MaxLength} characters";
                return null;
            }

            var element = walk.GetTextElement();
            var codePoints = 0;
            foreach (var _ in element.EnumerateRunes())
            {
                codePoints++;
            }

            if (codePoints > MaxCodePointsPerElement)
            {
                problem = $"a character of the nickname carries more than {MaxCodePointsPerElement - 1} marks";
                return null;
            }
        }

        problem = string.Empty;
        return name;
    }

    private static bool IsRefused(Rune rune) => Fillers.Contains(rune.Value) || Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate => true,
        _ => false,
    };

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsVisible(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark => false,
        _ => true,
    };
}
