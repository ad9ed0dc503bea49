using Microsoft.Extensions.Configuration;
using WoodenFish.Game.Ads;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Web;

namespace WoodenFish.Game;

/// <summary>What every setting of a run must be: the sections it is read from and the ranges beyond the types.</summary>
public static class GameSettings
{
    /// <summary>Each settings record of a run and the section it is read from.</summary>
    public static readonly IReadOnlyList<(string Section, Type Type)> Sections =
    [
        ("Http", typeof(HttpOptions)),
        (TapTapSettings.Section, typeof(TapTapSettings)),
        (LocalAccountSettings.Section, typeof(LocalAccountSettings)),
        (AdMediationSettings.Section, typeof(AdMediationSettings)),
        (PushSettings.Section, typeof(PushSettings)),
        (LocalAdSettings.Section, typeof(LocalAdSettings)),
    ];

    /// <summary>Ranges beyond the types: what a value must be for the run to work.</summary>
    public static readonly IReadOnlyList<SettingRule> Rules =
    [
        SettingsCheck.Duration("Http:ConnectTimeout", TimeSpan.FromHours(1)),
        SettingsCheck.Duration("Http:Timeout", TimeSpan.FromHours(1)),
        SettingsCheck.Whole("Http:MaxResponseBytes", 1, 1L << 30),
        SettingsCheck.Number(LocalAccountSettings.Section + ":LatencySeconds", 0, 3600),
        SettingsCheck.Whole(LocalAccountSettings.Section + ":Rivals", 0, 10000),
        SettingsCheck.Whole(LocalAccountSettings.Section + ":TopEntries", 1, 1000),
        SettingsCheck.Number(Platform.Accounts.Remote.AccountServerSettings.Section + ":SaveEverySeconds", 5, 86400),
        SettingsCheck.OneOf(LocalAccountSettings.Section + ":LoginOutcome", "", "success", "cancel", "fail"),
        SettingsCheck.Number(LocalAdSettings.Section + ":LoadDelaySeconds", 0, 3600),
        SettingsCheck.Number(LocalAdSettings.Section + ":VideoSeconds", 0, 3600),
        SettingsCheck.Number(LocalAdSettings.Section + ":SplashSeconds", 0, 3600),
        SettingsCheck.Number(LocalAdSettings.Section + ":FillRate", 0, 1),
        SettingsCheck.Number(LocalAdSettings.Section + ":AutoLoadRetrySeconds", 0, 86400),
        SettingsCheck.Number(LocalAdSettings.Section + ":BannerRefreshSeconds", 0, 86400),
        SettingsCheck.Number(LocalAdSettings.Section + ":Volume", 0, 1),
    ];

    /// <summary>The first setting that is the wrong type or out of range, as one line; null when all are fine.</summary>
    public static string? Check(IConfiguration configuration) =>
        SettingsCheck.FirstProblem(configuration, Sections, Rules);
}
