using Microsoft.Extensions.Configuration;

namespace WoodenFish.Platform.Settings;

/// <summary>
/// The game's settings, later sources overriding earlier ones: <c>appsettings.json</c> beside the
/// program (optional), then environment variables <c>WOODENFISH__Section__Key</c>, then the
/// command line (<c>--data-dir DIR</c>, <c>--Section:Key value</c>).
/// </summary>
/// <remarks>
/// Secrets (the push token, say) belong in an environment variable, never in the repository's
/// appsettings.json; read them through <see cref="SettingsExtensions.GetSettings{T}"/> so the log masks them.
/// </remarks>
public static class GameConfiguration
{
    /// <summary>The prefix of the game's environment variables; <c>__</c> separates sections.</summary>
    public const string EnvironmentPrefix = "WOODENFISH__";

    /// <summary>The optional settings file beside the program.</summary>
    public const string FileName = "appsettings.json";

    /// <summary>Builds the settings from the three sources.</summary>
    /// <param name="args">The program's command line.</param>
    /// <param name="baseDirectory">Where appsettings.json is looked for; the program's folder by default.</param>
    /// <exception cref="InvalidDataException">appsettings.json is not valid JSON.</exception>
    public static IConfigurationRoot Build(string[] args, string? baseDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args)
            .Build();
    }
}
