using WoodenFish.Contracts;

namespace WoodenFish.Platform.Accounts;

/// <summary>
/// Friends by a short code players tell each other, by consent: a code sends a request its player
/// accepts or declines. Both account services offer it; calls are made on the main thread and
/// answers resume there. Failures are <see cref="LeaderboardException"/>s with the codes of <see cref="AccountCodes"/>.
/// </summary>
public interface IAccountFriends
{
    /// <summary>The signed-in player's friend code, grouped for reading ("ABCD-EFGH").</summary>
    Task<string> GetFriendCode();

    /// <summary>
    /// Asks the account with <paramref name="friendCode"/> (any case, dashes and spaces ignored) to
    /// be friends: its name, and whether both are friends now (it had asked already) or the request waits.
    /// </summary>
    Task<FriendAdded> AddFriend(string friendCode);

    /// <summary>The requests waiting for the player's answer, newest first.</summary>
    Task<IReadOnlyList<FriendRequest>> GetFriendRequests();

    /// <summary>Accepts the request of the account with <paramref name="friendCode"/>; returns its name.</summary>
    Task<string> AcceptFriend(string friendCode);

    /// <summary>Declines the request of the account with <paramref name="friendCode"/>.</summary>
    Task DeclineFriend(string friendCode);
}

/// <summary>What asking for a friend did: the other's name, and true when both are friends now.</summary>
public sealed record FriendAdded(string Name, bool Friends);

/// <summary>A request waiting for the player's answer: who asks (name, friend code as shown) and since when.</summary>
public sealed record FriendRequest(string Name, string FriendCode, DateTimeOffset SentAt);

/// <summary>
/// The account's recovery code, which signs it in on another machine: shown on request (the
/// service asks this device to prove itself first) and replaced on request (the old one stops
/// working). Only an account service with a service behind it offers it.
/// </summary>
public interface IAccountRecovery
{
    /// <summary>The recovery code, grouped for reading (ABCDE-FGHJK-MNPQR-STVWX).</summary>
    Task<string> GetRecoveryCode();

    /// <summary>A new recovery code in place of the old one; returns it.</summary>
    Task<string> ReplaceRecoveryCode();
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
