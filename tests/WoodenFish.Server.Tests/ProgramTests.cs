/*
 * Starts the real server program and judges it by its exit code, its output and the messages it
 * sends to a socket. Runs that should end by themselves go through ServerChild.RunToEndAsync;
 * those that should stay up go through ServerChild.StartAsync and are read through Lines. Output
 * arrives while the child runs, so the tests wait with Settle or a short delay before they count
 * lines. SettingKeys walks the settings classes by reflection, which makes the help test follow a
 * new setting without being edited.
 */
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>The program as an operator runs it: --help, --version, bad settings, log lines, systemd.</summary>
[Trait("Category", "Slow")]
public sealed class ProgramTests
{
    [Fact]
    public async Task Help_names_every_setting_and_version_says_the_version()
    {
        var (code, help, error) = await ServerChild.RunToEndAsync(["--help"]);
        // Comparing the pair checks two things at once: exit code 0 and nothing on standard error.
        Assert.Equal((0, string.Empty), (code, error));
        foreach (var key in SettingKeys(typeof(ServerSettings), "Server"))
        {
            // Splits at the last colon: "Server:Store" gives section "Server" and name "Store",
            // while "Server:Boards:*" gives "Server:Boards" and "*".
            var (section, name) = (key[..key.LastIndexOf(':')], key[(key.LastIndexOf(':') + 1)..]);
            // The space after the section keeps "Server" from matching a line that begins with
            // "Server:Boards". The first match is the only line searched, so a section's names
            // must stand on one line.
            var line = help.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(section + " ", StringComparison.Ordinal));
            // For "*" the section's line is enough, since the entries' keys are chosen by the
            // operator.
            Assert.True(line is not null && (name == "*" || line.Contains(name, StringComparison.Ordinal)), $"--help does not name {key}");
        }

        Assert.Contains("Logging ", help);
        Assert.Contains("/metrics", help);
        var version = await ServerChild.RunToEndAsync(["--version"]);
        Assert.Equal((0, "woodenfish-server 1.0.0"), (version.Code, version.Out.Trim()));
    }

    /// <summary>(an argument, a piece of the one line it must cause).</summary>
    public static TheoryData<string, string> BadStarts() => new()
    {
        { "--Server:Listen=http://[::ffff:127.0.0.1]:7080", "write it as http://127.0.0.1:7080" },
        { "--Server:Listen=https://[::ffff:127.0.0.1]:7443", "IPv4 address written as IPv6" },
        { "--Server:Listen=http://10.1.2.3:7080", "plain HTTP is only for tests on a loopback address" },
        { "--Server:Listen=https://192.0.2.1:7443", "cannot listen on https://192.0.2.1:7443" },
        { "--Server:Listen=https://127.0.0.1:7443/path", "is not an http(s)://host:port address" },
        { "--Server:SessionDays=0", "Server:SessionDays must be" },
        { "--Server:SessionDays=soon", "Server:SessionDays" },
        { "--Server:RateLimits:PerAddressPerSecond=0", "Server:RateLimits:PerAddressPerSecond must be at least 1" },
        { "--Server:PublicBaseUrl=fish.example.org", "Server:PublicBaseUrl must be" },
        { "--Server:Store=mysql", "Server:Store must be" },
        { "--Server:TrustedProxies=proxy.lan", "Server:TrustedProxies" },
        { "--Server:Boards:xf:Id=abc", "Server:Boards:xf: no such board" },
        { "--Server:Metrics:Allow=*", "would be open to anyone" },
        { "--Server:Metrics:Allow=intranet", "Server:Metrics:Allow" },
        { "--Server:Readiness:MinFreeDiskMegabytes=-1", "MinFreeDiskMegabytes" },
        { "--Server:Seasons:TimeZone=Mars/Olympus_Mons", "Server:Seasons:TimeZone: 'Mars/Olympus_Mons' is not a time zone" },
        { "--Server:Seasons:PastSeasonsKept=0", "Server:Seasons:PastSeasonsKept must be from 1 to 1000" },
        { "--Logging:Format=xml", "Logging:Format must be" },
        { "--Server:Tls:CertificatePath=/nonexistent/server.pem", "Server:Tls:KeyPath" },
        { "listen", "'listen' is not an option" },
        { "--Server:Store", "--Server:Store has no value" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_setting_that_cannot_work_is_one_line_and_exit_2(string argument, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("wfs-bad-").FullName;
        try
        {
            var (code, output, error) = await ServerChild.RunToEndAsync([$"--Server:DataDirectory={dir}", "--Server:AllowPlainHttpOnLoopback=true", argument]);
            Assert.Equal(2, code);
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // One cause, one line: a second message, even a helpful one, fails the test.
            Assert.Single(lines);
            Assert.StartsWith("woodenfish-server: ", lines[0]);
            Assert.Contains(expected, lines[0]);
            // Both streams are searched, so a stack trace may not slip out on standard output
            // either.
            Assert.DoesNotContain("   at ", output + error);
            Assert.DoesNotContain("Exception", output + error);
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }

    [Fact]
    public async Task Log_lines_are_one_per_event_with_UTC_time_and_level_and_requests_stay_quiet_unless_asked()
    {
        var dir = Directory.CreateTempSubdirectory("wfs-log-").FullName;
        try
        {
            // The block form disposes of this child before the second one starts on the same data
            // directory.
            using (var quiet = await ServerChild.StartAsync(new Dictionary<string, string?> { ["Server:DataDirectory"] = dir }))
            {
                using var http = new HttpClient { BaseAddress = quiet.Address };
                await Settle(quiet);
                var before = Lines(quiet).Length;
                for (var i = 0; i < 20; i++)
                {
                    await http.GetAsync(Api.Health);
                }

                // Gives an unwanted request line time to arrive; without the wait the equal counts
                // would prove little.
                await Task.Delay(300);
                Assert.Equal(before, Lines(quiet).Length);
                // Levels are padded to five characters, so "INFO " and "ERROR" leave the category
                // in the same column.
                Assert.All(Lines(quiet), l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO |WARN |ERROR|CRIT |DEBUG|TRACE) [A-Za-z.]+: ", l));
            }

            // Raises one category only, so the lines added below come from requests and not from a
            // chattier server.
            using var loud = await ServerChild.StartAsync(new Dictionary<string, string?> { ["Server:DataDirectory"] = dir, ["Logging:LogLevel:WoodenFish.Server.Requests"] = "Information" });
            using (var http = new HttpClient { BaseAddress = loud.Address })
            {
                await Settle(loud);
                var before = Lines(loud).Length;
                await http.GetAsync(Api.Health);
                await http.GetAsync("/v1/boards/x%0AFAKE%20ERROR%20line/top"); // a line break in a path stays inside its line
                await Task.Delay(300);
                var added = Lines(loud)[before..];
                Assert.Equal(2, added.Length);
                Assert.Matches(@"^\S+Z INFO  WoodenFish\.Server\.Requests: GET /v1/health 200 [\d.]+ ms$", added[0]);
                // The line carries the route pattern, not the path that was sent, so the decoded
                // line break and the words "FAKE ERROR line" have no way in. The board does not
                // exist, hence 404.
                Assert.Matches(@"^\S+Z INFO  WoodenFish\.Server\.Requests: GET /v1/boards/\{boardId\}/top 404 [\d.]+ ms$", added[1]);
            }
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }

    [Theory]
    [InlineData("json")]
    [InlineData("journal")]
    public async Task Logs_take_the_format_asked_for(string format)
    {
        var dir = Directory.CreateTempSubdirectory("wfs-fmt-").FullName;
        try
        {
            // Request logging is switched on so that the encoded line break sent below has a line
            // to disturb.
            using var child = await ServerChild.StartAsync(new Dictionary<string, string?> { ["Server:DataDirectory"] = dir, ["Logging:Format"] = format, ["Logging:LogLevel:WoodenFish.Server.Requests"] = "Information" });
            using var http = new HttpClient { BaseAddress = child.Address };
            await http.GetAsync("/v1/boards/x%0Ay/top");
            await Settle(child);
            var lines = Lines(child);
            // Makes sure the request was logged; the loop alone would also pass on output without
            // it, or on none.
            Assert.Contains(lines, l => l.Contains("WoodenFish.Server.Requests", StringComparison.Ordinal));
            foreach (var line in lines)
            {
                if (format == "json")
                {
                    // Parse throws unless the line is one complete JSON document, so an event
                    // spread over two lines fails here.
                    using var json = JsonDocument.Parse(line);
                    Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", json.RootElement.GetProperty("time").GetString());
                    Assert.Contains(json.RootElement.GetProperty("level").GetString(), new[] { "info", "warn", "error" });
                    Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("category").GetString()));
                    Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("message").GetString()));
                }
                else
                {
                    // The number is a syslog priority, from 2 for critical to 7 for debug, so an
                    // informational line starts with "<6>".
                    Assert.Matches(@"^<[2-7]>[A-Za-z.]+: ", line); // the journal stamps the time itself
                }
            }
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }

    [Fact]
    public async Task Under_systemd_it_says_ready_once_listening_and_stopping_at_the_end()
    {
        var socketPath = Path.Combine(Directory.CreateTempSubdirectory("wfs-notify-").FullName, "notify");
        // systemd's notify protocol sends datagrams over a Unix socket, so each message arrives
        // whole in one receive.
        using var notify = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        // Bound before the child starts, because a message sent to a path nobody has bound is
        // lost.
        notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        var dir = Directory.CreateTempSubdirectory("wfs-sd-").FullName;
        try
        {
            using var child = await ServerChild.StartAsync(new Dictionary<string, string?> { ["Server:DataDirectory"] = dir }, new Dictionary<string, string> { ["NOTIFY_SOCKET"] = socketPath });
            // Each Receive takes one datagram, so READY=1 must be in the first message and
            // STOPPING=1 in the next. Terminate waits for the first, which keeps the shutdown from
            // overtaking the start.
            Assert.Contains("READY=1", await Receive(notify));
            child.Terminate();
            Assert.Contains("STOPPING=1", await Receive(notify));
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
            // Closing the socket leaves its file behind; deleting the directory removes both.
            TestServices.DeleteDirectory(Path.GetDirectoryName(socketPath)!);
        }
    }

    /// <summary>Every setting key under a section, from the settings classes themselves.</summary>
    public static IEnumerable<string> SettingKeys(Type type, string section)
    {
        // Properties without a setter are skipped, as they cannot be set from configuration.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            // The attribute's name wins over the property's, since it is the key the configuration
            // binder reads.
            var name = p.GetCustomAttribute<Microsoft.Extensions.Configuration.ConfigurationKeyNameAttribute>()?.Name ?? p.Name;
            // Must be tested before IsClass: a generic dictionary class would otherwise be walked
            // as if it were a settings section.
            if (p.PropertyType.IsGenericType)
            {
                yield return section + ":" + name + ":*"; // keyed entries: a section of their own
            }
            else if (p.PropertyType.IsClass && p.PropertyType != typeof(string))
            {
                // The section grows with each level, so a Store property inside Server yields
                // "Server:Store" and one a level deeper gains another part. A string is a class
                // too, and is kept out by the condition above.
                foreach (var inner in SettingKeys(p.PropertyType, section + ":" + name))
                {
                    yield return inner;
                }
            }
            else
            {
                yield return section + ":" + name;
            }
        }
    }

    private static async Task<string> Receive(Socket socket)
    {
        var buffer = new byte[4096];
        // After thirty seconds the receive is cancelled and throws, so a server that never
        // notifies fails the test and does not hang it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var n = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token);
        return Encoding.UTF8.GetString(buffer, 0, n);
    }

    /// <summary>
    /// Each call splits the whole output so far. Dropping empty entries removes the piece after the
    /// last line break, which would otherwise count as a line.
    /// </summary>
    private static string[] Lines(ServerChild child) => child.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Waits for the start-up lines to be written.</summary>
    private static async Task Settle(ServerChild child)
    {
        // No length equals -1, so there is at least one wait. It ends when two counts 300 ms apart
        // agree: with 3, 5 and 5 lines seen, it returns after the second wait.
        var count = -1;
        while (Lines(child).Length != count)
        {
            count = Lines(child).Length;
            await Task.Delay(300);
        }
    }
}
