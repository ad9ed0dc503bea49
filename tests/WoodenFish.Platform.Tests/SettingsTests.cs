/*
 * Covers how settings are layered and how secrets are kept out of the log. The layering tests
 * build a configuration from arguments, environment variables and appsettings.json in a given
 * directory, then read keys back. For masking, GetSettings fills a record and registers its marked
 * property with a SecretMasker, which MaskingLogSink applies to the lines on their way to the
 * inner sink.
 */
using WoodenFish.Engine;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests;

public class SettingsTests
{
    [Fact]
    public void Command_line_beats_environment_which_beats_the_file()
    {
        using var dir = new TempDirectory();
        // A section of its own, so parallel tests never see each other's variables.
        var section = "T" + Guid.NewGuid().ToString("N");
        // The three keys are set in one, two and three layers, so each layer wins exactly once.
        File.WriteAllText(dir.File("appsettings.json"), $$"""{ "{{section}}": { "FromFile": "file", "Both": "file", "All": "file" } }""");
        // The double underscore in a variable's name stands for the colon in the key.
        Environment.SetEnvironmentVariable($"WOODENFISH__{section}__Both", "env");
        Environment.SetEnvironmentVariable($"WOODENFISH__{section}__All", "env");
        try
        {
            var config = GameConfiguration.Build([$"--{section}:All", "cli", "--data-dir", dir.Path, "--seed", "7"], dir.Path);

            Assert.Equal("file", config[$"{section}:FromFile"]);
            Assert.Equal("env", config[$"{section}:Both"]);
            Assert.Equal("cli", config[$"{section}:All"]);
            Assert.Equal("7", config["seed"]);
            Assert.Equal(dir.Path, DataDirectory.Resolve(config[DataDirectory.SettingKey]));
        }
        finally
        {
            // Variables belong to the whole process, so they are removed even when an assertion
            // fails; setting null deletes them.
            Environment.SetEnvironmentVariable($"WOODENFISH__{section}__Both", null);
            Environment.SetEnvironmentVariable($"WOODENFISH__{section}__All", null);
        }
    }

    [Fact]
    public void Missing_settings_file_is_fine()
    {
        using var dir = new TempDirectory();
        Assert.Null(GameConfiguration.Build([], dir.Path)["Push:Host"]);
    }

    [Fact]
    public void Secret_settings_are_masked_in_every_log_line()
    {
        const string token = "tk-5f1c9e2a77";
        var config = GameConfiguration.Build(["--Push:Host", "push.example", "--Push:Token", token, "--Push:Code", "abc"]);
        var masker = new SecretMasker();
        var lines = new MemoryLogSink();
        var log = new Log(new MaskingLogSink(lines, masker));

        var push = config.GetSettings<ExamplePushSettings>("Push", masker);
        log.Diagnostic($"push: POST https://{push.Host}/send {{\"token\":\"{push.Token}\"}}");
        // A record's text lists its properties, the token among them, so logging the whole object
        // must be masked too.
        log.Error($"{push}");

        // Masking touches the log only; the settings object keeps the real value.
        Assert.Equal(token, push.Token);
        Assert.Equal(["push: POST https://push.example/send {\"token\":\"***\"}"], lines.Messages(LogLevel.Diagnostic));
        Assert.DoesNotContain(token, Assert.Single(lines.Messages(LogLevel.Error)));
        Assert.Contains("Host = push.example", Assert.Single(lines.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Longer_secret_is_masked_whole_even_when_it_contains_a_shorter_one()
    {
        var masker = new SecretMasker();
        // The shorter secret is registered first on purpose: replacing in that order would turn
        // "abcdef" into "***def". The empty and null entries must have no effect.
        masker.Register("abc");
        masker.Register("abcdef");
        masker.Register("");
        masker.Register(null);

        Assert.Equal("x *** y *** z", masker.Apply("x abcdef y abc z"));
    }

    private sealed record ExamplePushSettings
    {
        public string Host { get; init; } = "";

        [Secret]
        public string Token { get; init; } = "";

        public string Code { get; init; } = "";
    }
}
