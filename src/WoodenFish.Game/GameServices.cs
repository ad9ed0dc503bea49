using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;

namespace WoodenFish.Game;

/// <summary>
/// The real services of a run (the account and ad-mediation stand-ins), made from the
/// settings and put into the world. The host calls it after registering the store, HTTP and
/// the image decoder, and before <see cref="WoodenFishGame.Install"/>. Tests use fakes instead.
/// </summary>
public static partial class GameServices
{
    public static void Install(World world, IConfiguration configuration, string dataDirectory)
    {
        InstallAccounts(world, configuration, dataDirectory);
        InstallAds(world, configuration, dataDirectory);
    }

    /// <summary>The local account and leaderboard service.</summary>
    static partial void InstallAccounts(World world, IConfiguration configuration, string dataDirectory);

    /// <summary>The local ad-mediation service.</summary>
    static partial void InstallAds(World world, IConfiguration configuration, string dataDirectory);
}
