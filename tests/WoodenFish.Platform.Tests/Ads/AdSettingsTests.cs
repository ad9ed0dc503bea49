/*
 * Checks how configuration becomes the advert and push settings, and what the built-in values look
 * like. The first test installs the game services into a bare world from in-memory keys, then
 * reads the settings back from that world's services. The second needs no world: it matches the
 * shipped ids against their expected forms and makes sure secrets stay out of defaults and printed
 * text.
 */
using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.Platform.Settings;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Ads;

public class AdSettingsTests
{
    [Fact]
    public void The_services_come_from_the_settings_and_the_push_token_is_a_masked_secret()
    {
        const string token = "fedcba9876543210fedcba9876543210";
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Taku:AppId"] = "0123456789abcd",
            ["Taku:RewardedPlacementId"] = "aaaaaaaaaaaaaa",
            ["Push:Host"] = "https://push.example.com",
            ["Push:Token"] = token,
            ["LocalAds:VideoSeconds"] = "12",
            ["LocalAds:FailBannerLoad"] = "true",
            ["LocalAds:NetworkFirmIds"] = "15, 8",
        }).Build();
        using var dir = new TempDirectory();
        using var world = new World();
        var masker = new SecretMasker();
        // Registered before Install, so the installation can teach the push token to this same
        // instance; the masking check below relies on it.
        world.Services.Set(masker);

        GameServices.Install(world, configuration, dir.Path);

        Assert.Equal("0123456789abcd", world.Services.Get<AdMediationSettings>().AppId);
        Assert.Equal("aaaaaaaaaaaaaa", world.Services.Get<AdMediationSettings>().RewardedPlacementId);
        // No banner key was given, so this one falls back to its default while its neighbours take
        // the configured values.
        Assert.Equal(AdMediationSettings.Default.BannerPlacementId, world.Services.Get<AdMediationSettings>().BannerPlacementId);
        var push = world.Services.Get<PushSettings>();
        // The webhook was not configured either, so "10001" is the default.
        Assert.Equal(("https://push.example.com", token, "10001"), (push.Host, push.Token, push.Webhook));
        Assert.Equal("token ***", masker.Apply("token " + token));
        Assert.DoesNotContain(token, push.ToString());
        var ads = Assert.IsType<LocalAdMediation>(world.Services.Get<IAdMediation>());
        Assert.Equal(12, ads.Settings.VideoSeconds);
        Assert.True(ads.Settings.FailBannerLoad);
        // The text "15, 8" is split at the comma, the space is dropped and the order is kept.
        Assert.Equal([15, 8], ads.Settings.FirmIds());
    }

    [Fact]
    public void The_shipped_ids_have_the_services_forms_and_no_push_token_ships()
    {
        // The plain default carries no key; the 33-character one comes only with the shipped
        // settings.
        Assert.Equal(string.Empty, AdMediationSettings.Default.AppKey);
        var ids = ShippedSettings.AdMediation;
        Assert.Matches("^[0-9a-f]{14}$", ids.AppId);
        Assert.Matches("^[0-9a-f]{33}$", ids.AppKey);
        foreach (var placement in new[] { ids.RewardedPlacementId, ids.BannerPlacementId, ids.SplashPlacementId, ids.CustomDataPlacementId })
        {
            Assert.Matches("^[0-9a-f]{14}$", placement);
        }

        // Four distinct values show that no id was pasted into two placements.
        Assert.Equal(4, new[] { ids.RewardedPlacementId, ids.BannerPlacementId, ids.SplashPlacementId, ids.CustomDataPlacementId }.Distinct().Count());
        Assert.Equal(string.Empty, PushSettings.Default.Token);
        Assert.Equal(string.Empty, PushSettings.Default.Host);
        Assert.DoesNotContain(ids.AppKey, ids.ToString());
    }
}
