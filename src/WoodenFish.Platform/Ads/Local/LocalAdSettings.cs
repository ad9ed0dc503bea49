namespace WoodenFish.Platform.Ads.Local;

/// <summary>
/// How the local ad service behaves (settings section "LocalAds"), so QA and tests can force
/// every path. The defaults suit a desktop run: quick loads, short videos, always filled.
/// </summary>
public sealed record LocalAdSettings
{
    public const string Section = "LocalAds";

    /// <summary>Seconds from a load request (or the end of a show) to the loaded ad.</summary>
    public double LoadDelaySeconds { get; init; } = 1.0;

    /// <summary>Length of a rewarded video; the reward comes at its end.</summary>
    public double VideoSeconds { get; init; } = 5.0;

    /// <summary>How long a splash stays up unless skipped.</summary>
    public double SplashSeconds { get; init; } = 3.0;

    /// <summary>Chance (0 to 1) that a load finds an ad.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds before the automatic loading of rewarded videos tries again after a failed load.</summary>
    public double AutoLoadRetrySeconds { get; init; } = 10.0;

    /// <summary>Seconds between automatic refreshes of a banner on screen; 0 never refreshes.</summary>
    public double BannerRefreshSeconds { get; init; } = 30.0;

    /// <summary>What <see cref="IAdMediation.GetDataConsentLevel"/> reports (0 personalised, 1 not, 2 unknown).</summary>
    public int DataConsentLevel { get; init; } = 2;

    /// <summary>What <see cref="IAdMediation.IsEuTraffic"/> reports.</summary>
    public bool EuTraffic { get; init; }

    /// <summary>The networks that may serve, by firm id, separated by commas; each impression picks one at random.</summary>
    public string NetworkFirmIds { get; init; } = "8,15,28";

    /// <summary>The firm ids of <see cref="NetworkFirmIds"/> that parse; 8 when none does.</summary>
    public int[] FirmIds()
    {
        var ids = NetworkFirmIds
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : (int?)null)
            .OfType<int>()
            .ToArray();
        return ids.Length > 0 ? ids : [8];
    }

    /// <summary>Range of an impression's revenue, in yuan.</summary>
    public double RevenueMin { get; init; } = 0.002;

    public double RevenueMax { get; init; } = 0.08;

    /// <summary>Volume of the video's sound, 0 to 1.</summary>
    public float Volume { get; init; } = 0.6f;

    /// <summary>Seed of the service's own draws (network, revenue, fill); none draws a fresh one.</summary>
    public int? Seed { get; init; }

    // Injected failures, one per path.

    /// <summary>Initialisation fails: nothing ever loads.</summary>
    public bool FailInit { get; init; }

    public bool FailRewardedLoad { get; init; }

    /// <summary>A ready video fails to play when shown.</summary>
    public bool FailRewardedPlay { get; init; }

    public bool FailBannerLoad { get; init; }

    public bool FailBannerRefresh { get; init; }

    public bool FailSplashLoad { get; init; }

    /// <summary>A splash load runs out of time.</summary>
    public bool SplashTimeout { get; init; }
}
