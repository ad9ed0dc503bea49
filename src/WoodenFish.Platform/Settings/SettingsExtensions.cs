using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace WoodenFish.Platform.Settings;

/// <summary>Reads one section of the settings into a record.</summary>
/// <example>
/// A subsystem declares its settings as a record with defaults, secrets marked:
/// <code>
/// public sealed record PushSettings
/// {
///     public string Host { get; init; } = "";
///     [Secret] public string Token { get; init; } = "";
/// }
///
/// // WOODENFISH__Push__Token=... in the environment, or --Push:Token ... on the command line
/// var push = configuration.GetSettings&lt;PushSettings&gt;("Push", masker);
/// </code>
/// </example>
public static class SettingsExtensions
{
    /// <summary>
    /// Binds the section to a new <typeparamref name="T"/> (its defaults where the section is
    /// silent) and registers every <see cref="SecretAttribute"/> string property's value with
    /// <paramref name="masker"/>, so no log line shows it.
    /// </summary>
    /// <exception cref="InvalidOperationException">A value does not convert to its property's type.</exception>
    public static T GetSettings<T>(this IConfiguration configuration, string section, SecretMasker masker)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(masker);
        var settings = configuration.GetSection(section).Get<T>() ?? new T();
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.IsDefined(typeof(SecretAttribute)) && property.GetValue(settings) is string secret)
            {
                masker.Register(secret);
            }
        }

        return settings;
    }
}
