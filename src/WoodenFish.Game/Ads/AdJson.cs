using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace WoodenFish.Game.Ads;

/// <summary>JSON text for the ad logs and requests: compact, Chinese left readable, markup characters escaped.</summary>
internal static class AdJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        WriteIndented = false,

        // A service's impression may carry a revenue that is not a number; its log line must
        // still be written (as "NaN", "Infinity"), not throw out of the event's handler.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a boolean member of a JSON object; false when the text, the member or its kind is wrong.</summary>
    public static bool ReadBool(string? json, string member)
    {
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty(member, out var v) &&
                v.ValueKind == JsonValueKind.True;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
