/*
 * Reads three settings sections through the masker, registers two of them as world services, and
 * builds the ad mediation from the third.
 */
using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.Platform.Settings;

namespace WoodenFish.Game;

/// <summary>The local ad-mediation service, the game's ids at it, and the revenue notice's settings.</summary>
internal static class AdServices
{
    public static LocalAdMediation Install(World world, IConfiguration configuration, SecretMasker masker)
    {
        world.Services.Set(configuration.GetSettings<AdMediationSettings>(AdMediationSettings.Section, masker));
        world.Services.Set(configuration.GetSettings<PushSettings>(PushSettings.Section, masker));
        // Not registered as a service: these settings reach only the constructor below.
        var local = configuration.GetSettings<LocalAdSettings>(LocalAdSettings.Section, masker);
        var ads = new LocalAdMediation(world, local);
        // The explicit type argument registers it under the interface; inference would pick
        // LocalAdMediation, the type callers get back.
        world.Services.Set<IAdMediation>(ads);
        return ads;
    }
}
