using System.Runtime.InteropServices;

namespace Zarnok.Engine;

/// <summary>
/// Where the player's data lives, by each system's convention: $XDG_DATA_HOME/zarnok (or ~/.local/share/zarnok) on
/// Linux, %APPDATA%\zarnok on Windows, ~/Library/Application Support/Zarnok on macOS; ZARNOK_DATA_DIR names another.
/// </summary>
public static class DataFolder
{
    /// <summary>The environment variable that names the data folder outright.</summary>
    public const string Variable = "ZARNOK_DATA_DIR";

    /// <summary>
    /// The conventional folder on <paramref name="system"/> and the place earlier builds used there when it was
    /// another (macOS: ~/.config/zarnok), or null.
    /// </summary>
    public static (string folder, string? earlier) Places(OSPlatform system, Func<string, string?> environment, string home, string appData)
    {
        var named = environment(Variable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            return (Path.GetFullPath(named), null);
        }
        if (system == OSPlatform.Windows)
        {
            var roaming = !string.IsNullOrEmpty(appData) ? appData
                : environment("APPDATA") is { Length: > 0 } set ? set
                : Path.Combine(home, "AppData", "Roaming");
            return (Path.Combine(roaming, "zarnok"), null);
        }
        if (system == OSPlatform.OSX)
        {
            // Earlier builds took .NET's application-data folder, which on macOS is the XDG config folder.
            return (Path.Combine(home, "Library", "Application Support", "Zarnok"), Path.Combine(Rooted(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), "zarnok"));
        }
        return (Path.Combine(Rooted(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), "zarnok"), null);
    }

    /// <summary>
    /// The folder to use: an earlier build's folder as long as it exists and the conventional one does not (the player's
    /// progress, and the keychain entries named after that folder, stay where they are), else the conventional one.
    /// </summary>
    public static string Choose(string folder, string? earlier) =>
        earlier != null && !Directory.Exists(folder) && Directory.Exists(earlier) ? earlier : folder;

    /// <summary>The data folder on this system, without creating it.</summary>
    public static string ForThisSystem()
    {
        var system = OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        }
        var appData = system == OSPlatform.Windows ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : "";
        var (folder, earlier) = Places(system, Environment.GetEnvironmentVariable, home, appData);
        return Choose(folder, earlier);
    }

    // XDG says relative values are to be ignored.
    private static string? Rooted(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;
}
