using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace WoodenFish.Platform.Settings;

/// <summary>One setting's accepted values: its key ("Http:Timeout"), how to say what it accepts, and the test.</summary>
public sealed record SettingRule(string Key, string Accepts, Func<string, bool> IsValid);

/// <summary>
/// Checks the settings before anything uses them: every value must convert to its property's
/// type and fall in its range. A program refuses to start on the first problem, with one line
/// naming the setting and what it accepts.
/// </summary>
public static class SettingsCheck
{
    /// <summary>The first problem as one line, or null when every setting is acceptable.</summary>
    /// <param name="sections">The settings records and their section names.</param>
    /// <param name="rules">Ranges beyond the type.</param>
    public static string? FirstProblem(IConfiguration configuration, IEnumerable<(string Section, Type Type)> sections, IEnumerable<SettingRule> rules)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        foreach (var (section, type) in sections)
        {
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
            {
                var key = section + ":" + property.Name;
                if (configuration[key] is not { } raw)
                {
                    continue;
                }

                var target = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
                if (target != typeof(string) && !Converts(target, raw))
                {
                    return $"Settings: {key} accepts {Describe(target)}; '{Shown(property, raw)}' is not one";
                }
            }
        }

        foreach (var rule in rules)
        {
            if (configuration[rule.Key] is { } raw && !rule.IsValid(raw.Trim()))
            {
                return $"Settings: {rule.Key} accepts {rule.Accepts}; '{raw}' is not one";
            }
        }

        return null;
    }

    /// <summary>A duration (as the binder reads it: [d.]hh:mm:ss[.fff]) above 0 and at most <paramref name="max"/>.</summary>
    public static SettingRule Duration(string key, TimeSpan max) =>
        new(key, $"a duration above 0 and at most {max:c} (hh:mm:ss, e.g. 00:00:10)",
            raw => TimeSpan.TryParse(raw, CultureInfo.InvariantCulture, out var t) && t > TimeSpan.Zero && t <= max);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static SettingRule Whole(string key, long min, long max) =>
        new(key, $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
            raw => long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max);

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static SettingRule Number(string key, double min, double max) =>
        new(key, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
            raw => double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d >= min && d <= max);

    /// <summary>One of <paramref name="words"/>, in any case ("" among them: the setting may be left empty).</summary>
    public static SettingRule OneOf(string key, params string[] words) =>
        new(key, string.Join(", ", words.SkipLast(1).Select(w => $"\"{w}\"")) + $" or \"{words[^1]}\"",
            raw => words.Contains(raw, StringComparer.OrdinalIgnoreCase));

    private static bool Converts(Type type, string raw)
    {
        var converter = TypeDescriptor.GetConverter(type);
        if (!converter.CanConvertFrom(typeof(string)))
        {
            return true; // arrays and records: the binder reads them from children, not from a value
        }

        try
        {
            return converter.ConvertFromInvariantString(raw) is not null || !type.IsValueType;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or OverflowException)
        {
            return false;
        }
    }

    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(int) || type == typeof(long) => "a whole number",
        _ when type == typeof(double) || type == typeof(float) => "a number (e.g. 0.5)",
        _ when type == typeof(bool) => "true or false",
        _ when type == typeof(TimeSpan) => "a duration (hh:mm:ss, e.g. 00:00:10)",
        _ => "a value of type " + type.Name,
    };

    // A secret is never echoed, even when it is the wrong kind of value.
    private static string Shown(PropertyInfo property, string raw) => property.IsDefined(typeof(SecretAttribute)) ? SecretMasker.Mask : raw;
}
