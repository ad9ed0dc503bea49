using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Storage;
using WoodenFish.Platform.Web;

namespace WoodenFish.Game;

/// <summary>
/// The local account service (settings "TapTap" and "Accounts"), registered as the account
/// service and as the analytics sink; the avatar download's HTTP service if the host has none.
/// </summary>
internal static class AccountServices
{
    public static LocalAccountService Install(World world, IConfiguration configuration, string dataDirectory, SecretMasker masker)
    {
        var tap = configuration.GetSettings<TapTapSettings>(TapTapSettings.Section, masker);
        var local = configuration.GetSettings<LocalAccountSettings>(LocalAccountSettings.Section, masker);
        world.Services.Set(tap);

        LeaderboardInfo[] boards =
        [
            new(tap.LeaderboardIdXF, "功德榜", 60000),
            new(tap.LeaderboardIdLS, "灵石榜", 3000),
        ];
        var accounts = new LocalAccountService(world, dataDirectory, local, boards, masker);
        world.Services.Set<IAccountService>(accounts);
        world.Services.Set<IAnalytics>(accounts);

        if (world.Services.TryGet<HttpService>() is null)
        {
            world.Services.Set(new HttpService(configuration.GetSection("Http").Get<HttpOptions>() ?? new HttpOptions(), DataDirectory.AvatarsPath(dataDirectory)));
        }

        return accounts;
    }
}
