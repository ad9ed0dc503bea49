using Microsoft.Extensions.Configuration;

namespace WoodenFish.Platform.Settings;

/// <summary>
/// The game's settings, later sources overriding earlier ones: <c>appsettings.json</c> beside the
/// program (optional), then the player's own <c>appsettings.json</c> in the per-user data folder
/// (optional: it survives an upgrade, which replaces the program's folder), then environment
/// variables <c>WOODENFISH__Section__Key</c>, then the command line (<c>--data-dir DIR</c>,
/// <c>--Section:Key value</c>).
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
    /// <param name="userDirectory">The per-user data folder, whose appsettings.json comes next; none when null or not there.</param>
    /// <exception cref="InvalidDataException">An appsettings.json is not valid JSON.</exception>
    public static IConfigurationRoot Build(string[] args, string? baseDirectory = null, string? userDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false);
        if (userDirectory is not null && Directory.Exists(userDirectory))
        {
            builder.AddJsonFile(new Microsoft.Extensions.FileProviders.PhysicalFileProvider(userDirectory), FileName, optional: true, reloadOnChange: false);
        }

        return builder
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args)
            .Build();
    }
}
