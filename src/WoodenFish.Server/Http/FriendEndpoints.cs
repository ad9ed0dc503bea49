/*
 * Serves the signed-in caller's friend list and friend requests. Map ties each route to its
 * handler and the codes it may refuse with; the handlers read the caller that the session filter
 * stored, so the group must sit behind that filter. Where another player is named, Find turns the
 * friend code into an account first, then a single store call makes the change and its outcome
 * becomes the reply or an ApiFailure. The two lists page alike, sealing the position of the last
 * row shown into a cursor.
 */
using System.Buffers.Binary;
using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// Friends by consent: a friend code sends a request, which its player accepts or declines (asking
/// back is accepting); friends and requests come a page at a time; an account has at most
/// <c>Friends:MaxFriends</c> friends, <c>MaxRequestsOut</c> requests out and <c>MaxRequestsWaiting</c> waiting.
/// </summary>
public static class FriendEndpoints
{
    /// <summary>
    /// Refuses names the codes a handler and Find can throw, not those of the session filter; a new
    /// refusal in a handler belongs in its list here too.
    /// </summary>
    public static void Map(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.ListFriends, ListFriends).Refuses(ErrorCodes.InvalidRequest);
        group.Map(ApiRoutes.AddFriend, AddFriend).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.PayloadTooLarge, ErrorCodes.FriendNotFound, ErrorCodes.CannotBefriendSelf,
            ErrorCodes.AlreadyFriends, ErrorCodes.AlreadyRequested, ErrorCodes.FriendLimit, ErrorCodes.RequestLimit);
        group.Map(ApiRoutes.RemoveFriend, RemoveFriend).Refuses(ErrorCodes.FriendNotFound);
        group.Map(ApiRoutes.FriendRequests, FriendRequests).Refuses(ErrorCodes.InvalidRequest);
        group.Map(ApiRoutes.AcceptFriend, AcceptFriend).Refuses(ErrorCodes.FriendNotFound, ErrorCodes.NoFriendRequest, ErrorCodes.FriendLimit);
        group.Map(ApiRoutes.DeclineFriend, DeclineFriend).Refuses(ErrorCodes.FriendNotFound, ErrorCodes.NoFriendRequest);
    }

    private static async Task<Ok<FriendsReply>> ListFriends(HttpContext c, IAccountStore accounts, Replies replies, Cursors cursors, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var limit = BoardEndpoints.Limit(c, Api.MaxPageSize);
        // The scope is authenticated with the cursor, so one sealed for another account, or for
        // the request list with its different prefix, does not open here.
        var scope = "friends " + me;
        NamePosition? after = null;
        if (c.Request.Query.TryGetValue(Api.CursorQuery, out var cursor))
        {
            // ReadText gives null both for a cursor that does not open and for one without exactly
            // two parts, so this one check covers both. A cursor parameter that is present but
            // empty is refused too, rather than taken as the first page.
            after = Cursors.ReadText(cursors.Open(scope, cursor.ToString()), 2) is { } at
                ? new NamePosition(at[0], at[1])
                : throw new ApiFailure(ErrorCodes.InvalidRequest, "cursor is not one this service handed out for this list");
        }

        // One row more than the page is asked for, only to learn whether another page follows.
        // With a limit of 20, 21 rows back mean there is more: the cursor holds row 20 (index 19),
        // and Take drops row 21, which the next page has to bring.
        var friends = await accounts.ListFriendsAsync(me, limit + 1, after, ct);
        var next = friends.Count > limit ? cursors.Seal(scope, Cursors.Text(friends[limit - 1].Nickname, friends[limit - 1].Id)) : null;
        return TypedResults.Ok(new FriendsReply(friends.Take(limit).Select(f => replies.Account(c, f)).ToList(), next));
    }

    private static async Task<Results<Ok<FriendRequestReply>, Accepted<FriendRequestReply>>> AddFriend(HttpContext c, IAccountStore accounts, Replies replies, ServerSettings settings, TimeProvider time, CancellationToken ct)
    {
        var me = c.Caller().Account;
        var request = await Replies.ReadBody(c, ContractsJsonContext.Default.AddFriendRequest, ct);
        var friend = await Find(accounts, request.FriendCode, ct);
        // Ids are compared after the lookup, so the caller's own code is caught however it was
        // typed, as long as it normalizes to the same code.
        if (friend.Id == me.Id)
        {
            throw new ApiFailure(ErrorCodes.CannotBefriendSelf, "that is your own friend code");
        }

        // The store judges limits and existing ties itself, so nothing is checked beforehand that
        // a concurrent request could change. A request left waiting is 202, and one that made the
        // two friends at once is 200. The cast on null picks the string overload of Accepted, with
        // no Location to give. The last arm takes every other outcome as request_limit, so a new
        // outcome needs its own arm.
        return await accounts.RequestFriendAsync(me.Id, friend.Id, time.GetUtcNow(), settings.Friends.Limits, ct) switch
        {
            FriendRequestOutcome.Requested => TypedResults.Accepted((string?)null, new FriendRequestReply(FriendRequestReply.Requested, replies.Account(c, friend))),
            FriendRequestOutcome.BecameFriends => TypedResults.Ok(new FriendRequestReply(FriendRequestReply.Friends, replies.Account(c, friend))),
            FriendRequestOutcome.AlreadyFriends => throw new ApiFailure(ErrorCodes.AlreadyFriends, "you are friends already"),
            FriendRequestOutcome.AlreadyRequested => throw new ApiFailure(ErrorCodes.AlreadyRequested, "your request waits for their answer already"),
            FriendRequestOutcome.FriendLimit => throw new ApiFailure(ErrorCodes.FriendLimit, $"you or they have {settings.Friends.MaxFriends} friends, as many as an account may"),
            _ => throw new ApiFailure(ErrorCodes.RequestLimit, $"you have {settings.Friends.MaxRequestsOut} requests waiting for answers, or they have {settings.Friends.MaxRequestsWaiting} waiting for theirs"),
        };
    }

    private static async Task<Ok<FriendRequestsReply>> FriendRequests(HttpContext c, IAccountStore accounts, Replies replies, Cursors cursors, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var limit = BoardEndpoints.Limit(c, Api.MaxPageSize);
        var scope = "friend-requests " + me;
        RequestPosition? after = null;
        if (c.Request.Query.TryGetValue(Api.CursorQuery, out var cursor))
        {
            var opened = cursors.Open(scope, cursor.ToString());
            // Eight bytes of time must be followed by at least one byte of id; a null from Open
            // fails the same pattern.
            after = opened is { Length: > 8 }
                ? new RequestPosition(DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64BigEndian(opened)), System.Text.Encoding.UTF8.GetString(opened.AsSpan(8)))
                : throw new ApiFailure(ErrorCodes.InvalidRequest, "cursor is not one this service handed out for this list");
        }

        var requests = await accounts.ListFriendRequestsAsync(me, limit + 1, after, ct);
        string? next = null;
        if (requests.Count > limit)
        {
            var last = requests[limit - 1];
            // Layout: the send time in Unix milliseconds as 8 big-endian bytes, then the sender's
            // id in UTF-8, so a 32-character ASCII id makes 40 bytes. The reading code above
            // relies on the same order and sizes.
            var payload = new byte[8 + System.Text.Encoding.UTF8.GetByteCount(last.From.Id)];
            BinaryPrimitives.WriteInt64BigEndian(payload, last.SentAt.ToUnixTimeMilliseconds());
            System.Text.Encoding.UTF8.GetBytes(last.From.Id, payload.AsSpan(8));
            next = cursors.Seal(scope, payload);
        }

        return TypedResults.Ok(new FriendRequestsReply(requests.Take(limit).Select(r => new FriendRequestInfo(replies.Account(c, r.From), r.SentAt)).ToList(), next));
    }

    private static async Task<Ok<AccountInfo>> AcceptFriend(HttpContext c, string friendCode, IAccountStore accounts, Replies replies, ServerSettings settings, TimeProvider time, CancellationToken ct)
    {
        // The code is that of the player who asked. Find runs first, so a sender banned since then
        // gives friend_not_found, not no_friend_request.
        var friend = await Find(accounts, friendCode, ct);
        return await accounts.AcceptFriendAsync(c.Caller().Account.Id, friend.Id, time.GetUtcNow(), settings.Friends.Limits, ct) switch
        {
            AcceptOutcome.Accepted => TypedResults.Ok(replies.Account(c, friend)),
            AcceptOutcome.NoRequest => throw new ApiFailure(ErrorCodes.NoFriendRequest, "no request from that player waits for your answer"),
            _ => throw new ApiFailure(ErrorCodes.FriendLimit, $"you or they have {settings.Friends.MaxFriends} friends, as many as an account may"),
        };
    }

    private static async Task<NoContent> DeclineFriend(HttpContext c, string friendCode, IAccountStore accounts, CancellationToken ct)
    {
        var other = await Find(accounts, friendCode, ct);
        // The store reports whether there was a request to drop, which spares a separate read that
        // an accept in between could make stale.
        if (!await accounts.DropFriendRequestAsync(c.Caller().Account.Id, other.Id, ct))
        {
            throw new ApiFailure(ErrorCodes.NoFriendRequest, "no request between you and that player waits");
        }

        return TypedResults.NoContent();
    }

    private static async Task<NoContent> RemoveFriend(HttpContext c, string friendCode, IAccountStore accounts, CancellationToken ct)
    {
        var friend = await Find(accounts, friendCode, ct);
        // The same code as for an unknown friend code, told apart only by its message.
        if (!await accounts.RemoveFriendAsync(c.Caller().Account.Id, friend.Id, ct))
        {
            throw new ApiFailure(ErrorCodes.FriendNotFound, "that account is not among your friends");
        }

        return TypedResults.NoContent();
    }

    /// <summary>The account of a friend code; a banned one is no one's to find.</summary>
    private static async Task<AccountRecord> Find(IAccountStore accounts, string? typed, CancellationToken ct)
    {
        // A code that does not normalize never reaches the store. Malformed, unknown and banned
        // all end in the same refusal, so the reply does not reveal a ban.
        var code = FriendCodes.Normalize(typed);
        return (code is null ? null : await accounts.FindByFriendCodeAsync(code, ct)) is { Banned: false } found
            ? found
            : throw new ApiFailure(ErrorCodes.FriendNotFound, "no account has that friend code");
    }
}
