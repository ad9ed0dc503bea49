namespace WoodenFish.Platform.Accounts;

/// <summary>
/// Friends by a short code players tell each other. Both account services offer it; calls are
/// made on the main thread and answers resume there. Failures are <see cref="LeaderboardException"/>s
/// with the codes of <see cref="AccountCodes"/>.
/// </summary>
public interface IAccountFriends
{
    /// <summary>The signed-in player's friend code, grouped for reading ("ABCD-EFGH").</summary>
    Task<string> GetFriendCode();

    /// <summary>Befriends the account with <paramref name="friendCode"/> (any case, dashes and spaces ignored); returns its name.</summary>
    Task<string> AddFriend(string friendCode);
}

/// <summary>Friend codes: 8 characters of Crockford's base32 (no I, L, O or U), shown as two groups of four.</summary>
public static class FriendCode
{
    public const int Length = 8;
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>The code as typed, made canonical (upper case, no separators, O read as 0, I and L as 1), or null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null)
        {
            return null;
        }

        var chars = new List<char>(Length);
        foreach (var c in typed.Trim())
        {
            if (c is '-' or ' ')
            {
                continue;
            }

            var u = char.ToUpperInvariant(c) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (!Alphabet.Contains(u, StringComparison.Ordinal) || chars.Count == Length)
            {
                return null;
            }

            chars.Add(u);
        }

        return chars.Count == Length ? new string(chars.ToArray()) : null;
    }

    /// <summary>"ABCD-EFGH" for "ABCDEFGH"; anything else as it is.</summary>
    public static string Group(string code) =>
        Normalize(code) is { } c ? c[..4] + "-" + c[4..] : code;

    /// <summary>A stable code made from an id (this device's accounts have no service to issue one).</summary>
    public static string FromId(string id)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id));
        var bits = 0UL;
        for (var i = 0; i < 5; i++)
        {
            bits = (bits << 8) | hash[i];
        }

        var chars = new char[Length];
        for (var i = Length - 1; i >= 0; i--)
        {
            chars[i] = Alphabet[(int)(bits & 31)];
            bits >>= 5;
        }

        return new string(chars);
    }
}
