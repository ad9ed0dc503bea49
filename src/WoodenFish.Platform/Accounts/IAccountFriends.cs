using WoodenFish.Contracts;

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

/// <summary>Friend codes of this device's accounts, which have no service to issue them one.</summary>
internal static class LocalFriendCode
{
    /// <summary>A stable code of <see cref="FriendCodes.Length"/> characters made from an id.</summary>
    public static string FromId(string id)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id));
        var bits = 0UL;
        for (var i = 0; i < 5; i++)
        {
            bits = (bits << 8) | hash[i];
        }

        var chars = new char[FriendCodes.Length];
        for (var i = chars.Length - 1; i >= 0; i--)
        {
            chars[i] = FriendCodes.Alphabet[(int)(bits & 31)];
            bits >>= 5;
        }

        return new string(chars);
    }
}
