using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Tests.Accounts;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>
/// The other side of the service's bounds: the game itself, played as fast as it lets anyone play,
/// uploading every minute, is never refused. The service's clock is the game's own, so ten
/// minutes of play take seconds.
/// </summary>
public class HonestPlayerTests
{
    private const double Patience = 60;

    /// <summary>The service's time: the game's frame clock, from a fixed start.</summary>
    private sealed class GameTime(ManualClock clock) : TimeProvider
    {
        private static readonly DateTimeOffset Start = new(2027, 1, 5, 9, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(clock.Now);
    }

    [Fact]
    public async Task A_player_at_the_games_top_speed_uploading_every_minute_for_ten_minutes_is_never_refused()
    {
        using var dir = new TempDirectory();
        using var h = new GameHarness();
        await using var service = await OnlineService.StartAsync(clock: new GameTime(h.Clock));
        using var http = new HttpService(new HttpOptions { Timeout = TimeSpan.FromSeconds(30), ConnectTimeout = TimeSpan.FromSeconds(30) });
        var remote = new RemoteAccountService(h.World, dir.Path, new AccountServerSettings { Server = service.Url, CaCertificate = service.Ca }, http, AccountFixture.Boards);
        h.World.Services.Set(http);
        h.World.Services.Set<IAccountService>(remote);
        h.World.Services.Set<IAccountFriends>(remote);
        h.World.Services.Set<IAnalytics>(remote);

        // The fastest the game strikes: the best skin (4 merit a strike), auto-strike running, and the
        // last realm reached, so no tribulation stops the strikes.
        h.Store.SetInt("WoodenFish_4", 1);
        h.Store.SetInt("WFChoose", 4);
        h.Store.SetInt("IsAutoGame", 1);
        h.Store.SetFloat("SustainTime", 3600);
        h.Store.SetInt("GlobalRealmIndex", 15);
        h.Store.SetInt("IsMaxLevel", 1);

        h.StartAt(WoodenFishGame.Splash);
        h.FinishSplash();
        h.Tap("LoginBtn");
        var sheet = h.Find(LoginSheet.RootName).GetRequiredComponent<LoginSheet>();
        h.RunUntil(() => sheet.IsShown, timeout: 1);
        h.Do(() => sheet.NameField.Text = "勤修者");
        h.Tap(sheet.AuthorizeButton.GameObject);
        h.AwaitReal(() => h.World.Scenes.ActiveScene!.BuildIndex == WoodenFishGame.Main, Patience);

        var fish = h.Find("WFChoose").Position;
        var start = h.Store.GetInt("WoodenFishScore", 0);
        var began = h.Clock.Now;

        // 100 frames a second, a tap on the fish in every one (the most the game reads), for ten
        // minutes; at each minute the rank panel is opened, both upload buttons pressed, the panel
        // closed again, and play goes straight on.
        var panel = h.Find("UIPanul4");
        var uploads = 0;
        for (var frame = 1; frame <= 60_000; frame++)
        {
            if (frame % 6000 == 0)
            {
                h.Tap("UIBtn4");
                h.Run(0.4);
                h.Tap(panel.FindDescendant("Submit0")!);
                h.Tap(panel.FindDescendant("Submit1")!);
                h.Tap(panel.FindDescendant("Close")!);
                h.Run(0.4);
                uploads += 2;
            }

            h.TapWorld(new System.Numerics.Vector2(fish.X, fish.Y));
        }

        h.AwaitReal(() => h.Lines(LogLevel.Diagnostic).Count(l => l.StartsWith("Score submitted successfully: ", StringComparison.Ordinal)) + h.Lines(LogLevel.Error).Count(l => l.StartsWith("Submit score failed", StringComparison.Ordinal)) >= uploads, Patience);
        Assert.DoesNotContain(h.Lines(LogLevel.Error), l => l.StartsWith("Submit score failed", StringComparison.Ordinal));
        Assert.Equal(uploads, h.Lines(LogLevel.Diagnostic).Count(l => l.StartsWith("Score submitted successfully: ", StringComparison.Ordinal)));

        // It really was the top speed: within 2 % of 420 merit a second over the ten minutes (the
        // panel covers the fish for about a second of each minute).
        var merit = h.Store.GetInt("WoodenFishScore", 0) - start;
        var played = h.Clock.Now - began;
        Assert.InRange(played, 600, 610);
        Assert.InRange(merit, 0.98 * 420 * played, 420 * played);
        var board = service.Host.Stores.Boards;
        var entry = await board.GetEntryAsync(AccountFixture.Boards[0].Id, remote.Await(h).OpenId, default);
        Assert.True(entry!.Score >= 0.98 * 420 * 600, $"the board holds {entry.Score}");
    }
}
