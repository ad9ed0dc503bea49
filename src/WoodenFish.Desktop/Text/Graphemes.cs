using System.Buffers;
using System.Globalization;
using System.Text;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// Where a character's cluster ends: the characters that shape together and cannot be drawn one
/// at a time. A base with its combining marks (e + ◌̈), Hangul jamo that make one syllable
/// (ᄀ + ᅡ + ᆨ), an emoji with its skin tone, variation selector or the zero-width joiner and
/// the emoji it joins (a family), a pair of regional indicators (a flag). Anything else is a
/// cluster of one.
/// </summary>
public static class Graphemes
{
    private const int Zwj = 0x200D;

    /// <summary>The index after the cluster that starts at <paramref name="start"/> (UTF-16 units).</summary>
    public static int ClusterEnd(string text, int start)
    {
        var i = start;
        if (Rune.DecodeFromUtf16(text.AsSpan(i), out var first, out var used) != OperationStatus.Done)
        {
            return i + Math.Max(1, used);
        }

        i += used;
        if (Rune.IsControl(first) || first.Value == ' ')
        {
            return i;
        }

        var previous = first.Value;
        var regional = IsRegionalIndicator(previous) ? 1 : 0;
        while (i < text.Length && Rune.DecodeFromUtf16(text.AsSpan(i), out var next, out var size) == OperationStatus.Done)
        {
            var cp = next.Value;
            var joins = previous == Zwj && !Rune.IsControl(next) && cp != ' '
                || Extends(next)
                || JamoContinues(previous, cp)
                || (regional == 1 && IsRegionalIndicator(cp));
            if (!joins)
            {
                break;
            }

            regional = IsRegionalIndicator(cp) ? regional + 1 : 0;
            previous = cp;
            i += size;
        }

        return i;
    }

    /// <summary>Marks, selectors, modifiers and joiners: they belong to the character before them.</summary>
    private static bool Extends(Rune r)
    {
        var cp = r.Value;
        if (cp is Zwj or 0x200C || cp is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) or (>= 0x1F3FB and <= 0x1F3FF) or (>= 0xE0020 and <= 0xE007F))
        {
            return true;
        }

        return Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Conjoining jamo: a leading consonant takes more leading ones or a vowel, a vowel more vowels or a final, a final more finals.</summary>
    private static bool JamoContinues(int previous, int cp)
    {
        var lead = previous is (>= 0x1100 and <= 0x115F) or (>= 0xA960 and <= 0xA97C);
        var vowel = previous is (>= 0x1160 and <= 0x11A7) or (>= 0xD7B0 and <= 0xD7C6);
        var tail = previous is (>= 0x11A8 and <= 0x11FF) or (>= 0xD7CB and <= 0xD7FB);
        var syllable = previous is >= 0xAC00 and <= 0xD7A3;
        var isLead = cp is (>= 0x1100 and <= 0x115F) or (>= 0xA960 and <= 0xA97C);
        var isVowel = cp is (>= 0x1160 and <= 0x11A7) or (>= 0xD7B0 and <= 0xD7C6);
        var isTail = cp is (>= 0x11A8 and <= 0x11FF) or (>= 0xD7CB and <= 0xD7FB);
        return (lead && (isLead || isVowel)) || ((vowel || syllable) && (isVowel || isTail)) || (tail && isTail);
    }

    private static bool IsRegionalIndicator(int cp) => cp is >= 0x1F1E6 and <= 0x1F1FF;
}
