using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarnok.Engine;

/// <summary>Facts about the running program and the few things it asks of the operating system.</summary>
public static class Application
{
    private static readonly object gate = new();
    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public string? dataPath;
        public string? contentDir;
        public Action<string>? openUrlHandler;
        public Action? quitting;
        public bool isQuitting;
        public string version = "0.0.0";
        public int targetFrameRate = -1;
        public bool isFocused = true;
        public DeviceType deviceType = DefaultDeviceType();
        public bool isDevelopmentBuild = DevelopmentFromEnvironment();
    }

    private static string? dataPath { get => S.dataPath; set => S.dataPath = value; }
    private static string? contentDir { get => S.contentDir; set => S.contentDir = value; }

    /// <summary>
    /// Tests set this to capture URLs instead of launching a browser. When set, it receives every accepted URL.
    /// </summary>
    public static Action<string>? openUrlHandler { get => S.openUrlHandler; set => S.openUrlHandler = value; }

    /// <summary>Raised by <see cref="Quit"/> after the preferences are saved; the host decides what quitting means.</summary>
    public static event Action? quitting { add => S.quitting += value; remove => S.quitting -= value; }

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public static bool isQuitting { get => S.isQuitting; private set => S.isQuitting = value; }

    /// <summary>
    /// The kind of device this is: a phone or tablet where .NET says so, a desktop otherwise. A host that knows
    /// better (a console port) sets it at start-up; tests set it to play another device.
    /// </summary>
    public static DeviceType deviceType { get => S.deviceType; set => S.deviceType = value; }

    /// <summary>A phone or tablet: a touch device.</summary>
    public static bool isMobilePlatform => deviceType == DeviceType.Handheld;

    public static bool isConsolePlatform => deviceType == DeviceType.Console;

    /// <summary>
    /// A development run (ZARNOK_DEVELOPMENT=1 in the environment), this engine's stand-in for running inside an
    /// editor: development switches act only here.
    /// </summary>
    public static bool isDevelopmentBuild { get => S.isDevelopmentBuild; set => S.isDevelopmentBuild = value; }

    public static string platformName
    {
        get
        {
            if (OperatingSystem.IsWindows()) return "Windows";
            if (OperatingSystem.IsMacOS()) return "macOS";
            if (OperatingSystem.IsLinux()) return "Linux";
            if (OperatingSystem.IsAndroid()) return "Android";
            if (OperatingSystem.IsIOS()) return "iOS";
            return RuntimeInformation.OSDescription;
        }
    }

    /// <summary>The build's version, set by the host at start-up.</summary>
    public static string version { get => S.version; set => S.version = value; }

    /// <summary>The frame rate the host aims for; -1 lets it run free.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    /// <summary>Whether the window has the input focus; the host keeps it current.</summary>
    public static bool isFocused { get => S.isFocused; set => S.isFocused = value; }

    /// <summary>The per-user folder for saved data, created on first use.</summary>
    public static string persistentDataPath
    {
        get
        {
            lock (gate)
            {
                if (dataPath == null)
                {
                    var path = ResolveDataPath();
                    try
                    {
                        Directory.CreateDirectory(path);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new IOException($"could not create the data folder {path}: {e.Message}", e);
                    }
                    dataPath = path;
                }
                return dataPath;
            }
        }
    }

    /// <summary>
    /// The folder holding the game's content data: content/ next to the program, or the checkout's. Throws
    /// <see cref="DirectoryNotFoundException"/> naming every place looked in when there is none.
    /// </summary>
    public static string contentPath
    {
        get
        {
            lock (gate)
            {
                return contentDir ??= ResolveContentPath();
            }
        }
    }

    /// <summary>Points the data folder somewhere else (tests, or a host with a --data option); null re-resolves.</summary>
    public static void SetPersistentDataPath(string? path)
    {
        lock (gate)
        {
            if (path != null)
            {
                Directory.CreateDirectory(path);
                path = Path.GetFullPath(path);
            }
            dataPath = path;
        }
    }

    /// <summary>Points the content folder somewhere else; null re-resolves.</summary>
    public static void SetContentPath(string? path)
    {
        lock (gate)
        {
            contentDir = path == null ? null : Path.GetFullPath(path);
        }
    }

    private static DeviceType DefaultDeviceType() =>
        OperatingSystem.IsAndroid() || OperatingSystem.IsIOS() ? DeviceType.Handheld : DeviceType.Desktop;

    private static bool DevelopmentFromEnvironment() => Environment.GetEnvironmentVariable("ZARNOK_DEVELOPMENT") == "1";

    internal static string ResolveDataPath() => DataFolder.ForThisSystem();

    /// <summary>content/ next to the program, else above it (see <see cref="ContentFolder"/>); throws naming every place looked in.</summary>
    internal static string ResolveContentPath() =>
        ContentFolder.Find(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(ContentFolder.Variable));

    /// <summary>True for the URL kinds the game may hand to the browser or mail program.</summary>
    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }
        if (url.Any(char.IsControl))
        {
            return false;
        }
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto;
    }

    /// <summary>
    /// Opens a web or mail address with the system's handler; false (logged) when it was refused (only http,
    /// https and mailto are opened) or the system could not start a handler.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Debug.LogError($"OpenURL refused \"{url}\": only http, https and mailto addresses are opened");
            return false;
        }
        try
        {
            var handler = openUrlHandler;
            if (handler != null)
            {
                handler(url);
                return true;
            }
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                // The shell opens the URL with the default handler; no command line is built from it.
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var process = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"OpenURL could not open \"{url}\": {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the game to end: saves the preferences, sets <see cref="isQuitting"/> and raises <see cref="quitting"/>.</summary>
    public static void Quit()
    {
        isQuitting = true;
        PlayerPrefs.Save();
        try
        {
            S.quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>For tests: forget the quitting state, handlers and cached folders.</summary>
    public static void ResetForTests()
    {
        isQuitting = false;
        S.quitting = null;
        openUrlHandler = null;
        isFocused = true;
        targetFrameRate = -1;
        deviceType = DefaultDeviceType();
        isDevelopmentBuild = DevelopmentFromEnvironment();
        lock (gate)
        {
            dataPath = null;
            contentDir = null;
        }
    }
}
