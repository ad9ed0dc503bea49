using System.Text.Json;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>
/// analytics.jsonl: one JSON object a line,
/// <c>{"time":"…Z","name":"…","account":"openid or null","properties":{…}}</c>. Properties that
/// are not a JSON object are kept as text under "propertiesText", so no event is lost.
/// </summary>
internal sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";

    private readonly string _path;

    public AnalyticsLog(string path) => _path = path;

    public void Append(DateTime utc, string name, string? account, string propertiesJson)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            if (account is null)
            {
                w.WriteNull("account");
            }
            else
            {
                w.WriteString("account", account);
            }

            if (ParseObject(propertiesJson) is { } properties)
            {
                // Written again compactly: a line holds one event, whatever the caller's layout.
                using (properties)
                {
                    w.WritePropertyName("properties");
                    properties.RootElement.WriteTo(w);
                }
            }
            else
            {
                w.WriteString("propertiesText", propertiesJson);
            }

            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');

        // Appended whole, so a line is never split between two writers or by a crash mid-event.
        using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static JsonDocument? ParseObject(string json)
    {
        try
        {
            var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                return doc;
            }

            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
