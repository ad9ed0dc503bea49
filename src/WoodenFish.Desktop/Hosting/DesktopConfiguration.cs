using Microsoft.Extensions.Configuration;

namespace WoodenFish.Desktop.Hosting;

/// <summary>
/// The game's settings: appsettings.json beside the program, then WOODENFISH__Section__Key
/// environment variables, then the command line (--Section:Key value).
/// </summary>
internal static class DesktopConfiguration
{
    public const string EnvironmentPrefix = "WOODENFISH__";

    /// <exception cref="FormatException">The command line has a key without a value.</exception>
    /// <exception cref="InvalidDataException">appsettings.json is not valid JSON.</exception>
    public static IConfigurationRoot Build(string[] args) =>
        new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args)
            .Build();
}
