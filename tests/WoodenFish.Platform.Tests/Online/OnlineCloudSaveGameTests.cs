using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.CloudSaves;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>The game on two machines through the real service: the save follows the account to the one signed in by its recovery code.</summary>
public class OnlineCloudSaveGameTests
{
    [Fact]
    public async Task Merit_struck_on_one_machine_is_the_others_after_it_signs_in_by_the_recovery_code()
    {
        await using var service = await OnlineService.StartAsync();
        using var home = OnlineGame.SignIn(service, "青云子", cloudSave: true);
        var h = home.H;
        h.Do(() => h.Main.Cultivator.AddMerit(1234));
        h.Do(() => h.World.Services.Get<CloudSaveSync>().MarkChanged()); // as a realm or a purchase does
        h.AwaitReal(() => h.Lines(LogLevel.Diagnostic).Any(l => l.StartsWith("CloudSave: version 1 kept on the service", StringComparison.Ordinal)), 60);
        string? code = null;
        h.Do(() => _ = home.Remote.GetRecoveryCode().ContinueWith(t => code = t.Result, TaskScheduler.Default));
        h.AwaitReal(() => code is not null, 30);

        using var travel = OnlineGame.Start(service, cloudSave: true); // another machine: its own data directory, nothing played
        var t = travel.H;
        t.FinishSplash();
        t.Tap("LoginBtn");
        var sheet = t.Find(LoginSheet.RootName).GetRequiredComponent<LoginSheet>();
        t.RunUntil(() => sheet.IsShown, timeout: 1);
        t.Do(() =>
        {
            sheet.ShowRecoveryCode();
            sheet.NameField.Text = code!;
        });
        t.Tap(sheet.AuthorizeButton.GameObject);
        t.AwaitReal(() => t.Lines(LogLevel.Diagnostic).Any(l => l.StartsWith("CloudSave: the service's version 1 is the save here now", StringComparison.Ordinal)), 60);
        t.AwaitReal(() => WoodenFish.Game.Scenes.OpenMainScene.In(t.World) is { IsOpen: true }, 30); // the main scene started over from it
        t.Run(0.5);
        Assert.Equal(1234, t.Main.Cultivator.Merit);
        Assert.Equal(1234, t.Store.GetInt("WoodenFishScore"));
        Assert.Null(t.World.Services.Get<CloudSaveSync>().Choice);
    }
}
