using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;
using WoodenFish.Game.Taku;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Ads.Local;

namespace WoodenFish.Game;

public static partial class GameServices
{
    /// <summary>The local ad-mediation service, the game's ids at it, and the revenue notice's settings.</summary>
    static partial void InstallAds(World world, IConfiguration configuration, string dataDirectory)
    {
        world.Services.Set(configuration.GetSection(TakuSettings.Section).Get<TakuSettings>() ?? new TakuSettings());
        var local = configuration.GetSection("LocalAds").Get<LocalAdSettings>() ?? new LocalAdSettings();
        world.Services.Set<IAdMediation>(new LocalAdMediation(world, local));
    }
}
