using System.Security.Cryptography;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage;

/// <summary>Fresh account ids (16 hex digits) and friend codes, from the system's secure random source.</summary>
public static class Ids
{
    public static string NewAccountId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public static string NewFriendCode()
    {
        Span<char> code = stackalloc char[FriendCodes.Length];
        for (var i = 0; i < code.Length; i++)
        {
            code[i] = FriendCodes.Alphabet[RandomNumberGenerator.GetInt32(FriendCodes.Alphabet.Length)];
        }

        return new string(code);
    }

    /// <summary>An account id as the service makes them: anything else cannot name an account.</summary>
    public static bool IsAccountId(string? id) =>
        id is { Length: 16 } && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
