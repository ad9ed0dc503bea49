namespace WoodenFish.Contracts;

/// <summary>
/// Friend codes: 8 characters of Crockford's base32 (no I, L, O or U), shown as ABCD-EFGH.
/// Typed codes are read forgivingly: either case, with or without the hyphen or spaces, and the
/// look-alikes O as 0 and I or L as 1.
/// </summary>
public static class FriendCodes
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    public const int Length = 8;

    /// <summary>The code in its stored form (8 upper-case characters, no hyphen), or null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length > 32)
        {
            return null;
        }

        Span<char> code = stackalloc char[Length];
        var n = 0;
        foreach (var raw in typed)
        {
            if (raw is '-' or ' ')
            {
                continue;
            }

            var c = char.ToUpperInvariant(raw) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (n == Length || Alphabet.IndexOf(c) < 0)
            {
                return null;
            }

            code[n++] = c;
        }

        return n == Length ? new string(code) : null;
    }

    /// <summary>How a code is shown to players: ABCD-EFGH.</summary>
    public static string Display(string code) =>
        code.Length == Length ? string.Concat(code.AsSpan(0, 4), "-", code.AsSpan(4)) : code;
}
