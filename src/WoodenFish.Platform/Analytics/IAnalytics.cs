namespace WoodenFish.Platform.Analytics;

/// <summary>Custom analytics events, delivered by the account service.</summary>
public interface IAnalytics
{
    /// <summary>Records one event with its properties as a JSON object text.</summary>
    void TrackEvent(string name, string propertiesJson);
}
