/*
 * Checks which server certificates the HTTP client accepts once an authority is pinned for a host.
 * Each test issues a leaf certificate from one of two shared test authorities, serves it from a
 * loopback server and connects to that server, first with the bare HTTP service and finally
 * through the whole game client. Pins are set before the first request, and a refused certificate
 * shows up as a connection failure, not as an HTTP status.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>A self-hosted service with its own authority: trusted when that authority is pinned, refused in every other case; validation is never off.</summary>
public class PinnedAuthorityTests
{
    private static readonly X509Certificate2 Ours = TestCertificates.Authority("WoodenFish Test CA");
    private static readonly X509Certificate2 Theirs = TestCertificates.Authority("Someone Else's CA");

    public static TheoryData<string, string, string, bool> Cases => new()
    {
        // certificate signed by, certificate names, pinned authority, trusted
        { "ours", "127.0.0.1", "ours", true },
        { "ours", "127.0.0.1", "none", false },
        { "ours", "127.0.0.1", "theirs", false },
        { "theirs", "127.0.0.1", "ours", false },
        { "ours", "fish.example.org", "ours", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Only_a_certificate_from_the_pinned_authority_for_the_right_name_is_trusted(string signer, string name, string pinned, bool trusted)
    {
        // Anything other than "ours" selects the second authority, so a misspelt value in the
        // table would not raise an error.
        using var leaf = TestCertificates.Server(signer == "ours" ? Ours : Theirs, name);
        using var server = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "200 OK", "{\"status\":\"ok\",\"store\":\"sqlite\"}"u8.ToArray(), t), leaf);
        using var http = new HttpService(new HttpOptions { Timeout = TimeSpan.FromSeconds(10) });
        if (pinned != "none")
        {
            http.PinAuthority("127.0.0.1", [pinned == "ours" ? Ours : Theirs]);
        }

        var result = await http.SendJsonAsync(HttpMethod.Get, server.Url + "v1/health");

        Assert.Equal(trusted ? HttpOutcome.Success : HttpOutcome.ConnectionError, result.Outcome);
    }

    [Fact]
    public async Task A_pin_is_for_its_host_alone()
    {
        using var leaf = TestCertificates.Server(Ours, "127.0.0.1", "localhost");
        using var server = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "200 OK", "{}"u8.ToArray(), t), leaf);
        using var http = new HttpService();
        http.PinAuthority("localhost", [Ours]);

        Assert.True((await http.SendJsonAsync(HttpMethod.Get, server.Url.Replace("127.0.0.1", "localhost", StringComparison.Ordinal))).IsSuccess);
        Assert.False((await http.SendJsonAsync(HttpMethod.Get, server.Url)).IsSuccess);
    }

    [Fact]
    public void The_game_client_pins_the_authority_named_by_its_setting()
    {
        using var leaf = TestCertificates.Server(Ours, "127.0.0.1");
        const string Reply = "{\"account\":{\"id\":\"a1\",\"nickname\":\"青云子\",\"friendCode\":\"ABCD2345\",\"avatarUrl\":\"https://127.0.0.1/v1/avatars/a1.png\"},\"session\":{\"token\":\"tok-tok-tok\",\"expiresAt\":\"2099-01-01T00:00:00Z\"}}";
        using var server = new LoopbackServer((_, s, t) => LoopbackServer.Reply(s, "201 Created", Encoding.UTF8.GetBytes(Reply), t), leaf);
        using var dir = new TempDirectory();
        var pem = TestCertificates.WritePem(Ours, dir.File("ca.pem"));

        // Both clients talk to the same server with the same reply; only the pinned file differs,
        // so the second login can fail only on the certificate.
        using (var pinned = new RemoteFixture(server.Url, caCertificate: pem))
        {
            Assert.Equal(LoginStatus.Success, pinned.Login("青云子").Status);
        }

        using var unpinned = new RemoteFixture(server.Url);
        var refused = unpinned.Login("青云子");
        Assert.Equal((LoginStatus.Failed, AccountCodes.NetworkUnavailable), (refused.Status, refused.ErrorCode));
    }
}
