/*
 * Spoils files or settings on purpose and checks that the program or service reports it and ends
 * or carries on as expected. Start-up faults are tried on the real program in a child process,
 * judged by exit code and stderr. Account and HTTP faults are tried in-process, judged by results,
 * log lines and error text. In the file cases the damage must be in place before the program or
 * service starts, because that is when it meets it.
 */
using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Desktop.Tests.Faults;

/// <summary>
/// Faults outside the save that used to end in an unhandled exception: at start-up each gets one
/// clear line (exit 2 for a bad option or setting), later a warning and a working game.
/// </summary>
public class CrashTableTests
{
    /// <summary>name, how the data directory is spoiled, extra arguments, exit code (null: any normal one), what stderr must say.</summary>
    public static TheoryData<string, string, string[], int?, string> StartupFaults => new()
    {
        { "--data-dir names a file", "file", [], 2, "--data-dir: " },
        { "an unwritable --scene-dump path", "", ["--scene-dump", "{dir}/blocker/dump.json"], 2, "--scene-dump: cannot write" },
        { "Http:ConnectTimeout 0", "", ["--Http:ConnectTimeout", "0"], 2, "Settings: Http:ConnectTimeout accepts a duration above 0" },
        { "Http:ConnectTimeout -1", "", ["--Http:ConnectTimeout", "-1"], 2, "Settings: Http:ConnectTimeout accepts a duration above 0" },
        { "Http:Timeout negative", "", ["--Http:Timeout", "-00:00:05"], 2, "Settings: Http:Timeout accepts a duration above 0" },
        { "Http:MaxResponseBytes abc", "", ["--Http:MaxResponseBytes", "abc"], 2, "Settings: Http:MaxResponseBytes accepts a whole number" },
        { "LocalAds:FillRate 2", "", ["--LocalAds:FillRate", "2"], 2, "Settings: LocalAds:FillRate accepts a number from 0 to 1" },
        { "Accounts:LoginOutcome misspelt", "", ["--Accounts:LoginOutcome", "sucess"], 2, "Settings: Accounts:LoginOutcome accepts \"\", \"success\", \"cancel\" or \"fail\"; 'sucess' is not one" },
        { "logs/ cannot be created", "logs-file", [], null, "Log: cannot write" },
    };

    /// <summary>
    /// Prepares the damage named by spoil, runs the program with the extra arguments, and looks for
    /// the expected text on stderr. An empty spoil leaves the data folder path untouched, so the
    /// fault then lies in the arguments alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartupFaults))]
    [Trait("Category", "Slow")]
    public void Start_up_faults_end_with_one_clear_line_not_an_exception(string name, string spoil, string[] extra, int? exitCode, string says)
    {
        using var dir = new TempDirectory();
        // Not created here, so each case decides whether this path is missing, a file or a folder.
        var data = Path.Combine(dir.Path, "data");
        switch (spoil)
        {
            case "file":
                File.WriteAllText(data, "not a folder");
                break;
            case "logs-file":
                Directory.CreateDirectory(data);
                // A file with the folder's name makes creating the logs folder fail without
                // needing special permissions.
                File.WriteAllText(Path.Combine(data, "logs"), "not a folder");
                break;
        }

        // Written for every row but used by the --scene-dump one: its path runs through this file
        // as if it were a folder, so it cannot be opened.
        File.WriteAllText(Path.Combine(dir.Path, "blocker"), "a file where a folder should be");
        // The time limit ends a run that gets past start-up, so a fault that goes unnoticed shows
        // as a wrong exit code, not as a hang.
        var args = new List<string> { "--data-dir", data, "--exit-after", "2" };
        // The temporary folder is not known when the static rows are built, so they carry {dir}
        // and it is filled in here.
        args.AddRange(extra.Select(a => a.Replace("{dir}", dir.Path, StringComparison.Ordinal)));
        using var game = ChildProcess.Start(ChildProcess.DllFromMetadata("DesktopDll"), [.. args]);
        Assert.True(game.WaitForExit(ChildProcess.Patience), name + ": the program did not end");

        Assert.DoesNotContain("Unhandled exception", game.Stderr);
        Assert.Contains(says, game.Stderr);
        if (exitCode is { } code)
        {
            Assert.Equal(code, game.ExitCode);
            // The message must be on exactly one line: reporting the same fault twice fails as
            // well.
            Assert.Single(game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(says, StringComparison.Ordinal));
        }
        else
        {
            // No window here (or a short one under a display): a refused window is exit 1, a run exit 0.
            Assert.InRange(game.ExitCode, 0, 1);
        }
    }

    /// <summary>
    /// The names serve as both test labels and switch cases below. Renaming one without its cases
    /// sends it to the default branch, which is meant for the analytics file.
    /// </summary>
    public static TheoryData<string> ServiceFaults => new() { "avatars is a file", "accounts.db is a folder", "analytics.jsonl cannot be written" };

    /// <summary>
    /// Puts a file where a folder belongs, or a folder where a file belongs, then signs in and
    /// tracks an event. Both calls must return normally whatever the fault, and the log must tell
    /// of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServiceFaults))]
    public void The_account_service_starts_and_serves_with_a_warning_on_spoiled_files(string fault)
    {
        using var dir = new TempDirectory();
        switch (fault)
        {
            case "avatars is a file":
                File.WriteAllText(dir.File(LocalAccountService.AvatarFolder), "x");
                break;
            case "accounts.db is a folder":
                Directory.CreateDirectory(dir.File(AccountDatabase.FileName));
                break;
            default:
                Directory.CreateDirectory(dir.File("analytics.jsonl"));
                break;
        }

        // The fixture gets the folder after it has been spoiled, so the service meets the damage
        // as it starts.
        using var f = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = 3 }, dir);
        var account = f.Do(() => f.Service.SignIn("青云子"));
        f.Do(() => f.Service.TrackEvent("TakuClick_WoodenFish_AutoAd", "{\"TakuAd\":\"1\"}"));
        Assert.Equal("青云子", account.Name);

        // Diagnostic lines are left out, so the expected text has to appear at a level meant to be
        // noticed.
        var lines = f.T.LogSink.Lines.Where(l => l.Level != LogLevel.Diagnostic).Select(l => l.Message).ToArray();
        switch (fault)
        {
            case "avatars is a file":
                // Sign-in still works without picture files; the account just has an empty avatar.
                Assert.Equal(string.Empty, account.Avatar);
                Assert.Single(lines, l => l.StartsWith("Accounts: avatar pictures cannot be written", StringComparison.Ordinal));
                break;
            case "accounts.db is a folder":
                // The folder standing in the database's place must still be there and must not be
                // reported as moved.
                Assert.True(Directory.Exists(dir.File(AccountDatabase.FileName)));
                Assert.DoesNotContain(lines, l => l.Contains("moved to", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("left as it is", StringComparison.Ordinal));
                break;
            default:
                Assert.Contains(lines, l => l.StartsWith("Accounts: analytics event TakuClick_WoodenFish_AutoAd not written", StringComparison.Ordinal));
                break;
        }
    }

    [Theory]
    [InlineData("ConnectTimeout")]
    [InlineData("Timeout")]
    public async Task Http_service_with_a_time_limit_of_zero_or_less_fails_its_requests_and_never_throws(string which)
    {
        // One limit is spoiled at a time while the other keeps its default. Timeout gets a
        // negative value and ConnectTimeout gets zero, so both kinds of bad value are tried.
        var options = which == "Timeout" ? new HttpOptions { Timeout = TimeSpan.FromSeconds(-1) } : new HttpOptions { ConnectTimeout = TimeSpan.Zero };
        using var http = new HttpService(options);

        var get = await http.GetBytesAsync("http://127.0.0.1:9/a.png");
        var post = await http.PostJsonAsync("https://push.example.com/send", "{}"u8.ToArray());

        // A bad limit comes back as an ordinary connection error on both requests, so callers need
        // no separate exception handling for it.
        Assert.All([get, post], r => Assert.Equal(HttpOutcome.ConnectionError, r.Outcome));
        // Naming the setting shows that the limit caused the failure, since an unreachable server
        // would give the same outcome.
        Assert.Contains("Http:" + which, get.Error);
    }

    [Fact]
    public void Settings_of_the_right_kind_and_range_pass_the_check()
    {
        // Check returns null when it has nothing to report. The login outcome is given with spaces
        // and a capital letter, so the check has to accept " Success " as success.
        var ok = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Http:Timeout"] = "00:00:05",
            ["Http:MaxResponseBytes"] = "1048576",
            ["LocalAds:FillRate"] = "0.5",
            ["Accounts:LoginOutcome"] = " Success ",
            ["Push:Token"] = "tok",
        }).Build();
        Assert.Null(GameSettings.Check(ok));
    }
}
