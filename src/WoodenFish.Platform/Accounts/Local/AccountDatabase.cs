using System.Globalization;
using Microsoft.Data.Sqlite;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>One account the service holds: a player who signed in on this device, or a rival.</summary>
internal sealed record AccountRow(long Id, string OpenId, string Name, string Avatar, bool IsPlayer, bool IsFriend);

/// <summary>One line of a leaderboard: competition rank (ties share a rank), account, score.</summary>
public sealed record LeaderboardLine(long Rank, string OpenId, string Name, long Score);

/// <summary>
/// accounts.db: the accounts, the signed-in session (only a hash of its token) and the best
/// score of every account on every leaderboard, all-time (<c>scores</c>) and in each season of a
/// seasonal window (<c>season_scores</c>, by the season's key). Every value goes in through a parameter.
/// </summary>
internal sealed class AccountDatabase : IDisposable
{
    public const string FileName = "accounts.db";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts(
            id INTEGER PRIMARY KEY,
            open_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            avatar TEXT NOT NULL,
            kind TEXT NOT NULL CHECK (kind IN ('player', 'rival')),
            friend INTEGER NOT NULL DEFAULT 0,
            created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS session(
            slot INTEGER PRIMARY KEY CHECK (slot = 1),
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            token_sha256 TEXT NOT NULL,
            started INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS scores(
            leaderboard TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            score INTEGER NOT NULL,
            updated INTEGER NOT NULL,
            PRIMARY KEY (leaderboard, account_id));
        CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS season_scores(
            leaderboard TEXT NOT NULL,
            season TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            score INTEGER NOT NULL,
            updated INTEGER NOT NULL,
            PRIMARY KEY (leaderboard, season, account_id));
        """;

    // Who counts in a collection: "friends" are the players of this device and befriended rivals.
    private const string InCollection = "($friendsOnly = 0 OR a.kind = 'player' OR a.friend = 1)";

    private readonly SqliteConnection _connection;
    /// <summary>
    /// Last stamp given out by this instance; it starts at zero, so the first stamp is simply the
    /// clock.
    /// </summary>
    private long _lastTick;

    private AccountDatabase(SqliteConnection connection) => _connection = connection;

    public string Path { get; private init; } = string.Empty;

    /// <summary>Opens (or makes) the file. A file that is not a readable database throws.</summary>
    public static AccountDatabase Open(string path)
    {
        // The builder quotes the path, so a semicolon in it cannot split the connection string.
        // Without pooling, Dispose really closes the file instead of parking the handle. The
        // timeout is in seconds and bounds the wait on a locked database.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            // Foreign keys and the synchronous level are settings of the connection, not of the
            // file, so they must be set again on each Open; without the first, the REFERENCES
            // clauses are not enforced.
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;");
            Execute(connection, Schema);
            // Reads the table once, so a file whose accounts cannot be queried fails here, where
            // the connection is still cleaned up.
            Execute(connection, "SELECT COUNT(*) FROM accounts;");
        }
        catch
        {
            // No instance exists yet to own the connection, so it is released here before the
            // error goes on to the caller.
            connection.Dispose();
            throw;
        }

        return new AccountDatabase(connection) { Path = path };
    }

    /// <summary>
    /// Null when the key has no row.
    /// </summary>
    public string? GetMeta(string key) =>
        Scalar("SELECT value FROM meta WHERE key = $key", ("$key", key)) as string;

    public void SetMeta(string key, string value) =>
        NonQuery("INSERT INTO meta(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$key", key), ("$value", value));

    /// <summary>
    /// An open id that already exists breaks the UNIQUE constraint and throws. The row is read back
    /// to learn the id SQLite assigned.
    /// </summary>
    public AccountRow AddAccount(string openId, string name, string avatar, bool isPlayer, bool isFriend)
    {
        NonQuery(
            "INSERT INTO accounts(open_id, name, avatar, kind, friend, created) VALUES ($open, $name, $avatar, $kind, $friend, $created)",
            ("$open", openId), ("$name", name), ("$avatar", avatar), ("$kind", isPlayer ? "player" : "rival"), ("$friend", isFriend ? 1 : 0), ("$created", Tick()));
        return FindByOpenId(openId)!;
    }

    public AccountRow? FindByOpenId(string openId) =>
        QueryAccounts("SELECT id, open_id, name, avatar, kind, friend FROM accounts WHERE open_id = $open", ("$open", openId)).FirstOrDefault();

    /// <summary>
    /// Names are not unique: the lowest id wins, and rivals are not considered. The comparison is
    /// case-sensitive.
    /// </summary>
    public AccountRow? FindPlayerByName(string name) =>
        QueryAccounts("SELECT id, open_id, name, avatar, kind, friend FROM accounts WHERE kind = 'player' AND name = $name ORDER BY id LIMIT 1", ("$name", name)).FirstOrDefault();

    /// <summary>The player who signed in most recently on this device (for the login sheet's default name).</summary>
    public AccountRow? LastPlayer()
    {
        // The key holds an open id. If it is missing or names no account, the player created last
        // is used, and null remains when there are no players.
        var openId = GetMeta("last_player");
        return (openId is null ? null : FindByOpenId(openId)) ??
            QueryAccounts("SELECT id, open_id, name, avatar, kind, friend FROM accounts WHERE kind = 'player' ORDER BY created DESC LIMIT 1").FirstOrDefault();
    }

    public List<AccountRow> AllAccounts() =>
        QueryAccounts("SELECT id, open_id, name, avatar, kind, friend FROM accounts ORDER BY id");

    public void SetFriend(long accountId) => NonQuery("UPDATE accounts SET friend = 1 WHERE id = $id", ("$id", accountId));

    public AccountRow? SessionAccount() =>
        QueryAccounts("SELECT a.id, a.open_id, a.name, a.avatar, a.kind, a.friend FROM session s JOIN accounts a ON a.id = s.account_id WHERE s.slot = 1").FirstOrDefault();

    /// <summary>
    /// Overwrites whatever session is in slot 1. The account must exist, or the foreign key makes
    /// this throw.
    /// </summary>
    public void StartSession(long accountId, string tokenSha256)
    {
        NonQuery(
            "INSERT INTO session(slot, account_id, token_sha256, started) VALUES (1, $id, $hash, $now) " +
            "ON CONFLICT(slot) DO UPDATE SET account_id = excluded.account_id, token_sha256 = excluded.token_sha256, started = excluded.started",
            ("$id", accountId), ("$hash", tokenSha256), ("$now", Tick()));
    }

    public void EndSession() => NonQuery("DELETE FROM session");

    /// <summary>
    /// Keeps the higher of the stored and the submitted score; returns the entry afterwards and
    /// whether the submission replaced it.
    /// </summary>
    /// <param name="season">A season's key ("weekly:2027-W02"), or empty for the all-time board.</param>
    public (long Best, bool Replaced) SubmitBest(string leaderboard, long accountId, long score, string season = "")
    {
        var (table, inSeason) = Scores(season);
        var changed = NonQuery(season.Length == 0
            ? "INSERT INTO scores(leaderboard, account_id, score, updated) VALUES ($board, $id, $score, $now) " +
              "ON CONFLICT(leaderboard, account_id) DO UPDATE SET score = excluded.score, updated = excluded.updated WHERE excluded.score > scores.score"
            : "INSERT INTO season_scores(leaderboard, season, account_id, score, updated) VALUES ($board, $season, $id, $score, $now) " +
              "ON CONFLICT(leaderboard, season, account_id) DO UPDATE SET score = excluded.score, updated = excluded.updated WHERE excluded.score > season_scores.score",
            ("$board", leaderboard), ("$season", season), ("$id", accountId), ("$score", score), ("$now", Tick()));
        var best = Convert.ToInt64(Scalar($"SELECT score FROM {table} s WHERE s.leaderboard = $board AND s.account_id = $id {inSeason}", ("$board", leaderboard), ("$season", season), ("$id", accountId)), CultureInfo.InvariantCulture);
        return (best, changed > 0);
    }

    /// <summary>The account's entry with its rank among everyone in the collection, or null without a score.</summary>
    public (long Rank, long Score)? Entry(string leaderboard, long accountId, bool friendsOnly, string season = "")
    {
        var (table, inSeason) = Scores(season);
        using var cmd = Command(
            $"SELECT s.score, 1 + (SELECT COUNT(*) FROM {table} o JOIN accounts a ON a.id = o.account_id " +
            $"WHERE o.leaderboard = s.leaderboard {inSeason.Replace("s.", "o.", StringComparison.Ordinal)} AND o.score > s.score AND " + InCollection + ") " +
            $"FROM {table} s WHERE s.leaderboard = $board AND s.account_id = $id {inSeason}",
            ("$board", leaderboard), ("$season", season), ("$id", accountId), ("$friendsOnly", friendsOnly ? 1 : 0));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(1), r.GetInt64(0)) : null;
    }

    /// <summary>The best entries of a collection, best first; ties keep who got there first on top.</summary>
    public List<LeaderboardLine> Top(string leaderboard, bool friendsOnly, int count, string season = "")
    {
        var (table, inSeason) = Scores(season);
        using var cmd = Command(
            "SELECT RANK() OVER (ORDER BY s.score DESC) AS rank, a.open_id, a.name, s.score " +
            $"FROM {table} s JOIN accounts a ON a.id = s.account_id " +
            $"WHERE s.leaderboard = $board {inSeason} AND " + InCollection + " " +
            "ORDER BY s.score DESC, s.updated ASC, a.id ASC LIMIT $count",
            ("$board", leaderboard), ("$season", season), ("$friendsOnly", friendsOnly ? 1 : 0), ("$count", count));
        using var r = cmd.ExecuteReader();
        var lines = new List<LeaderboardLine>();
        while (r.Read())
        {
            lines.Add(new LeaderboardLine(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        }

        return lines;
    }

    /// <summary>The table a board's scores are in, and the condition that picks the season's (none for all-time).</summary>
    private static (string Table, string InSeason) Scores(string season) =>
        season.Length == 0 ? ("scores", string.Empty) : ("season_scores", "AND s.season = $season");

    /// <summary>Several writes as one.</summary>
    public void InTransaction(Action work)
    {
        // If work throws, Commit is skipped and disposing the transaction rolls everything back.
        // Calls cannot be nested, as the connection holds one transaction at a time.
        using var tx = _connection.BeginTransaction();
        work();
        tx.Commit();
    }

    public void Dispose() => _connection.Dispose();

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A strictly increasing time stamp (ticks), so the order of writes is the order of events.</summary>
    private long Tick()
    {
        var now = DateTime.UtcNow.Ticks;
        // When the clock stands still or steps back, the stamp moves on by one: after 1000, a
        // clock reading of 990 gives 1001.
        _lastTick = Math.Max(now, _lastTick + 1);
        return _lastTick;
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            cmd.Parameters.AddWithValue(name, value);
        }

        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which SubmitBest relies on.
    /// </summary>
    private int NonQuery(string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Columns are read by position, so each query passed in must select id, open_id, name, avatar,
    /// kind, friend in that order. The list is filled before the reader closes, so callers may run
    /// further commands while going through it.
    /// </summary>
    private List<AccountRow> QueryAccounts(string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        using var r = cmd.ExecuteReader();
        var rows = new List<AccountRow>();
        while (r.Read())
        {
            rows.Add(new AccountRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4) == "player", r.GetInt64(5) != 0));
        }

        return rows;
    }
}
