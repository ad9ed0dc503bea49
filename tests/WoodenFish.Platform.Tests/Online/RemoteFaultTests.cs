/*
 * Runs the game's online client against loopback servers that fail in a named way and checks the
 * code each failure ends in. The fault name is the key throughout: it picks the server's
 * behaviour, the client's time limits and, for refusals, the status and error code sent back. Most
 * tests write a session file into a temporary directory before the client is built, because the
 * client picks its session up from there. The remaining tests cover sessions and server addresses
 * that are turned down before anything is sent.
 */
using System.Text;
using WoodenFish.Engine;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;
using static WoodenFish.Testing.AccountFixture;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>
/// The game's online client against servers that fail: nobody listening, a server that never
/// answers, 5xx, replies that do not read, a refused session, a refused score. Every one ends in
/// its code, on a frame that did not wait, with nothing kept back to send later.
/// </summary>
public class RemoteFaultTests
{
    // Only the stalled server waits out the time limit; the others answer at once, however loaded the machine.
    private static readonly HttpOptions Quick = new() { Timeout = TimeSpan.FromMilliseconds(700), ConnectTimeout = TimeSpan.FromSeconds(2) };
    private static readonly HttpOptions Patient = new() { Timeout = TimeSpan.FromSeconds(20), ConnectTimeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// The match is on the exact name: a stalled case under another name would get the patient
    /// limits and wait 20 seconds for each request.
    /// </summary>
    private static HttpOptions For(string fault) => fault == "stalled" ? Quick : Patient;

    /// <summary>
    /// These names are matched word for word when the server is built. A name without its own case
    /// is cut after four characters: "422 implausible_score" gives the status "422 Refused" and the
    /// error code "implausible_score", so such names need three digits and a space in front. The
    /// reply cut short counts as a network failure, not a malformed reply, because its body never
    /// arrives whole.
    /// </summary>
    public static TheoryData<string, int> Faults => new()
    {
        { "unreachable", AccountCodes.NetworkUnavailable },
        { "stalled", AccountCodes.TimedOut },
        { "500 with the service's error", AccountCodes.ServiceError },
        { "502 page from a proxy", AccountCodes.ServiceError },
        { "200 that is not JSON", AccountCodes.MalformedReply },
        { "200 JSON without its parts", AccountCodes.MalformedReply },
        { "200 cut short", AccountCodes.NetworkUnavailable },
        { "401 session_expired", AccountCodes.NotLoggedIn },
        { "401 unauthorized", AccountCodes.NotLoggedIn },
        { "422 implausible_score", AccountCodes.ScoreImplausible },
        { "429 rate_limited", AccountCodes.RateLimited },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_upload_that_fails_ends_with_its_code_and_keeps_nothing_back(string fault, int code)
    {
        // Null stands for a server nobody runs; the client then gets an address that refuses
        // connections, and the request count below is taken as zero.
        using var server = Faulty(fault);
        var url = server?.Url ?? LoopbackServer.RefusingUrl();
        using var dir = new TempDirectory();
        // The session has to be on disk before the client is built; without one the upload would
        // end in NotLoggedIn whatever the fault.
        RemoteFixture.StoreSession(dir, url);
        using var f = new RemoteFixture(url, dir, For(fault));

        var upload = f.Do(() => f.Service.SubmitScores([new ScoreItem(XF, 1234)]));
        Assert.False(upload.IsCompleted); // the call only starts the request: the frame goes on
        // This waits on the upload already started; calling SubmitScores again here would send a
        // second one.
        var refused = f.Refusal(() => upload);
        Assert.Equal(code, refused.Code);
        Assert.Equal(code, f.Refusal(() => f.Service.LoadCurrentPlayerScore(XF, "public")).Code);

        // A refused session signs the player out (the login panel shows at the next start); anything else keeps it.
        var signedOut = code == AccountCodes.NotLoggedIn;
        Assert.Equal(!signedOut, File.Exists(f.Service.SessionPath));
        Assert.Equal(!signedOut, f.Current() is not null);

        // Nothing was queued: the next frames send nothing more.
        var sent = server?.Requests.Count ?? 0;
        // The count was taken after both failed calls. Game time runs first to set off anything
        // timed, the real pause lets a request reach the server, and the last short run gives the
        // client further frames before the counts are compared.
        f.T.Run(1.0);
        Thread.Sleep(200);
        f.T.Run(0.1);
        Assert.Equal(sent, server?.Requests.Count ?? 0);
    }

    [Theory]
    [InlineData("unreachable", AccountCodes.NetworkUnavailable)]
    [InlineData("stalled", AccountCodes.TimedOut)]
    [InlineData("500 with the service's error", AccountCodes.ServiceError)]
    [InlineData("200 that is not JSON", AccountCodes.MalformedReply)]
    public void A_login_that_fails_is_a_failed_login_with_its_code(string fault, int code)
    {
        using var server = Faulty(fault);
        // No session is stored here, so an account or session file found afterwards could only
        // come from the failed login.
        using var f = new RemoteFixture(server?.Url ?? LoopbackServer.RefusingUrl(), http: For(fault));

        var result = f.Login("青云子");

        Assert.Equal((LoginStatus.Failed, code), (result.Status, result.ErrorCode));
        Assert.Null(f.Current());
        Assert.False(File.Exists(f.Service.SessionPath));
    }

    /// <summary>
    /// Only a 401 answer ends the stored session. With no answer, or a 500, the client cannot tell
    /// that the session is invalid, so the player stays signed in and the file stays.
    /// </summary>
    [Theory]
    [InlineData("401 session_expired", false)]
    [InlineData("401 unauthorized", false)]
    [InlineData("unreachable", true)]
    [InlineData("stalled", true)]
    [InlineData("500 with the service's error", true)]
    public void A_stored_session_is_renewed_at_start_and_dropped_only_when_refused(string fault, bool stillSignedIn)
    {
        using var server = Faulty(fault);
        var url = server?.Url ?? LoopbackServer.RefusingUrl();
        using var dir = new TempDirectory();
        RemoteFixture.StoreSession(dir, url);
        using var f = new RemoteFixture(url, dir, For(fault));

        var account = f.Current();

        Assert.Equal(stillSignedIn, account is not null);
        Assert.Equal(stillSignedIn, File.Exists(f.Service.SessionPath));
        if (account is not null)
        {
            // None of these servers ever sends an account, so the name must come from the stored
            // session.
            Assert.Equal("旧道友", account.Name);
        }
    }

    [Fact]
    public void A_session_past_its_expiry_or_for_another_service_is_not_used()
    {
        // A 500 reply leaves a stored session in place, as the renewal test shows, so a missing
        // account here cannot be the server's doing. The server is there to count requests.
        using var server = Faulty("500 with the service's error")!;
        using var dir = new TempDirectory();
        RemoteFixture.StoreSession(dir, server.Url, expires: DateTimeOffset.UtcNow.AddMinutes(-1));
        using (var f = new RemoteFixture(server.Url, dir, Patient))
        {
            Assert.Null(f.Current());
            Assert.False(File.Exists(f.Service.SessionPath));
        }

        // Stored with the default expiry, which the other tests resume from, so the server address
        // is the only thing that rules this session out.
        RemoteFixture.StoreSession(dir, "https://other.example.org");
        using (var f = new RemoteFixture(server.Url, dir, Patient))
        {
            Assert.Null(f.Current());
        }

        Assert.Empty(server.Requests); // neither was sent anywhere
    }

    [Fact]
    public void A_damaged_session_file_means_signing_in_again()
    {
        using var server = Faulty("500 with the service's error")!;
        using var dir = new TempDirectory();
        // The JSON breaks off after its first value, so it cannot be parsed. The file is written
        // before the client is built, since the client reads it from this directory.
        File.WriteAllText(Path.Combine(dir.Path, SessionFile.FileName), "{\"server\": 12");
        using var f = new RemoteFixture(server.Url, dir, Patient);

        Assert.Null(f.Current());
        Assert.Contains(f.T.LogSink.Messages(LogLevel.Warning), m => m.Contains("stored session could not be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://192.0.2.10:8080", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("https://user:pw@fish.example.org", false)]
    [InlineData("http://127.0.0.1:15500", true)]
    [InlineData("http://localhost:15500", true)]
    [InlineData("http://[::1]:15500", true)]
    [InlineData("https://fish.example.org", true)]
    public void Plain_http_is_accepted_only_to_this_machine(string server, bool accepted)
    {
        // The two results must agree: an accepted address comes with an empty problem text, a
        // refused one is null with a reason given.
        Assert.Equal(accepted, RemoteAccountService.ServerAddress(server, out var problem) is not null);
        Assert.Equal(accepted, problem.Length == 0);
    }

    [Fact]
    public void A_refused_server_setting_keeps_the_service_off_with_a_clear_error()
    {
        // Building the client with a refused address does not throw; the refusal appears as an
        // error in the log and as a failed login.
        using var f = new RemoteFixture("http://192.0.2.10:8080");
        var result = f.Await(() => f.Service.LoginWithScopes([AccountCodes.PublicProfile]));
        Assert.Equal((LoginStatus.Failed, AccountCodes.NotInitialized), (result.Status, result.ErrorCode));
        Assert.Contains(f.T.LogSink.Messages(LogLevel.Error), m => m.Contains("https", StringComparison.Ordinal));
    }

    /// <summary>A loopback server that fails the named way on every request (null: nobody listens).</summary>
    private static LoopbackServer? Faulty(string fault) => fault switch
    {
        "unreachable" => null,
        "stalled" => new LoopbackServer(async (_, _, t) => await Task.Delay(Timeout.Infinite, t)),
        "500 with the service's error" => Replying("500 Internal Server Error", "{\"error\":{\"code\":\"internal\",\"message\":\"the store failed\"}}"),
        "502 page from a proxy" => Replying("502 Bad Gateway", "<html><body>Bad Gateway</body></html>"),
        "200 that is not JSON" => Replying("200 OK", "<html>hello</html>"),
        "200 JSON without its parts" => Replying("200 OK", "{\"rank\": 0}"),
        "200 cut short" => new LoopbackServer(async (_, s, t) =>
        {
            // The header promises 500 bytes, but only the 11 below are sent, so the client sees
            // the body end 489 bytes early.
            await s.WriteAsync(LoopbackServer.Head("200 OK", "Content-Length: 500", "Connection: close"), t);
            await s.WriteAsync("{\"boardId\":"u8.ToArray(), t);
        }),
        _ => Replying(fault[..4] + "Refused", $"{{\"error\":{{\"code\":\"{fault[4..]}\",\"message\":\"no\"}}}}"),
    };

    /// <summary>
    /// Sends the same reply to every request, whatever its path or method, so one server serves
    /// login, renewal, upload and rank alike.
    /// </summary>
    private static LoopbackServer Replying(string status, string body) =>
        new((_, s, t) => LoopbackServer.Reply(s, status, Encoding.UTF8.GetBytes(body), t));
}
