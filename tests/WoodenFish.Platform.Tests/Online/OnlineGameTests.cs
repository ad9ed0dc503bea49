using WoodenFish.Engine;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Tests.Accounts;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>The whole game on the online service: its own login panel, rank panel and toasts, unchanged.</summary>
public class OnlineGameTests
{
    // Real seconds to wait for an answer: a cap for a loaded machine, not a speed figure.
    private const double Patience = 60;

    [Fact]
    public async Task The_game_logs_in_uploads_and_ranks_online_and_an_upload_while_offline_fails_with_its_code()
    {
        var service = await OnlineService.StartAsync();
        try
        {
            using var game = OnlineGame.SignIn(service, "青云子");
            var (h, remote) = (game.H, game.Remote);
            Assert.Contains("登录成功", h.Toasts());
            Assert.Equal("青云子", h.Store.GetString("TapName"));
            Assert.StartsWith(service.Url + "/v1/avatars/", h.Store.GetString("TapIcon"), StringComparison.Ordinal);

            h.Do(() => h.Main.Cultivator.AddMerit(37));
            h.Tap("UIBtn4");
            var ranks = h.Main.Ranks;
            var card = ranks.Cards[0];
            h.AwaitReal(() => ranks.FriendCode.Content.Length > "我的好友码：".Length + 2, Patience);
            Assert.Matches("^我的好友码：[0-9A-Z]{4}-[0-9A-Z]{4}$", ranks.FriendCode.Content);
            h.Run(1); // the panel settled: grown in, and shown longer than a double-click takes
            h.Tap(card.SubmitButton.GameObject);
            h.AwaitReal(() => h.Lines(LogLevel.Diagnostic).Contains("Score submitted successfully: 37"), Patience);
            Assert.Contains("上传成功", h.Toasts());

            // The loads the button starts may be answered before the upload; the panel's next opening shows the rank.
            h.Do(ranks.Refresh);
            h.AwaitReal(() => card.Rank.Content == "当前排名\n第1名", Patience);
            Assert.Equal("37分", card.Score.Content);

            // The service goes away: the next upload fails with its code and its toast, and nothing waits to be sent.
            await service.DisposeAsync();
            h.Run(2.1); // the earlier toasts fade
            h.Tap(card.SubmitButton.GameObject);
            h.AwaitReal(() => h.Toasts().Contains("上传失败"), Patience);
            Assert.Contains(h.Lines(LogLevel.Error), l => l.StartsWith($"Submit score failed: {AccountCodes.NetworkUnavailable} - ", StringComparison.Ordinal));
            Assert.Contains($"Leaderboard error: {AccountCodes.NetworkUnavailable}", h.Lines(LogLevel.Error));
            Assert.Equal("当前排名\n第1名", card.Rank.Content); // the texts keep what they showed
            Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains(remote.Await(h).AccessToken, StringComparison.Ordinal));
        }
        finally
        {
            await service.DisposeAsync();
        }
    }
}

internal static class RemoteInGame
{
    public static Account Await(this RemoteAccountService service, GameHarness h)
    {
        Account? account = null;
        h.Do(() => account = service.GetCurrentAccount().GetAwaiter().GetResult());
        return account!;
    }
}
