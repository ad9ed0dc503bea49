using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace WoodenFish.Game.Taku;

/// <summary>JSON text for the ad logs and requests: compact, Chinese left readable, markup characters escaped.</summary>
internal static class AdJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        WriteIndented = false,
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
