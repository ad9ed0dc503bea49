/*
 * Starts real hosts to check which transports they accept and which clients trust them. The first
 * test runs the default HTTPS setup and tries three clients against it: one pinned to its
 * authority, one with the system's trust, and one pinned to another host's authority. It then
 * restarts on the same data directory, which must survive until then because the authority and
 * certificate files are reused. The second test checks that a bad Listen setting stops the host
 * from starting.
 */
using System.Net.Http.Json;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;

namespace WoodenFish.Server.Tests;

/// <summary>HTTPS by default with the service's own authority; plain HTTP only where tests allow it, on loopback.</summary>
public sealed class TransportTests
{
    [Fact]
    public async Task The_default_run_serves_https_that_a_client_pinning_its_authority_trusts_and_no_other_does()
    {
        var dir = Directory.CreateTempSubdirectory("wfs-tls-").FullName;
        var settings = new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = dir,
            ["Server:Listen"] = "https://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        string ca;
        Uri address;
        await using (var host = await ServiceHost.StartAsync(settings))
        {
            address = host.BaseAddress;
            ca = host.CaCertificatePath!;
            Assert.Equal(Path.Combine(dir, "tls", "ca.crt"), ca);
            // Unix file modes are not supported on Windows; elsewhere both private keys must be
            // readable and writable by their owner only.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "tls", "server.key")));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "tls", "ca.key")));
            }

            using var pinned = Pinned(ca, address);
            Assert.Equal("ok", (await pinned.GetFromJsonAsync(Api.Health, ContractsJsonContext.Default.HealthReply))!.Status);

            using var plain = new HttpClient { BaseAddress = address };
            // A plain client uses the system's trust store, which does not hold this authority, so
            // the TLS handshake fails.
            await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(Api.Health));

            var otherDir = Directory.CreateTempSubdirectory("wfs-tls-other-").FullName;
            // Copies the settings but changes the data directory, so this host creates an
            // authority of its own.
            await using (var other = await ServiceHost.StartAsync(new Dictionary<string, string?>(settings) { ["Server:DataDirectory"] = otherDir }))
            {
                // The address is still the first host's, so the only thing wrong is the pinned
                // authority.
                using var wrongPin = Pinned(other.CaCertificatePath!, address);
                await Assert.ThrowsAsync<HttpRequestException>(() => wrongPin.GetAsync(Api.Health));
            }

            TestServices.DeleteDirectory(otherDir);
        }

        // A second run keeps the authority (clients keep their pin) and serves the certificate the settings name.
        var caBytes = await File.ReadAllBytesAsync(ca);
        // Keeps the same data directory and names the certificate and key the first run left
        // there.
        var configured = new Dictionary<string, string?>(settings)
        {
            ["Server:Tls:CertificatePath"] = Path.Combine(dir, "tls", "server.crt"),
            ["Server:Tls:KeyPath"] = Path.Combine(dir, "tls", "server.key"),
        };
        await using (var again = await ServiceHost.StartAsync(configured))
        {
            Assert.Equal(caBytes, await File.ReadAllBytesAsync(ca));
            // Listening on port 0 may give the second run a different port, so the client needs
            // its new address.
            using var pinned = Pinned(ca, again.BaseAddress);
            Assert.True((await pinned.GetAsync(Api.Health)).IsSuccessStatusCode);
        }

        TestServices.DeleteDirectory(dir);
    }

    /// <summary>
    /// The rows are the wildcard address, an address that is not loopback, loopback without
    /// permission, and a scheme that is neither HTTP nor HTTPS.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0", "true")]
    [InlineData("http://192.0.2.1:0", "true")]
    [InlineData("http://127.0.0.1:0", "false")]
    [InlineData("ftp://127.0.0.1:0", "true")]
    public async Task Plain_http_is_refused_off_loopback_and_unless_a_test_allows_it(string listen, string allow)
    {
        var dir = Directory.CreateTempSubdirectory("wfs-http-").FullName;
        var settings = new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = dir,
            ["Server:Listen"] = listen,
            ["Server:AllowPlainHttpOnLoopback"] = allow,
        };
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceHost.StartAsync(settings));
        // The message must name the setting, so that an operator knows what to change.
        Assert.Contains("Server:Listen", e.Message);
        TestServices.DeleteDirectory(dir);
    }

    /// <summary>A client that trusts this authority alone; validation stays on.</summary>
    private static HttpClient Pinned(string caPath, Uri address)
    {
        // Custom root trust ignores the system's roots, so only chains ending in this certificate
        // pass; the host name is still checked.
        var ca = X509Certificate2.CreateFromPem(File.ReadAllText(caPath));
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { ca },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            },
        };
        // The client owns the handler, so disposing the client disposes both.
        return new HttpClient(handler) { BaseAddress = address };
    }
}
