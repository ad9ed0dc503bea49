/*
 * Keeps friend requests and friendships, where a friendship exists only once both sides have
 * agreed. A request is one row from asker to answerer, while a friendship is two rows, one in each
 * direction, so that each account's list and count can be read by account_id alone. Changes run
 * through WriteAsync, with their checks and limits evaluated in the same transaction as the rows
 * they guard. Both asking back and accepting end in Befriend, which removes the request and writes
 * the pair. The two list methods read through a connection of their own and page by the position
 * of the last row seen.
 */
using Microsoft.Data.Sqlite;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>Friends by consent: requests, their answers, and pages of both.</summary>
public sealed partial class SqliteStore
{
    /// <summary>
    /// Five columns at positions 0 to 4, so a column added after them in a query is read at index
    /// 5. The query must give accounts the alias a.
    /// </summary>
    private const string AccountColumns = "a.id, a.nickname, a.friend_code, a.created_at, a.banned_at";

    /// <summary>
    /// The order of the checks decides the answer: an existing friendship comes first, then a
    /// request from the other side, then a repeated request, and only then the limits. So a repeat
    /// is reported as such even when the limits are full.
    /// </summary>
    public Task<FriendRequestOutcome> RequestFriendAsync(string fromId, string toId, DateTimeOffset now, FriendLimits limits, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            // Looking in one direction is enough, because Befriend writes both rows.
            if (AreFriends(tx, fromId, toId))
            {
                return FriendRequestOutcome.AlreadyFriends;
            }

            if (HasRequest(tx, toId, fromId))
            {
                // They asked first: asking back is saying yes.
                return Befriend(tx, toId, fromId, now, limits) ? FriendRequestOutcome.BecameFriends : FriendRequestOutcome.FriendLimit;
            }

            // A second insert would break the primary key (from_id, to_id). Returning here also
            // keeps the time of the first request.
            if (HasRequest(tx, fromId, toId))
            {
                return FriendRequestOutcome.AlreadyRequested;
            }

            // A full list on either side stops the request. With MaxFriends at 50, an account with
            // 49 friends passes and one with 50 doesn't. Befriend counts again later, since either
            // list can fill up while the request waits.
            if (Count(tx, "SELECT count(*) FROM friends WHERE account_id = $a", fromId) >= limits.MaxFriends
                || Count(tx, "SELECT count(*) FROM friends WHERE account_id = $a", toId) >= limits.MaxFriends)
            {
                return FriendRequestOutcome.FriendLimit;
            }

            // The sender is held to the number of requests it has out, the receiver to the number
            // it has waiting.
            if (Count(tx, "SELECT count(*) FROM friend_requests WHERE from_id = $a", fromId) >= limits.MaxOutgoing
                || Count(tx, "SELECT count(*) FROM friend_requests WHERE to_id = $a", toId) >= limits.MaxIncoming)
            {
                return FriendRequestOutcome.RequestLimit;
            }

            using var cmd = Command(_writer, "INSERT INTO friend_requests(from_id, to_id, created_at) VALUES ($f, $t, $at)", tx);
            cmd.Parameters.AddWithValue("$f", fromId);
            cmd.Parameters.AddWithValue("$t", toId);
            cmd.Parameters.AddWithValue("$at", Ms(now));
            cmd.ExecuteNonQuery();
            return FriendRequestOutcome.Requested;
        });

    /// <summary>
    /// Only a request from fromId to accountId counts, so nobody can accept a request they sent
    /// themselves. When the friend limit stops it, the request stays and can be accepted later.
    /// </summary>
    public Task<AcceptOutcome> AcceptFriendAsync(string accountId, string fromId, DateTimeOffset now, FriendLimits limits, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            if (!HasRequest(tx, fromId, accountId))
            {
                return AcceptOutcome.NoRequest;
            }

            return Befriend(tx, fromId, accountId, now, limits) ? AcceptOutcome.Accepted : AcceptOutcome.FriendLimit;
        });

    /// <summary>
    /// Matching both directions lets one method serve the receiver who declines and the sender who
    /// withdraws. The result is false when there was no request either way.
    /// </summary>
    public Task<bool> DropFriendRequestAsync(string accountId, string otherId, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            using var cmd = Command(_writer, "DELETE FROM friend_requests WHERE (from_id = $a AND to_id = $b) OR (from_id = $b AND to_id = $a)", tx);
            cmd.Parameters.AddWithValue("$a", accountId);
            cmd.Parameters.AddWithValue("$b", otherId);
            return cmd.ExecuteNonQuery() > 0;
        });

    public Task<IReadOnlyList<FriendRequestRecord>> ListFriendRequestsAsync(string accountId, int limit, RequestPosition? after, CancellationToken ct)
    {
        using var db = OpenReader();
        // Newest requests first, with the id settling equal times. After a row sent at 1000 with
        // id "b", the next page takes rows sent before 1000, and those at 1000 with an id above
        // "b". Only fixed text is put into the SQL; the values go in as parameters. Requests from
        // banned accounts are left out of the list but stay stored.
        using var cmd = Command(db, $"""
            SELECT {AccountColumns}, r.created_at FROM friend_requests r JOIN accounts a ON a.id = r.from_id
            WHERE r.to_id = $me AND a.banned_at IS NULL {(after is null ? string.Empty : "AND (r.created_at < $t OR (r.created_at = $t AND a.id > $i))")}
            ORDER BY r.created_at DESC, a.id LIMIT $n
            """);
        cmd.Parameters.AddWithValue("$me", accountId);
        cmd.Parameters.AddWithValue("$n", limit);
        // On the first page the SQL doesn't mention $t or $i, so what is bound to them has no
        // effect.
        cmd.Parameters.AddWithValue("$t", after is { } a ? Ms(a.SentAt) : 0);
        cmd.Parameters.AddWithValue("$i", after?.Id ?? string.Empty);
        var list = new List<FriendRequestRecord>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // Index 5 is r.created_at, the column that follows the five account columns.
            list.Add(new FriendRequestRecord(ReadAccount(r), FromMs(r.GetInt64(5))));
        }

        return Task.FromResult<IReadOnlyList<FriendRequestRecord>>(list);
    }

    public Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, int limit, NamePosition? after, CancellationToken ct)
    {
        using var db = OpenReader();
        // Nicknames needn't be unique, so the id breaks ties; with the nickname alone, friends
        // sharing a name across a page border would be skipped. After ("Ann", "x"), the next page
        // starts with an "Ann" whose id is above "x", then goes on to later names. Banned friends
        // are hidden while the friendship rows remain.
        using var cmd = Command(db, $"""
            SELECT {AccountColumns} FROM friends f JOIN accounts a ON a.id = f.friend_id
            WHERE f.account_id = $me AND a.banned_at IS NULL {(after is null ? string.Empty : "AND (a.nickname > $n OR (a.nickname = $n AND a.id > $i))")}
            ORDER BY a.nickname, a.id LIMIT $limit
            """);
        cmd.Parameters.AddWithValue("$me", accountId);
        cmd.Parameters.AddWithValue("$limit", limit);
        cmd.Parameters.AddWithValue("$n", after?.Nickname ?? string.Empty);
        cmd.Parameters.AddWithValue("$i", after?.Id ?? string.Empty);
        var list = new List<AccountRecord>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(ReadAccount(r));
        }

        return Task.FromResult<IReadOnlyList<AccountRecord>>(list);
    }

    /// <summary>Makes the asker and the answerer friends, the request gone; false (nothing changed) when either has as many friends as allowed.</summary>
    private bool Befriend(SqliteTransaction tx, string askerId, string answererId, DateTimeOffset now, FriendLimits limits)
    {
        // Both counts come before the first write, which is what makes false mean that nothing
        // changed.
        if (Count(tx, "SELECT count(*) FROM friends WHERE account_id = $a", askerId) >= limits.MaxFriends
            || Count(tx, "SELECT count(*) FROM friends WHERE account_id = $a", answererId) >= limits.MaxFriends)
        {
            return false;
        }

        // Clears a request in either direction, so none is left waiting between two friends.
        using (var drop = Command(_writer, "DELETE FROM friend_requests WHERE (from_id = $a AND to_id = $b) OR (from_id = $b AND to_id = $a)", tx))
        {
            drop.Parameters.AddWithValue("$a", askerId);
            drop.Parameters.AddWithValue("$b", answererId);
            drop.ExecuteNonQuery();
        }

        // One row for each direction. OR IGNORE leaves a row that already exists alone, along with
        // its since time.
        foreach (var (a, b) in new[] { (askerId, answererId), (answererId, askerId) })
        {
            using var cmd = Command(_writer, "INSERT OR IGNORE INTO friends(account_id, friend_id, since) VALUES ($a, $b, $t)", tx);
            cmd.Parameters.AddWithValue("$a", a);
            cmd.Parameters.AddWithValue("$b", b);
            cmd.Parameters.AddWithValue("$t", Ms(now));
            cmd.ExecuteNonQuery();
        }

        return true;
    }

    private bool AreFriends(SqliteTransaction tx, string a, string b)
    {
        using var cmd = Command(_writer, "SELECT 1 FROM friends WHERE account_id = $a AND friend_id = $b", tx);
        cmd.Parameters.AddWithValue("$a", a);
        cmd.Parameters.AddWithValue("$b", b);
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// The direction matters: this finds a request sent by fromId to toId, not the reverse.
    /// </summary>
    private bool HasRequest(SqliteTransaction tx, string fromId, string toId)
    {
        using var cmd = Command(_writer, "SELECT 1 FROM friend_requests WHERE from_id = $f AND to_id = $t", tx);
        cmd.Parameters.AddWithValue("$f", fromId);
        cmd.Parameters.AddWithValue("$t", toId);
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// The SQL must name its account $a and return a single count, which arrives as long.
    /// </summary>
    private long Count(SqliteTransaction tx, string sql, string accountId)
    {
        using var cmd = Command(_writer, sql, tx);
        cmd.Parameters.AddWithValue("$a", accountId);
        return (long)cmd.ExecuteScalar()!;
    }
}
