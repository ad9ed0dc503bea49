using System.Globalization;
using System.Text;

namespace WoodenFish.Contracts;

/// <summary>
/// What a nickname may be: 1 to <see cref="MaxLength"/> text elements once the spaces at its ends
/// are trimmed, and no control, format (bidirectional marks and isolates, zero-width joiners),
/// line or paragraph separator, private-use, unassigned or lone surrogate characters. The game
/// checks it before sending; the service checks it again.
/// </summary>
public static class Nicknames
{
    /// <summary>Text elements (what a reader counts as characters), not UTF-16 units.</summary>
    public const int MaxLength = 16;

    /// <summary>The trimmed nickname, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Validate(string? nickname, out string problem)
    {
        var name = (nickname ?? string.Empty).Trim();
        if (name.Length == 0)
        {
            problem = "the nickname is empty";
            return null;
        }

        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                problem = "the nickname holds a broken character";
                return null;
            }

            if (IsRefused(rune))
            {
                problem = $"the nickname holds a control or formatting character (U+{rune.Value:X4})";
                return null;
            }

            i += used;
        }

        if (new StringInfo(name).LengthInTextElements > MaxLength)
        {
            problem = $"the nickname is longer than {MaxLength} characters";
            return null;
        }

        problem = string.Empty;
        return name;
    }

    private static bool IsRefused(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate => true,
        _ => false,
    };
}
