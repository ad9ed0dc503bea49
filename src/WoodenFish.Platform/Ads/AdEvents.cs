using System.Globalization;

namespace WoodenFish.Platform.Ads;

/// <summary>
/// What the mediation service knows of one impression: the serving network, the impression id
/// and its revenue, plus the rest as a key-value map for logs.
/// </summary>
public sealed class AdCallbackInfo
{
    /// <summary>No impression (load events, failures).</summary>
    public static readonly AdCallbackInfo Empty = new();

    /// <summary>Id of the ad network that served (8, 15, 28, …).</summary>
    public int NetworkFirmId { get; init; }

    /// <summary>The impression id; its parts are separated by underscores.</summary>
    public string Id { get; init; } = string.Empty;

    /// <summary>Revenue of this impression, in yuan.</summary>
    public double PublisherRevenue { get; init; }

    public string Currency { get; init; } = "CNY";

    public string Country { get; init; } = "CN";

    /// <summary>The placement this impression belongs to.</summary>
    public string AdUnitId { get; init; } = string.Empty;

    /// <summary>"RewardedVideo", "Banner" or "Splash".</summary>
    public string AdFormat { get; init; } = string.Empty;

    /// <summary>The ad source (one network's slot) inside the placement.</summary>
    public string AdSourceId { get; init; } = string.Empty;

    /// <summary>The network's own placement id.</summary>
    public string NetworkPlacementId { get; init; } = string.Empty;

    /// <summary>The ad source's position in the waterfall.</summary>
    public int AdSourceIndex { get; init; }

    /// <summary>The whole record as a map, in a stable order (what the logs show).</summary>
    public IReadOnlyDictionary<string, object> ToDictionary()
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        if (ReferenceEquals(this, Empty))
        {
            return map;
        }

        map["id"] = Id;
        map["publisher_revenue"] = PublisherRevenue;
        map["currency"] = Currency;
        map["country"] = Country;
        map["adunit_id"] = AdUnitId;
        map["adunit_format"] = AdFormat;
        map["ecpm_level"] = 1;
        map["precision"] = "publisher_defined";
        map["network_type"] = "Network";
        map["network_placement_id"] = NetworkPlacementId;
        map["adsource_id"] = AdSourceId;
        map["adsource_index"] = AdSourceIndex;
        map["adsource_price"] = Math.Round(PublisherRevenue * 1000, 4);
        map["network_firm_id"] = NetworkFirmId;
        return map;
    }

    /// <summary>The ad source's part of the record (what the ad-source events show).</summary>
    public IReadOnlyDictionary<string, object> ToAdSourceDictionary()
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        if (ReferenceEquals(this, Empty))
        {
            return map;
        }

        map["adsource_id"] = AdSourceId;
        map["adsource_index"] = AdSourceIndex;
        map["adsource_price"] = Math.Round(PublisherRevenue * 1000, 4);
        map["network_firm_id"] = NetworkFirmId;
        map["network_placement_id"] = NetworkPlacementId;
        map["adunit_id"] = AdUnitId;
        map["adunit_format"] = AdFormat;
        return map;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{AdFormat} {Id} firm {NetworkFirmId} revenue {PublisherRevenue}");
}

/// <summary>One event of the mediation service: its placement, the impression, and for failures an error.</summary>
public sealed class AdEventArgs : EventArgs
{
    public AdEventArgs(string placementId, AdCallbackInfo? callbackInfo = null, string errorCode = "", string errorMessage = "")
    {
        PlacementId = placementId;
        CallbackInfo = callbackInfo ?? AdCallbackInfo.Empty;
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
    }

    public string PlacementId { get; }

    /// <summary>The impression (never null; <see cref="AdCallbackInfo.Empty"/> when there is none).</summary>
    public AdCallbackInfo CallbackInfo { get; }

    /// <summary>Empty unless the event is a failure.</summary>
    public string ErrorCode { get; }

    public string ErrorMessage { get; }

    public override string ToString() =>
        ErrorCode.Length == 0 ? $"{PlacementId} {CallbackInfo}" : $"{PlacementId} error {ErrorCode}: {ErrorMessage}";
}

/// <summary>A handler of the service's events: the raising format object and the event.</summary>
public delegate void AdEventHandler(object sender, AdEventArgs e);
