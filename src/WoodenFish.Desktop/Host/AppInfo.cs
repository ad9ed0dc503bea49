using System.Reflection;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// Who the program says it is to the desktop. <see cref="Id"/> is also the base name of the
/// Linux package's .desktop file and its StartupWMClass, so docks and Wayland compositors
/// match the window to its icon and name.
/// </summary>
public static class AppInfo
{
    public const string Id = "io.github.woodenfish.WoodenFish";

    public const string Name = "木鱼修仙";

    /// <summary>The build's version (Directory.Build.props), as the splash shows it.</summary>
    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
