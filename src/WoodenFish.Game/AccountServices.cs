using Microsoft.Extensions.Configuration;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game.Leaderboards;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Storage;
using WoodenFish.Platform.Web;
using WoodenFish.UI;

namespace WoodenFish.Game;

/// <summary>
/// The account service (settings "TapTap" and "Accounts"), registered as the account service,
/// the friends service, the seasons service (and, online, the recovery codes and the save's copy) and the analytics sink: the online service when "Accounts:Server" is set,
/// else the local stand-in, with every board of <see cref="Boards.All"/> at its id. The avatar
/// download's HTTP service if the host has none.
/// </summary>
internal static class AccountServices
{
    public static IAccountService Install(World world, IConfiguration configuration, string dataDirectory, SecretMasker masker)
    {
        var tap = configuration.GetSettings<TapTapSettings>(TapTapSettings.Section, masker);
        var local = configuration.GetSettings<LocalAccountSettings>(LocalAccountSettings.Section, masker);
        var server = configuration.GetSettings<AccountServerSettings>(AccountServerSettings.Section, masker);
        world.Services.Set(tap);

        var ids = BoardIds.From(configuration);
        world.Services.Set(ids);
        LeaderboardInfo[] boards = [.. Boards.All.Select(b => new LeaderboardInfo(ids[b], b.Title, b.RivalTop, GameText.BoardTitles[b.Key]) { Windows = b.Windows })];
        if (world.Services.TryGet<HttpService>() is null)
        {
            world.Services.Set(new HttpService(configuration.GetSection("Http").Get<HttpOptions>() ?? new HttpOptions(), DataDirectory.AvatarsPath(dataDirectory)));
        }

        if (!string.IsNullOrWhiteSpace(server.Server))
        {
            var remote = new RemoteAccountService(world, dataDirectory, server, world.Services.Get<HttpService>(), boards, masker);
            world.Services.Set<IAccountService>(remote);
            world.Services.Set<IAccountFriends>(remote);
            world.Services.Set<IAccountRecovery>(remote);
            world.Services.Set<IAccountSeasons>(remote);
            world.Services.Set<IAccountCloudSave>(remote);
            world.Services.Set(server);
            world.Services.Set<IAnalytics>(remote);
            return remote;
        }

        var accounts = new LocalAccountService(world, dataDirectory, local, boards, masker);
        world.Services.Set<IAccountService>(accounts);
        world.Services.Set<IAccountFriends>(accounts);
        world.Services.Set<IAccountSeasons>(accounts);
        world.Services.Set<IAnalytics>(accounts);
        return accounts;
    }
}
