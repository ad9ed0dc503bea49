/*
 * Runs the built desktop program as a child process to check its help and version answers, and
 * calls GameConfiguration.Build in-process to check where a setting comes from. The child run gets
 * a data folder path that does not exist yet, so the folder's absence afterwards shows the run
 * stopped at the command line. The configuration tests write small settings files into temporary
 * folders that stand for the program's and the player's own. The precedence test also sets an
 * environment variable for the whole process and has to clear it again.
 */
using System.Text.RegularExpressions;
using WoodenFish.Desktop.Host;
using WoodenFish.Game;
using WoodenFish.Platform.Settings;
using WoodenFish.Testing;

namespace WoodenFish.Desktop.Tests;

/// <summary>--help and --version answer and exit 0 before anything opens; settings files are read in their order.</summary>
public sealed partial class CommandLineTests
{
    /// <summary>The one version the build is stamped with.</summary>
    private static string VersionInBuildProps()
    {
        // Climbs from the test binaries' folder towards the drive root until a folder holds the
        // props file. At the root Parent is null, which ends the loop and fails the assertion
        // below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var props = File.ReadAllText(Path.Combine(dir!.FullName, "Directory.Build.props"));
        // Takes the first match's captured text: <Version>1.2.3</Version> gives 1.2.3. Without a
        // match the group is empty.
        return VersionElement().Match(props).Groups[1].Value;
    }

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();

    [Theory]
    [InlineData("--version")]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--help", "--seed", "not-a-number")] // answered before the rest is looked at
    [Trait("Category", "Slow")]
    public void Help_and_version_print_exit_0_and_touch_nothing(params string[] args)
    {
        using var dir = new TempDirectory();
        // A child of the temporary folder that is named but not created, so it can exist later
        // only if the program made it.
        var data = Path.Combine(dir.Path, "never-made");
        using var game = ChildProcess.Start(ChildProcess.DllFromMetadata("DesktopDll"), [.. args, "--data-dir", data]);
        Assert.True(game.WaitForExit(ChildProcess.Patience), "the program did not end");
        var output = string.Join("\n", game.Drain());

        Assert.Equal(0, game.ExitCode);
        Assert.Equal(string.Empty, game.Stderr);
        Assert.False(Directory.Exists(data), "the data folder was made: the run went past the command line");
        Assert.Contains(VersionInBuildProps(), output);
        // The version answer is the whole output, so it is compared exactly and the help checks
        // below are skipped.
        if (args[0] == "--version")
        {
            Assert.Equal($"WoodenFish {VersionInBuildProps()}", output.Trim());
            return;
        }

        var lines = output.Split('\n');
        foreach (var (option, _) in CommandLineHelp.Options)
        {
            // Exactly one line may start with the option, so listing it twice fails just as
            // leaving it out does.
            Assert.Single(lines, l => l.TrimStart().StartsWith(option, StringComparison.Ordinal));
        }

        // every option the parser knows is in the help: the contract's QA options above all
        foreach (var option in new[] { "--data-dir", "--seed", "--time-scale", "--scene-dump", "--screenshot", "--exit-after", "--frame-stats", "--window", "--start-scene", "--stress", "--record-frame", "--shots", "--crash-after" })
        {
            // The trailing space ends the name, so a longer option with the same beginning cannot
            // stand in for a missing one.
            Assert.Contains(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
            Assert.Contains(option, HostOptions.Usage);
        }

        // Saves is not among the listed sections but must be in the help too. Its type is ignored
        // here and only fills the tuple.
        foreach (var (section, _) in GameSettings.Sections.Append(("Saves", typeof(object))))
        {
            Assert.Single(lines, l => l.TrimStart().StartsWith(section + " ", StringComparison.Ordinal));
        }
    }

    /// <summary>Which source a setting comes from when each of the earlier ones also sets it.</summary>
    public static TheoryData<string[], string> SettingSources => new()
    {
        { ["program"], "program" },
        { ["program", "player"], "player" },
        { ["player"], "player" },
        { ["program", "player", "environment"], "environment" },
        { ["program", "player", "environment", "command line"], "command line" },
        { ["player", "command line"], "command line" },
    };

    [Theory]
    [MemberData(nameof(SettingSources))]
    public void The_players_settings_file_comes_after_the_programs_and_before_the_environment(string[] sources, string wins)
    {
        using var program = new TempDirectory();
        using var player = new TempDirectory();
        // A fresh key per run keeps the environment variable from clashing with a real setting or
        // with another test in this process.
        var key = "OrderTest" + Guid.NewGuid().ToString("N");
        // File("program") gives a section with Value "program" and Onlyprogram "yes": Value
        // competes between the files, the Only key exists in just one. This local function hides
        // the File class, hence System.IO.File in full below.
        string File(string value) => $$"""{ "{{key}}": { "Value": "{{value}}", "Only{{value.Replace(" ", "", StringComparison.Ordinal)}}": "yes" } }""";
        if (sources.Contains("program"))
        {
            System.IO.File.WriteAllText(Path.Combine(program.Path, GameConfiguration.FileName), File("program"));
        }

        if (sources.Contains("player"))
        {
            System.IO.File.WriteAllText(Path.Combine(player.Path, GameConfiguration.FileName), File("player"));
        }

        // The double underscore stands for the colon in a configuration path, since a colon is not
        // usable in variable names on every platform.
        var variable = $"{GameConfiguration.EnvironmentPrefix}{key}__Value";
        // A null value removes the variable, so rows without "environment" start with none set.
        Environment.SetEnvironmentVariable(variable, sources.Contains("environment") ? "environment" : null);
        try
        {
            string[] args = sources.Contains("command line") ? [$"--{key}:Value", "command line"] : [];
            var settings = GameConfiguration.Build(args, program.Path, player.Path);

            Assert.Equal(wins, settings[$"{key}:Value"]);
            // the files merge: a key only one of them sets stays
            Assert.Equal(sources.Contains("program") ? "yes" : null, settings[$"{key}:Onlyprogram"]);
            Assert.Equal(sources.Contains("player") ? "yes" : null, settings[$"{key}:Onlyplayer"]);
        }
        finally
        {
            // The variable belongs to the process, not the test, so it is removed even when an
            // assertion fails.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void A_missing_player_folder_or_a_broken_player_file_is_no_crash_and_no_silence()
    {
        using var program = new TempDirectory();
        Assert.NotNull(GameConfiguration.Build([], program.Path, Path.Combine(program.Path, "no-such-folder")));

        using var player = new TempDirectory();
        System.IO.File.WriteAllText(Path.Combine(player.Path, GameConfiguration.FileName), "{ not json");
        var e = Assert.Throws<InvalidDataException>(() => GameConfiguration.Build([], program.Path, player.Path));
        // The path of the broken file may be in the outer message or the inner one. A missing
        // inner exception adds nothing to the text.
        Assert.Contains(player.Path, e.Message + e.InnerException?.Message);
    }
}
