namespace WoodenFish.Platform.Storage;

/// <summary>
/// Where the game keeps its files: the per-user application data folder + "WoodenFish",
/// unless <c>--data-dir DIR</c> says otherwise.
/// </summary>
/// <remarks>
/// Windows: <c>%APPDATA%\WoodenFish</c>. macOS: <c>~/Library/Application Support/WoodenFish</c>.
/// Linux: <c>$XDG_DATA_HOME/WoodenFish</c>, else <c>~/.local/share/WoodenFish</c>; saves are data,
/// not configuration, so not under ~/.config.
/// </remarks>
public static class DataDirectory
{
    /// <summary>The configuration key of the <c>--data-dir</c> option.</summary>
    public const string SettingKey = "data-dir";

    /// <summary>The folder's name under the per-user application data folder.</summary>
    public const string FolderName = "WoodenFish";

    /// <summary>The default data directory of this user on this OS.</summary>
    public static string DefaultPath =>
        Path.Combine(
            Environment.GetFolderPath(
                OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify),
            FolderName);

    /// <summary>The folder of the log files inside a data directory.</summary>
    public static string LogsPath(string dataDirectory) => Path.Combine(dataDirectory, "logs");

    /// <summary>The folder of the account service's avatar pictures: the one place a file: avatar may be read from.</summary>
    public static string AvatarsPath(string dataDirectory) => Path.Combine(dataDirectory, "avatars");

    /// <summary>
    /// The full path of <paramref name="overridePath"/> (the <c>--data-dir</c> value), or of the
    /// default when it is null or empty; the directory is created.
    /// </summary>
    public static string Resolve(string? overridePath)
    {
        var path = Path.GetFullPath(string.IsNullOrWhiteSpace(overridePath) ? DefaultPath : overridePath);
        Directory.CreateDirectory(path);
        return path;
    }
}
