/*
 * Reads the ad-related settings from configuration, each from its own section and all with one
 * masker, and puts them and a local ad-mediation service into the world's services.
 */
using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;
using WoodenFish.Game.Taku;
using WoodenFish.Game.Taku.Automatic;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.Platform.Settings;

namespace WoodenFish.Game;

public static partial class GameServices
{
    /// <summary>The local ad-mediation service, the game's ids at it, and the revenue notice's settings.</summary>
    static partial void InstallAds(World world, IConfiguration configuration, string dataDirectory)
    {
        // Reuses a masker that is already registered; a new one is registered too, so later
        // lookups share the instance used for these reads.
        var masker = world.Services.TryGet<SecretMasker>();
        if (masker is null)
        {
            masker = new SecretMasker();
            world.Services.Set(masker);
        }

        world.Services.Set(configuration.GetSettings<TakuSettings>(TakuSettings.Section, masker));
        world.Services.Set(configuration.GetSettings<PushSettings>(PushSettings.Section, masker));
        // Unlike the two settings above, these are not registered: only the mediation service
        // receives them, through its constructor.
        var local = configuration.GetSettings<LocalAdSettings>(LocalAdSettings.Section, masker);
        // Registered as the interface, so callers look up IAdMediation and not the local class.
        world.Services.Set<IAdMediation>(new LocalAdMediation(world, local));
    }
}
