/*
 * Drives one save through two clients of one started service, to show how versions guard it. The
 * first client makes an account and uploads version 1; the second signs in with its recovery code,
 * downloads that version and uploads version 2 on top of it. The first client then uploads while
 * still naming version 1 and gets null. The steps depend on their order, since every upload states
 * the version it follows.
 */
using System.Buffers.Text;
using WoodenFish.Contracts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>The save's copy through the game's client on the real service: up from one machine, down on another signed in by the recovery code, and a stale one refused.</summary>
public class OnlineCloudSaveTests
{
    /// <summary>
    /// The lineage and counter name the version this save builds on, not the one it will become.
    /// With after null they are null and 0, and the reply counts 1; sent after version 1, the
    /// accepted reply counts 2.
    /// </summary>
    private static SaveUpload Upload(PackedSave packed, SaveInfo? after, long merit) =>
        new(after?.Lineage, after?.Counter ?? 0, packed.Hash, "1.0.0", new SaveSummary(merit, 3, 12.5, DateTimeOffset.UtcNow), Base64Url.EncodeToString(packed.Compressed));

    [Fact]
    public async Task A_save_goes_up_from_one_machine_comes_down_on_another_and_a_stale_one_is_refused()
    {
        await using var service = await OnlineService.StartAsync();
        using var home = service.Client();
        home.Login("青云子");
        Assert.Null(home.Await(() => home.Service.DownloadSave()));

        using var prefs = PreferenceStore.InMemory();
        prefs.SetInt("WoodenFishScore", 4321);
        prefs.SetString("TapName", "青云子");
        var packed = PackedSave.Of(prefs.Contents());
        var first = home.Await(() => home.Service.UploadSave(Upload(packed, null, 4321)))!;
        Assert.Equal((1L, packed.Hash, 4321L), (first.Counter, first.Hash, first.Summary.Merit));

        var code = home.Await(() => home.Service.GetRecoveryCode());
        using var travel = service.Client();
        var login = travel.Do(() => travel.Service.LoginWithScopes([AccountCodes.PublicProfile]));
        var sheet = travel.Service.Overlay.Login;
        travel.Do(() =>
        {
            sheet.ShowRecoveryCode();
            sheet.NameField.Text = code;
            sheet.Authorize();
        });
        travel.PumpUntil(() => login.IsCompleted);
        Assert.Equal(LoginResult.Success, await login);

        var down = travel.Await(() => travel.Service.DownloadSave())!;
        Assert.Equal(first, down.Info);
        var read = PackedSave.Read(Base64Url.DecodeFromChars(down.Data), down.Info.Hash, out var reason);
        Assert.True(read is not null, reason);
        Assert.Equal(4321, read.Contents.IntOf("WoodenFishScore"));

        // The second machine saves on; the first, still at version 1, is refused and told nothing else.
        prefs.SetInt("WoodenFishScore", 5000);
        var next = PackedSave.Of(prefs.Contents());
        Assert.Equal(2L, travel.Await(() => travel.Service.UploadSave(Upload(next, down.Info, 5000)))!.Counter);
        prefs.SetInt("WoodenFishScore", 4400);
        Assert.Null(home.Await(() => home.Service.UploadSave(Upload(PackedSave.Of(prefs.Contents()), first, 4400))));
        // The refused upload must leave version 2 in place. The pattern is var now always matches
        // and only names the value, so default is never taken.
        Assert.Equal((2L, next.Hash), home.Await(() => home.Service.DownloadSave())!.Info is var now ? (now.Counter, now.Hash) : default);
    }
}
