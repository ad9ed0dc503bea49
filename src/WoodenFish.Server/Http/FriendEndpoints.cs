using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>The caller's friends: listed, added by friend code, removed.</summary>
public static class FriendEndpoints
{
    public static void Map(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.ListFriends, ListFriends);
        group.Map(ApiRoutes.AddFriend, AddFriend).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.PayloadTooLarge, ErrorCodes.FriendNotFound, ErrorCodes.CannotBefriendSelf, ErrorCodes.AlreadyFriends);
        group.Map(ApiRoutes.RemoveFriend, RemoveFriend).Refuses(ErrorCodes.FriendNotFound);
    }

    private static async Task<Ok<FriendsReply>> ListFriends(HttpContext c, IAccountStore accounts, Replies replies, CancellationToken ct)
    {
        var friends = await accounts.ListFriendsAsync(c.Caller().Account.Id, ct);
        return TypedResults.Ok(new FriendsReply(friends.Select(f => replies.Account(c, f)).ToList()));
    }

    private static async Task<Ok<AccountInfo>> AddFriend(HttpContext c, IAccountStore accounts, Replies replies, CancellationToken ct)
    {
        var me = c.Caller().Account;
        var request = await Replies.ReadBody(c, ContractsJsonContext.Default.AddFriendRequest, ct);
        var friend = await Find(accounts, request.FriendCode, ct);
        if (friend.Id == me.Id)
        {
            throw new ApiFailure(ErrorCodes.CannotBefriendSelf, "that is your own friend code");
        }

        if (await accounts.AddFriendAsync(me.Id, friend.Id, ct) == FriendOutcome.AlreadyFriends)
        {
            throw new ApiFailure(ErrorCodes.AlreadyFriends, "you are friends already");
        }

        return TypedResults.Ok(replies.Account(c, friend));
    }

    private static async Task<NoContent> RemoveFriend(HttpContext c, string friendCode, IAccountStore accounts, CancellationToken ct)
    {
        var friend = await Find(accounts, friendCode, ct);
        if (!await accounts.RemoveFriendAsync(c.Caller().Account.Id, friend.Id, ct))
        {
            throw new ApiFailure(ErrorCodes.FriendNotFound, "that account is not among your friends");
        }

        return TypedResults.NoContent();
    }

    private static async Task<AccountRecord> Find(IAccountStore accounts, string? typed, CancellationToken ct)
    {
        var code = FriendCodes.Normalize(typed);
        return (code is null ? null : await accounts.FindByFriendCodeAsync(code, ct))
            ?? throw new ApiFailure(ErrorCodes.FriendNotFound, "no account has that friend code");
    }
}
