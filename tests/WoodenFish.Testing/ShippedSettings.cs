/*
 * Reads a required JSON file from the program's base directory once, on first use, and asks it for
 * a typed settings section on each property read, passing a new SecretMasker each time.
 */
using Microsoft.Extensions.Configuration;
using WoodenFish.Game.Ads;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Settings;

namespace WoodenFish.Testing;

/// <summary>The settings the desktop program ships with (its appsettings.json), as a run reads them.</summary>
public static class ShippedSettings
{
    /// <summary>
    /// A missing file throws, and Lazy keeps that exception for later reads.
    /// </summary>
    private static readonly Lazy<IConfigurationRoot> s_configuration = new(() =>
        new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "shipped-appsettings.json"), optional: false).Build());

    public static IConfiguration Configuration => s_configuration.Value;

    public static TapTapSettings TapTap => Configuration.GetSettings<TapTapSettings>(TapTapSettings.Section, new SecretMasker());

    public static AdMediationSettings AdMediation => Configuration.GetSettings<AdMediationSettings>(AdMediationSettings.Section, new SecretMasker());
}
