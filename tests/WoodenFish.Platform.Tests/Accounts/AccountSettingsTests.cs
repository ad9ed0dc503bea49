/*
 * Checks the path from configuration to a working account service: the shipped settings have the
 * expected forms, and GameServices.Install turns a configuration into settings, board ids, a
 * secret masker and one local service. The second test goes on to sign in and submit a score, to
 * prove that a configured error code reaches a real call.
 */
using Microsoft.Extensions.Configuration;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Accounts;

public class AccountSettingsTests
{
    [Fact]
    public void The_shipped_placeholders_have_the_forms_the_service_issues_and_no_credential_is_built_in()
    {
        Assert.Equal(string.Empty, new TapTapSettings().ClientToken);
        var s = ShippedSettings.TapTap;
        Assert.Matches("^[a-z0-9]{18}$", s.ClientId);
        Assert.Matches("^[A-Za-z0-9]{40}$", s.ClientToken);
        Assert.Matches("[a-z]", s.ClientToken);
        Assert.Matches("[A-Z]", s.ClientToken);
        Assert.Matches("^[A-Za-z]{6}$", s.ClientPublicKey);
        // The settings' text form must leave the token out, since such text easily ends up in a
        // log.
        Assert.DoesNotContain(s.ClientToken, s.ToString());

        // Every board has an id of that form in the shipped settings, each its own.
        var ids = BoardIds.From(ShippedSettings.Configuration);
        Assert.All(Boards.All, b => Assert.Matches("^[a-z0-9]{18}$", ids[b]));
        // The indexer of BoardIds can fall back to a default id, so the raw setting is checked as
        // well; otherwise a board missing from the settings would go unnoticed.
        Assert.All(Boards.All, b => Assert.NotNull(ShippedSettings.Configuration["TapTap:" + BoardIds.SettingName(b)]));
        Assert.Equal(Boards.All.Count, Boards.All.Select(b => ids[b]).Distinct().Count());
    }

    [Fact]
    public void The_service_is_installed_from_the_settings_with_the_client_token_masked()
    {
        const string token = "Zz9Yy8Xx7Ww6Vv5Uu4Tt3Ss2Rr1Qq0PpOoNnMmLl";
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["TapTap:ClientId"] = "abcdefghij01234567",
            ["TapTap:ClientToken"] = token,
            ["TapTap:LeaderboardIdXF"] = "meritboard00000001",
            ["Accounts:LeaderboardErrorCode"] = "500102",
            ["Accounts:Rivals"] = "0",
            ["Accounts:LatencySeconds"] = "0",
        }).Build();
        using var dir = new TempDirectory();
        using var world = new World();

        GameServices.Install(world, configuration, dir.Path);

        var tap = world.Services.Get<TapTapSettings>();
        var ids = world.Services.Get<BoardIds>();
        Assert.Equal(("abcdefghij01234567", "meritboard00000001"), (tap.ClientId, ids[Boards.Merit]));
        // Only the merit board is configured above; a board without a setting keeps its DefaultId.
        Assert.Equal(Boards.SpiritStones.DefaultId, ids[Boards.SpiritStones]);
        Assert.Equal("key ***", world.Services.Get<SecretMasker>().Apply("key " + token));
        var accounts = Assert.IsType<LocalAccountService>(world.Services.Get<IAccountService>());
        // One object serves both interfaces, so analytics and accounts share the same signed-in
        // player.
        Assert.Same(accounts, world.Services.Get<IAnalytics>());
        Assert.NotNull(world.Services.TryGet<HttpService>());
        Assert.Equal(Path.Combine(dir.Path, "accounts.db"), accounts.DatabasePath);

        // The forced code reaches the leaderboards.
        accounts.Init(new AccountSdkOptions { ClientId = tap.ClientId, ClientToken = tap.ClientToken }, []);
        accounts.SignIn("青云子");
        var submit = accounts.SubmitScores([new ScoreItem(ids[Boards.Merit], 1)]);
        // The answer comes through the frame loop, so the world has to be stepped. The limit of
        // 100 steps makes a task that never finishes fail the test instead of hanging it.
        for (var i = 0; i < 100 && !submit.IsCompleted; i++)
        {
            world.Step();
        }

        // A task wraps its failure in an AggregateException, hence InnerException.
        Assert.Equal(500102, Assert.IsType<LeaderboardException>(submit.Exception!.InnerException).Code);
    }
}
