using Zarnok.Engine;

namespace Zarnok;

/// <summary>What kind of device and system the game runs on, as <see cref="PlatformToggle"/> asks it.</summary>
public readonly record struct PlatformInfo(
    bool mobile = false, bool console = false, bool iPhone = false, bool android = false, bool windows = false, bool mac = false,
    bool linux = false, bool ps4 = false, bool xboxOne = false, bool nintendoSwitch = false, bool webGL = false, bool editor = false)
{
    /// <summary>This process's platform, from the engine's device kind and the operating system; a development run counts as the editor.</summary>
    public static PlatformInfo Current => new(
        mobile: Application.isMobilePlatform, console: Application.isConsolePlatform,
        iPhone: OperatingSystem.IsIOS(), android: OperatingSystem.IsAndroid(),
        windows: OperatingSystem.IsWindows(), mac: OperatingSystem.IsMacOS(), linux: OperatingSystem.IsLinux(),
        editor: Application.isDevelopmentBuild);
}
