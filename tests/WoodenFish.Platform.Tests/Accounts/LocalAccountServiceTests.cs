/*
 * Drives the on-device account service through AccountFixture: login sheet, sessions, scores,
 * rivals, friends, analytics and the leaderboard screen. A test calls the service through Do,
 * steps frames with T.Frame or T.Run so that answers arrive, then reads the finished task; Await
 * is used where only the result matters. Reopen stands for a restart on the same data directory,
 * which is how tests prove what was stored. Two helpers read the SQLite file directly, so that
 * looking does not change what the service does. The last class checks presses made while a
 * service screen opens.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using WoodenFish.Engine;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Testing;
using static WoodenFish.Testing.AccountFixture;

namespace WoodenFish.Platform.Tests.Accounts;

public class LocalAccountServiceTests
{
    [Fact]
    public void The_login_sheet_signs_in_with_the_chosen_name_and_gives_the_account_a_painted_avatar()
    {
        using var f = new AccountFixture();
        var login = f.Do(() => f.Service.LoginWithScopes(["public_profile"]));
        var sheet = f.Service.Overlay.Login;
        Assert.True(sheet.IsShown);
        Assert.False(string.IsNullOrWhiteSpace(sheet.NameField.Text)); // a generated default
        Assert.NotNull(sheet.Seal.Texture);

        f.Do(() =>
        {
            // The padding is deliberate: the account must end up with the trimmed name.
            sheet.NameField.Text = "  青云子 ";
            sheet.AuthorizeButton.Click();
        });
        // The click only decides the outcome; the login task is read after a frame has passed.
        f.T.Frame();

        Assert.Equal(LoginResult.Success, Done(login));
        Assert.False(sheet.IsShown);
        var account = f.Await(f.Service.GetCurrentAccount)!;
        Assert.Equal("青云子", account.Name);
        Assert.StartsWith("file://", account.Avatar);
        // The avatar is a file URI, so LocalPath turns it back into a path before the bytes are
        // read and decoded as a 128 by 128 PNG.
        var png = File.ReadAllBytes(new Uri(account.Avatar).LocalPath);
        Assert.True(new PngHeaderDecoder().TryDecode(png, "a", out var tex, out _));
        Assert.Equal((128, 128), (tex!.Width, tex.Height));
        Assert.DoesNotContain(account.AccessToken, account.ToString());
    }

    /// <summary>
    /// .NET does not count either character as white space, so trimming leaves a name that is not
    /// empty. The refusal must therefore come from the nickname rules, as Failed with
    /// InvalidNickname, and not from the empty-field path.
    /// </summary>
    [Theory]
    [InlineData("\u3164")] // a Hangul filler: an empty-looking name
    [InlineData("\u2800\u2800")] // blank Braille patterns (an empty field takes the default name instead)
    public void A_name_the_online_rules_refuse_is_a_failed_login_here_too(string typed)
    {
        using var f = new AccountFixture();
        var login = f.Do(() => f.Service.LoginWithScopes(["public_profile"]));
        f.Do(() =>
        {
            f.Service.Overlay.Login.NameField.Text = typed;
            f.Service.Overlay.Login.AuthorizeButton.Click();
        });
        f.T.Frame();

        Assert.Equal((LoginStatus.Failed, AccountCodes.InvalidNickname), (Done(login).Status, Done(login).ErrorCode));
        Assert.Null(f.Await(f.Service.GetCurrentAccount));
    }

    /// <summary>
    /// A second request while the sheet is up gets the pending task itself, so the one Cancel click
    /// settles both callers.
    /// </summary>
    [Fact]
    public void Cancelling_the_sheet_yields_cancelled_and_signs_nobody_in()
    {
        using var f = new AccountFixture();
        var login = f.Do(() => f.Service.LoginWithScopes(["public_profile"]));
        Assert.Same(login, f.Do(() => f.Service.LoginWithScopes(["public_profile"]))); // one sheet at a time
        f.Do(f.Service.Overlay.Login.CancelButton.Click);
        f.T.Frame();

        Assert.Equal(LoginStatus.Cancelled, Done(login).Status);
        Assert.Null(f.Await(f.Service.GetCurrentAccount));
        Assert.False(f.Service.Overlay.Login.IsShown);
    }

    /// <summary>
    /// The second run must find the same id, name, avatar and score, but not the same token. Only a
    /// hash is stored, so the old token cannot be given back and a new one has to be made.
    /// </summary>
    [Fact]
    public void The_signed_in_account_and_its_scores_survive_a_restart_with_only_a_hash_of_the_token_on_disk()
    {
        using var first = new AccountFixture();
        var before = first.SignIn("明月仙子");
        first.Submit(XF, 4200);
        using var second = first.Reopen();

        var after = second.Await(second.Service.GetCurrentAccount)!;
        Assert.Equal((before.OpenId, before.Name, before.Avatar), (after.OpenId, after.Name, after.Avatar));
        Assert.NotEqual(before.AccessToken, after.AccessToken); // a resumed session gets a fresh token
        Assert.Equal(new PlayerScore(1, 4200), second.Entry(XF));

        // The world quits first, so the search covers what the run leaves on disk at its end.
        second.T.World.Quit();
        // The pattern also takes in the side files SQLite may keep next to the database, such as a
        // journal, where a token could otherwise linger.
        foreach (var file in Directory.GetFiles(second.Dir.Path, "accounts.db*"))
        {
            // Latin-1 maps each byte to one character, so binary pages can be searched as text
            // without losing or merging bytes.
            var bytes = File.ReadAllText(file, System.Text.Encoding.Latin1);
            Assert.DoesNotContain(before.AccessToken, bytes);
            Assert.DoesNotContain(after.AccessToken, bytes);
        }
    }

    /// <summary>
    /// Follows one session's stored hash through four runs. Sign-in stores the hash of the first
    /// token; resuming leaves it alone; the first read of AccessToken makes a new token and
    /// replaces the hash; logout removes the session for good.
    /// </summary>
    [Fact]
    public void A_resumed_session_makes_its_fresh_token_when_first_read_and_none_after_a_logout()
    {
        using var first = new AccountFixture();
        var before = first.SignIn("明月仙子");
        var stored = SessionHash(first);
        Assert.Equal(Hash(before.AccessToken), stored);

        using var second = first.Reopen();
        var resumed = second.Await(second.Service.GetCurrentAccount)!;
        Assert.Equal(before.OpenId, resumed.OpenId);
        Assert.Equal(stored, SessionHash(second)); // nothing made at start
        var token = resumed.AccessToken;
        Assert.NotEqual(before.AccessToken, token);
        Assert.Equal(Hash(token), SessionHash(second));
        Assert.Equal(token, resumed.AccessToken); // made once

        using var third = second.Reopen();
        // The account is fetched before the logout and its token read only afterwards. A token
        // made on that first read must not write a session back into the database.
        var again = third.Await(third.Service.GetCurrentAccount)!;
        third.Do(third.Service.Logout);
        Assert.False(string.IsNullOrEmpty(again.AccessToken));
        Assert.Null(SessionHash(third)); // read after the logout: no session comes back
        using var fourth = third.Reopen();
        Assert.Null(fourth.Await(fourth.Service.GetCurrentAccount));

        // Must match the stored form exactly: SHA-256 over the token's UTF-8 bytes, in upper-case
        // hex.
        static string Hash(string token) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
    }

    /// <summary>The stored session's token hash, read past the service; null without a session.</summary>
    private static string? SessionHash(AccountFixture f)
    {
        // Read-only, so the helper cannot alter the database it inspects. Without pooling the file
        // handle is let go on dispose, and does not linger while the service or the clean-up works
        // on the same file.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(f.Dir.Path, AccountDatabase.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT token_sha256 FROM session";
        // ExecuteScalar gives null when the table has no row, which is how a logged-out state
        // shows.
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Checked twice, as the account could be gone from memory yet come back from disk at the next
    /// start.
    /// </summary>
    [Fact]
    public void Logging_out_is_remembered_too()
    {
        using var first = new AccountFixture();
        first.SignIn("明月仙子");
        first.Do(first.Service.Logout);
        Assert.Null(first.Await(first.Service.GetCurrentAccount));
        using var second = first.Reopen();
        Assert.Null(second.Await(second.Service.GetCurrentAccount));
    }

    /// <summary>
    /// A rank is one more than the number of strictly higher scores: 300, 300, 100 and 50 give 1,
    /// 1, 3 and 4, with no rank 2.
    /// </summary>
    [Fact]
    public void Ranks_count_every_account_best_score_first_and_equal_scores_share_a_rank()
    {
        using var f = new AccountFixture();
        foreach (var (name, score) in new[] { ("甲", 100L), ("乙", 300L), ("丙", 300L), ("丁", 50L) })
        {
            f.SignIn(name);
            f.Submit(XF, score);
        }

        Assert.Equal(new PlayerScore(4, 50), f.Entry(XF));
        // Signing in under a known name returns to that account instead of making another, so its
        // earlier score of 300 is found again.
        f.SignIn("丙");
        Assert.Equal(new PlayerScore(1, 300), f.Entry(XF));
        f.SignIn("甲");
        Assert.Equal(new PlayerScore(3, 100), f.Entry(XF));
        // A board the player never submitted to gives null, not an entry with score 0.
        Assert.Null(f.Entry(LS));

        var top = f.Do(() => f.Service.Top(XF, "public", 10));
        // The tied players are listed with 乙, who submitted first, ahead of 丙.
        Assert.Equal([(1L, "乙", 300L), (1L, "丙", 300L), (3L, "甲", 100L), (4L, "丁", 50L)], top.Select(l => (l.Rank, l.Name, l.Score)));
    }

    /// <summary>
    /// An equal score does not count as higher. The first submission is stored whatever its value,
    /// so 0 and -5 both report a replacement: having no entry is not the same as having 0.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 500, 200 }, 500, new[] { true, false })]
    [InlineData(new long[] { 500, 800 }, 800, new[] { true, true })]
    [InlineData(new long[] { 500, 500 }, 500, new[] { true, false })]
    [InlineData(new long[] { 0 }, 0, new[] { true })]
    [InlineData(new long[] { -5, -9 }, -5, new[] { true, false })]
    public void A_submission_replaces_the_entry_only_when_higher(long[] submitted, long kept, bool[] replaced)
    {
        using var f = new AccountFixture();
        f.SignIn("青云子");
        // ToArray makes the submissions run here, once and in order; a lazy query would submit
        // again each time the results were read.
        var results = submitted.Select(s => f.Submit(XF, s).Scores.Single()).ToArray();
        Assert.Equal(replaced, results.Select(r => r.Replaced));
        Assert.Equal(kept, results[^1].Best);
        Assert.Equal(kept, f.Entry(XF)!.Score);
    }

    /// <summary>
    /// With six rivals, everyone is 7 and friends are 3. Scores of rivals are not written into the
    /// test, so the expected rank is worked out from the list: those above the player's score of 1,
    /// plus one, within the same collection.
    /// </summary>
    [Fact]
    public void Friends_are_the_players_of_this_device_and_befriended_rivals()
    {
        using var f = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = 6 });
        f.SignIn("青云子");
        f.Submit(XF, 1);

        var everyone = f.Do(() => f.Service.Top(XF, "public", 100));
        var friends = f.Do(() => f.Service.Top(XF, "friends", 100));
        Assert.Equal(7, everyone.Count);
        Assert.Equal(3, friends.Count); // the player and rivals 0 and 3
        Assert.Contains(friends, l => l.Name == "青云子");
        Assert.Equal(friends.Count(l => l.Score > 1) + 1, f.Entry(XF, "friends")!.Rank);
        Assert.Equal(everyone.Count(l => l.Score > 1) + 1, f.Entry(XF)!.Rank);
        // Zipping the list with itself shifted by one pairs each line with the next, which proves
        // the descending order.
        Assert.All(everyone.Zip(everyone.Skip(1)), p => Assert.True(p.First.Score >= p.Second.Score));
    }

    /// <summary>
    /// Seeding again at the second start would add rows or change scores; both the pairs and their
    /// order must stay as they were.
    /// </summary>
    [Fact]
    public void Rivals_are_seeded_once()
    {
        using var first = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = 5 });
        var seeded = first.Do(() => first.Service.Top(LS, "public", 100)).Select(l => (l.Name, l.Score)).ToArray();
        using var second = first.Reopen();
        Assert.Equal(seeded, second.Do(() => second.Service.Top(LS, "public", 100)).Select(l => (l.Name, l.Score)));
        Assert.Equal(5, seeded.Length);
    }

    /// <summary>
    /// Seals are painted in the background, so a run may end with some missing. The next run that
    /// needs the rivals must fill the gap and leave the others in place.
    /// </summary>
    [Fact]
    public void Rivals_seals_are_painted_off_the_start_and_one_a_killed_run_left_unpainted_is_painted_at_the_next()
    {
        using var first = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = 5 });
        var folder = Path.Combine(first.Dir.Path, LocalAccountService.AvatarFolder);
        first.Do(() => first.Service.Top(XF, "public", 100)); // the first need of the rivals
        using var second = first.Reopen(); // closing waits for the seals being painted
        // An ordinal sort makes seals[0] the same file however the file system lists the folder.
        var seals = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(5, seals.Length);
        var bytes = File.ReadAllBytes(seals[0]);
        Assert.True(new PngHeaderDecoder().TryDecode(bytes, "a", out _, out _));

        File.Delete(seals[0]); // a run killed before it got to this one
        using var third = second.Reopen();
        third.Do(() => third.Service.Top(XF, "public", 100));
        third.T.World.Quit();
        // The repainted seal must match byte for byte, so painting may depend only on what is
        // stored about the rival, not on chance or time.
        Assert.Equal(bytes, File.ReadAllBytes(seals[0]));
        Assert.Equal(5, Directory.GetFiles(folder, "*.png").Length);
    }

    /// <summary>
    /// These names select a branch of the switch in the test below. A new name needs its own case
    /// there, because an unmatched one falls through to the friend-code branch.
    /// </summary>
    public static TheoryData<string> FirstNeedsOfTheRivals => ["board lines", "submission", "own entry", "board screen", "friend code"];

    /// <summary>
    /// Each row uses a different call as the first to need the rivals. All must end in the same
    /// state: rivals seeded, their seals painted and the player's account untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstNeedsOfTheRivals))]
    public void A_first_start_seeds_its_rivals_and_paints_their_seals_only_when_the_boards_first_need_them(string need)
    {
        var settings = new LocalAccountSettings { LatencySeconds = 0, Rivals = 6 };
        using var f = new AccountFixture(settings);
        var folder = Path.Combine(f.Dir.Path, LocalAccountService.AvatarFolder);
        var me = f.SignIn("青云子"); // the splash's login: the player's own account comes first
        // Half a second of frames gives any seeding or painting begun too early the time to show
        // itself.
        f.T.Run(0.5);
        Assert.Empty(RivalScores(f)); // nothing needed them yet
        Assert.Single(Directory.GetFiles(folder, "*.png")); // the player's own seal only

        switch (need)
        {
            case "board lines":
                Assert.Equal(6, f.Do(() => f.Service.Top(XF, "public", 100)).Count); // the player has no score yet
                break;
            case "submission":
                Assert.Equal(10, f.Submit(XF, 10).Scores.Single().Best);
                break;
            case "own entry":
                // The player has no entry, so the answer is null, yet asking for a rank is enough
                // to seed the rivals.
                Assert.Null(f.Entry(XF));
                break;
            case "board screen":
                f.Do(() => f.Service.OpenLeaderboard(XF, "public"));
                f.T.Frame();
                Assert.True(f.Service.Overlay.Board.IsShown);
                break;
            default:
                // A typed code might belong to a rival, so the rivals have to exist before it can
                // be called unknown.
                var e = Record.Exception(() => f.Await(() => f.Service.AddFriend("ZZZZ-ZZZZ")));
                Assert.Equal(AccountCodes.FriendNotFound, Assert.IsType<LeaderboardException>(e).Code);
                break;
        }

        Assert.Equal(12, RivalScores(f).Length); // six rivals on two boards
        using var second = f.Reopen(); // closing waits for their seals
        // Six rivals and the player.
        Assert.Equal(7, Directory.GetFiles(folder, "*.png").Length);
        Assert.Equal(me.OpenId, second.Await(second.Service.GetCurrentAccount)!.OpenId);

        // the same company as on a device whose boards were opened before anyone signed in
        using var other = new AccountFixture(settings);
        other.Do(() => other.Service.Top(XF, "public", 100));
        // Names and scores must not depend on who was signed in when seeding happened; a sequence
        // that counted the existing accounts would differ here.
        Assert.Equal(RivalScores(other), RivalScores(second));
        if (need == "submission")
        {
            // ranked among the rivals seeded after the player signed in
            var higher = RivalScores(second).Count(r => r.Board == XF && r.Score > 10);
            Assert.Equal(new PlayerScore(higher + 1, 10), second.Entry(XF));
        }
    }

    /// <summary>The rivals' scores as stored, read past the service.</summary>
    private static (string Name, string Board, long Score)[] RivalScores(AccountFixture f)
    {
        // Asking the service for its boards would itself seed the rivals, and the check that none
        // exist yet would spoil its own result. Reading the file directly avoids that.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(f.Dir.Path, AccountDatabase.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        // The fixed order lets two databases be compared row by row. The filter on kind leaves out
        // the players who signed in on the device.
        cmd.CommandText = "SELECT a.name, s.leaderboard, s.score FROM accounts a JOIN scores s ON s.account_id = a.id WHERE a.kind = 'rival' ORDER BY a.name, s.leaderboard";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, long)>();
        while (r.Read())
        {
            rows.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
        }

        return rows.ToArray();
    }

    /// <summary>
    /// Columns are the label, the settings, whether to sign in, whether to initialise, and the
    /// expected code. Code 0 means a network failure without a service code. Of the labels only
    /// "unknown board" changes what the test does; the others are there to be read in the results.
    /// </summary>
    public static TheoryData<string, LocalAccountSettings, bool, bool, int> Refusals => new()
    {
        { "signed out", new() { LatencySeconds = 0, Rivals = 0 }, false, true, 500102 },
        { "unknown board", new() { LatencySeconds = 0, Rivals = 0 }, true, true, 500001 },
        { "forced 500102", new() { LatencySeconds = 0, Rivals = 0, LeaderboardErrorCode = 500102 }, true, true, 500102 },
        { "forced 500001", new() { LatencySeconds = 0, Rivals = 0, LeaderboardErrorCode = 500001 }, true, true, 500001 },
        { "not initialised", new() { LatencySeconds = 0, Rivals = 0 }, true, false, AccountCodes.NotInitialized },
        { "offline", new() { LatencySeconds = 0, Rivals = 0, Offline = true }, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Leaderboard_calls_fail_with_the_services_code_or_a_network_error(string why, LocalAccountSettings settings, bool signedIn, bool init, int code)
    {
        using var f = new AccountFixture(settings, init: init);
        if (signedIn)
        {
            f.SignIn("青云子");
        }

        var board = why == "unknown board" ? "nosuchboard000000x" : XF;
        // The two ways of failing are kept apart: submit and load throw from their tasks, while
        // opening the screen has no task and reports through the callback.
        var events = new EventLog();
        f.Do(() => f.Service.RegisterLeaderboardCallback(events));
        var submit = Record.Exception(() => f.Submit(board, 10));
        var load = Record.Exception(() => f.Entry(board));
        f.Do(() => f.Service.OpenLeaderboard(board, "public"));
        f.T.Frame();

        foreach (var e in new[] { submit, load })
        {
            if (code == 0)
            {
                Assert.IsType<AccountNetworkException>(e);
            }
            else
            {
                Assert.Equal(code, Assert.IsType<LeaderboardException>(e).Code);
            }
        }

        // Single also proves that the failed submit and load raised no event. Offline, the event
        // carries NetworkUnavailable where the tasks throw AccountNetworkException.
        Assert.Equal(code == 0 ? AccountCodes.NetworkUnavailable : code, events.Events.Single().Code);
        Assert.False(f.Service.Overlay.Board.IsShown);
    }

    /// <summary>
    /// Columns are the settings, whether to initialise, and the expected status and code. The last
    /// two rows set no LoginOutcome: being offline or not initialised is enough to end the login.
    /// </summary>
    public static TheoryData<LocalAccountSettings, bool, LoginStatus, int> ForcedLogins => new()
    {
        { new() { LatencySeconds = 0, LoginOutcome = "success" }, true, LoginStatus.Success, 0 },
        { new() { LatencySeconds = 0, LoginOutcome = "cancel" }, true, LoginStatus.Cancelled, 0 },
        { new() { LatencySeconds = 0, LoginOutcome = "fail", LoginErrorCode = 500100 }, true, LoginStatus.Failed, 500100 },
        { new() { LatencySeconds = 0, Offline = true }, true, LoginStatus.Failed, AccountCodes.NetworkUnavailable },
        { new() { LatencySeconds = 0 }, false, LoginStatus.Failed, AccountCodes.NotInitialized },
    };

    /// <summary>
    /// Nothing is clicked here, so a login that waited for the sheet would never finish.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForcedLogins))]
    public void Settings_can_force_every_login_outcome_without_the_sheet(LocalAccountSettings settings, bool init, LoginStatus status, int code)
    {
        // The with expression copies the settings, so the row's own object stays as it was listed.
        using var f = new AccountFixture(settings with { Rivals = 0 }, init: init);
        var result = f.Await(() => f.Service.LoginWithScopes(["public_profile"]));
        Assert.Equal((status, code), (result.Status, result.ErrorCode));
        // An account must exist exactly when the login succeeded.
        Assert.Equal(status == LoginStatus.Success, f.Await(f.Service.GetCurrentAccount) is not null);
        Assert.False(f.Service.Overlay.Login.IsShown);
    }

    /// <summary>
    /// The fixture skips its own Init so that the malformed id is the first one the service sees.
    /// Init does not throw: it leaves one warning, and the login fails later.
    /// </summary>
    [Fact]
    public void A_malformed_client_id_keeps_the_service_off()
    {
        using var f = new AccountFixture(init: false);
        f.Do(() => f.Service.Init(Options with { ClientId = "Not-A-Client-Id" }, []));
        Assert.Equal(LoginStatus.Failed, f.Await(() => f.Service.LoginWithScopes(["public_profile"])).Status);
        Assert.Single(f.T.LogSink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The two runs straddle the 0.3 s latency: at 0.29 s the task is still pending, at 0.31 s it
    /// is done. Time comes from the frame loop, so the test does not wait in real time.
    /// </summary>
    [Fact]
    public void Answers_arrive_in_the_frame_loop_after_the_latency()
    {
        using var f = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0.3, Rivals = 0 });
        f.SignIn("青云子");
        var task = f.Do(() => f.Service.SubmitScores([new ScoreItem(XF, 7)]));
        Assert.False(task.IsCompleted);
        f.T.Run(0.29);
        Assert.False(task.IsCompleted);
        f.T.Run(0.02);
        Assert.True(task.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The score of 999999 puts the player first, so the own row can be named exactly as rank,
    /// name, score and the closing mark. The row count changes with the tab: 5 for everyone, 3 for
    /// friends.
    /// </summary>
    [Fact]
    public void The_leaderboard_screen_lists_the_collection_switches_tabs_and_shares()
    {
        using var f = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = 4 });
        f.SignIn("青云子");
        f.Submit(XF, 999999);
        string? shared = null;
        AccountError? failed = null;
        f.Do(() => f.Service.SetShareCallback(new LeaderboardShareCallback(p => shared = p, e => failed = e)));

        f.Do(() => f.Service.OpenLeaderboard(XF, "public"));
        var board = f.Service.Overlay.Board;
        Assert.True(board.IsShown);
        Assert.Equal("功德榜 · 全服", board.Title);
        Assert.Equal(5, board.Lines.Count);
        Assert.Equal("1 青云子 999999 *", board.Lines[0]); // the player's own row is marked
        Assert.Equal("我的排名：第1名　成绩：999999", board.MyLine);

        f.Do(board.ShowFriends);
        Assert.Equal("功德榜 · 好友", board.Title);
        Assert.True(board.FriendsOnly);
        Assert.Equal(3, board.Lines.Count); // the player, rivals 0 and 3

        f.Do(board.ShowAroundMe);
        Assert.Equal("功德榜 · 我的位置", board.Title);
        Assert.Equal(BoardView.AroundMe, board.View);
        Assert.Contains("1 青云子 999999 *", board.Lines);

        f.Do(board.Share);
        f.T.Frame();
        Assert.Null(failed);
        // File.Exists is false for null, so this also fails when the share callback was never
        // called.
        Assert.True(File.Exists(shared));
        f.Do(board.Close);
        Assert.False(board.IsShown);
    }

    /// <summary>
    /// A page holds 10 rows, so 25 players fill pages of 10, 10 and 5. The flags must close at both
    /// ends: no way back on the first page, no way on from the last.
    /// </summary>
    [Fact]
    public void The_leaderboard_screen_pages_through_everyone_and_centres_the_player_on_my_place()
    {
        using var f = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = 24 });
        f.SignIn("青云子");
        f.Submit(XF, 0); // last or tied for last among 25
        f.Do(() => f.Service.OpenLeaderboard(XF, "public"));
        var board = f.Service.Overlay.Board;
        Assert.Equal((10, false, true), (board.Lines.Count, board.CanGoBack, board.CanGoOn));

        f.Do(board.NextPage);
        f.Do(board.NextPage);
        Assert.Equal((5, true, false), (board.Lines.Count, board.CanGoBack, board.CanGoOn));
        f.Do(board.PreviousPage);
        Assert.Equal((10, true, true), (board.Lines.Count, board.CanGoBack, board.CanGoOn));

        f.Do(board.ShowAroundMe);
        // This view is a single window of ten rows around the player, not a page, so neither
        // direction is open even though more rows exist.
        Assert.Equal(10, board.Lines.Count);
        Assert.Single(board.Lines, l => l.EndsWith(" *", StringComparison.Ordinal));
        Assert.False(board.CanGoBack || board.CanGoOn);
    }

    /// <summary>
    /// Covers one successful request, then each refusal. The order matters: the code must have been
    /// accepted once before it can be refused as AlreadyFriends.
    /// </summary>
    [Fact]
    public void Friends_are_added_by_code_on_this_device()
    {
        using var f = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = 3 });
        var me = f.SignIn("青云子");
        var mine = f.Await(f.Service.GetFriendCode);
        // The code is two groups of four, in digits and capitals without I, L, O and U.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", mine);

        // Rival 1 is not a friend (every third is); its code, typed in lower case without the dash, befriends it.
        var rival = f.Do(() => f.Service.Top(XF, "public", 10)).Select(l => l.OpenId).Distinct().ToList();
        // Friends are found by asking the friends board, so the test does not need to know which
        // rivals were befriended at seeding.
        var strangers = rival.Where(id => id != me.OpenId && !f.Do(() => f.Service.Top(XF, "friends", 10)).Any(l => l.OpenId == id)).ToList();
        var stranger = strangers[0];
        // The code is worked out from the account id alone, so it can be made here without signing
        // in as the rival.
        var code = WoodenFish.Platform.Accounts.LocalFriendCode.FromId(stranger);
        var friendsBefore = f.Do(() => f.Service.Top(XF, "friends", 10)).Count;
        var added = f.Await(() => f.Service.AddFriend(code.ToLowerInvariant()));
        Assert.True(added.Friends); // a cultivator of this device says yes at once
        Assert.NotEmpty(added.Name);
        Assert.Equal(friendsBefore + 1, f.Do(() => f.Service.Top(XF, "friends", 10)).Count);

        // Submits a code expected to fail, steps one frame so the answer arrives, and unwraps the
        // task's AggregateException to the service's own error.
        LeaderboardException Refused(string typed)
        {
            var task = f.Do(() => f.Service.AddFriend(typed));
            f.T.Frame();
            return Assert.IsType<LeaderboardException>(task.Exception!.GetBaseException());
        }

        Assert.Equal(AccountCodes.AlreadyFriends, Refused(code).Code);
        Assert.Equal(AccountCodes.CannotBefriendSelf, Refused(mine).Code);
        Assert.Equal(AccountCodes.FriendNotFound, Refused("ZZZZ-ZZZZ").Code);
        // Text that is no code at all gets the same answer as a code nobody has.
        Assert.Equal(AccountCodes.FriendNotFound, Refused("'; DROP TABLE accounts;--").Code);
    }

    /// <summary>
    /// The name has to travel to the database as a value. Joined into the SQL text, its quote would
    /// end the string early, and the name would not come back whole from the account and the board.
    /// </summary>
    [Fact]
    public void Names_are_stored_as_given_whatever_they_contain()
    {
        using var f = new AccountFixture();
        const string odd = "a'); DROP TABLE accounts;--";
        f.SignIn(odd);
        f.Submit(XF, 3);
        Assert.Equal(odd, f.Await(f.Service.GetCurrentAccount)!.Name);
        Assert.Equal(odd, f.Do(() => f.Service.Top(XF, "public", 5)).Single().Name);
    }

    /// <summary>
    /// One event must stay one line. The first event's properties contain a line break, so they
    /// have to be parsed and written again as JSON; text that does not parse is kept as a string
    /// under propertiesText instead of being dropped.
    /// </summary>
    [Fact]
    public void Analytics_events_are_json_lines_in_the_data_directory()
    {
        using var f = new AccountFixture();
        f.SignIn("青云子");
        f.Do(() =>
        {
            f.Service.TrackEvent("TakuClick_WoodenFish_AutoAd", "{ \"TakuAd\" :\n \"1\" }");
            f.Service.TrackEvent("odd", "not json");
        });

        var lines = File.ReadAllLines(f.Service.AnalyticsPath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("TakuClick_WoodenFish_AutoAd", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("1", first.RootElement.GetProperty("properties").GetProperty("TakuAd").GetString());
        Assert.Equal(f.Await(f.Service.GetCurrentAccount)!.OpenId, first.RootElement.GetProperty("account").GetString());
        // The closing Z marks the time as UTC.
        Assert.EndsWith("Z", first.RootElement.GetProperty("time").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("not json", second.RootElement.GetProperty("propertiesText").GetString());
    }

    /// <summary>
    /// The bad file is renamed, not deleted, so its content can still be examined. The sign-in at
    /// the end proves that the new database can be written to.
    /// </summary>
    [Fact]
    public void A_damaged_database_is_moved_aside_and_the_service_starts_afresh()
    {
        // Declared before the fixture, so it is disposed after it, once the service has let go of
        // its files.
        using var dir = new TempDirectory();
        File.WriteAllText(Path.Combine(dir.Path, "accounts.db"), "this is not a database, just some text that is long enough to look like a header page");
        using var f = new AccountFixture(directory: dir);
        Assert.Null(f.Await(f.Service.GetCurrentAccount));
        Assert.Single(Directory.GetFiles(dir.Path, "accounts.db.broken-*"));
        Assert.Contains(f.T.LogSink.Messages(LogLevel.Error), l => l.Contains("accounts.db"));
        f.SignIn("青云子");
    }

    /// <summary>
    /// Three secrets are looked for: the token of the first login, the one made on resuming, and
    /// the client token from the options.
    /// </summary>
    [Fact]
    public void The_services_own_log_lines_never_carry_a_token()
    {
        using var first = new AccountFixture();
        var login = first.Do(() => first.Service.LoginWithScopes(["public_profile"]));
        first.Do(first.Service.Overlay.Login.AuthorizeButton.Click);
        first.T.Frame();
        var a = Done(login);
        var token = first.Await(first.Service.GetCurrentAccount)!.AccessToken;
        using var second = first.Reopen();
        var resumed = second.Await(second.Service.GetCurrentAccount)!.AccessToken;

        Assert.Equal(LoginStatus.Success, a.Status);
        // Without any lines the loop below would pass without having checked anything.
        Assert.NotEmpty(first.T.LogSink.Lines);
        foreach (var line in first.T.LogSink.Lines.Concat(second.T.LogSink.Lines))
        {
            Assert.DoesNotContain(token, line.Message);
            Assert.DoesNotContain(resumed, line.Message);
            Assert.DoesNotContain(Options.ClientToken, line.Message);
        }
    }
}

/// <summary>
/// Taps one spot steadily while a service screen opens under it, and counts what the control there
/// receives.
/// </summary>
public class AccountScreenPressTests
{
    /// <summary>
    /// The second column is the name of the object searched for under the screen's root, so it must
    /// match the name given when the screen is built.
    /// </summary>
    public static TheoryData<string, string> Controls => new()
    {
        { "login", "Authorize" },
        { "login", "Cancel" },
        { "leaderboard", "Close" },
        { "leaderboard", "Next" },
    };

    /// <summary>
    /// The player drums on a spot; the service's screen opens with one of its controls there. The
    /// rest of the drumming was aimed at the screen before and presses nothing; a press after a
    /// pause does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controls))]
    public void A_press_begun_before_a_service_screen_opened_goes_nowhere_on_it(string screen, string control)
    {
        using var f = new AccountFixture();
        f.SignIn("青云子");
        // Each pass submits for the current player and then signs in the next. With the final
        // score of 5 that makes 15 entries, more than one page of 10, so Next has somewhere to go.
        for (var i = 0; i < 14; i++)
        {
            f.Submit(XF, 1000 + i); // enough rivals for a second page
            f.SignIn("道友" + i);
        }

        f.Submit(XF, 5);
        var overlay = f.Service.Overlay;
        var root = screen == "login" ? overlay.Login.GameObject : overlay.Board.GameObject;
        void Open() => f.Do(() =>
        {
            if (screen == "login")
            {
                _ = f.Service.LoginWithScopes(["public_profile"]);
            }
            else
            {
                f.Service.OpenLeaderboard(XF, "public");
            }
        });

        // where the control will be: open once to measure, then close again
        Open();
        f.T.Run(0.2);
        var button = root.FindDescendant(control)!.GetRequiredComponent<Button>();
        var at = button.GameObject.Rect!.WorldBounds.Center;
        // The screen is closed with its own button, which for Cancel and Close is the very control
        // under test. That is why the click count is read only afterwards.
        f.Do(() => (screen == "login" ? overlay.Login.CancelButton : root.FindDescendant("Close")!.GetRequiredComponent<Button>()).Click());
        // A pause here separates the measuring from the drumming that follows.
        f.T.Run(1);
        Assert.False(root.ActiveSelf);

        var before = button.ClickCount;
        // Taps 0 and 1 fall before the screen exists. It opens just ahead of tap 2, so taps 2 to 5
        // land on the control, and those four are the ignored presses counted below.
        for (var i = 0; i < 6; i++)
        {
            if (i == 2)
            {
                Open();
            }

            f.T.Tap(at, 0.1);
        }

        Assert.True(root.ActiveSelf);
        Assert.Equal(before, button.ClickCount);
        Assert.Equal(4, f.T.World.Input.IgnoredPressCount);

        // After 0.6 s without a press the next tap counts as meant for this screen, and exactly
        // one click is added.
        f.T.Run(0.6);
        f.T.Tap(at);
        Assert.Equal(before + 1, button.ClickCount);
    }
}
