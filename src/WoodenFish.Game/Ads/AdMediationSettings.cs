using WoodenFish.Platform.Settings;

namespace WoodenFish.Game.Ads;

/// <summary>
/// The game's identifiers at the ad-mediation service (settings section "Taku", the name the
/// shipped settings know it by). The ids here are placeholders of the right form (the local
/// service accepts any); the app key, a credential, comes only from the settings (the shipped
/// appsettings.json carries a placeholder); a release build sets its own.
/// </summary>
public sealed record AdMediationSettings
{
    /// <summary>Settings section.</summary>
    public const string Section = "Taku";

    public static readonly AdMediationSettings Default = new();

    /// <summary>The app id issued by the service (14 lowercase hex characters).</summary>
    public string AppId { get; init; } = "a5f3c1e2d4b6a8";

    /// <summary>The app key issued with it (33 lowercase hex characters). A credential: never logged.</summary>
    [Secret]
    public string AppKey { get; init; } = string.Empty;

    public string RewardedPlacementId { get; init; } = "b5f3c1e2d4b6a1";

    public string BannerPlacementId { get; init; } = "b5f3c1e2d4b6a2";

    public string SplashPlacementId { get; init; } = "b5f3c1e2d4b6a3";

    /// <summary>A further placement that only receives the custom data.</summary>
    public string CustomDataPlacementId { get; init; } = "b5f3c1e2d4b6a4";

    public string Channel { get; init; } = "test_channel";

    public string SubChannel { get; init; } = "test_sub_channel";

    public string CustomMapKey { get; init; } = "test_map_key";

    public string CustomMapValue { get; init; } = "test_map_value";

    public string CustomDataKey { get; init; } = "test_data_key";

    public string CustomDataValue { get; init; } = "test_data_value";

    public override string ToString() =>
        $"AdMediationSettings {{ AppId = {AppId}, AppKey = ***, RewardedPlacementId = {RewardedPlacementId}, BannerPlacementId = {BannerPlacementId}, SplashPlacementId = {SplashPlacementId} }}";
}
