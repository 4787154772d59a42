/*
 * Checks the two steps that settle where player data lives. DataFolder.Places works out a folder,
 * and on OSX possibly an earlier one, from a system name, a variable lookup, a home and an app
 * data path; its cases compare strings and need no disk. DataFolder.Choose then picks between such
 * a pair by what exists, so its cases use real folders under a scratch root that Dispose removes.
 */
using System.Runtime.InteropServices;

namespace Zarnok.Engine.Tests.Platform;

/// <summary>The data folder per system, from a made-up environment and home; nothing of the real user's is read or written.</summary>
public sealed class DataFolderTests : IDisposable
{
    private const string Home = "/home/ann";
    private const string Roaming = "/home/ann/AppData/Roaming";
    private readonly string root = Path.Combine(Path.GetTempPath(), "zarnok-datafolder-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Cases that create no folder leave root missing, and Directory.Delete would throw on it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Makes results comparable on a Windows host, where Path.Combine inserts backslashes, and
    /// gives null a printable form the test can match.
    /// </summary>
    private static string Slashes(string? path) => path?.Replace('\\', '/') ?? "(none)";

    /// <summary>
    /// A relative XDG path is ignored: relative/data falls back to the folder under home.
    /// </summary>
    [Theory]
    [InlineData("LINUX", "", "", "/home/ann/.local/share/zarnok", null)]
    [InlineData("LINUX", "XDG_DATA_HOME=/xdg/data", "", "/xdg/data/zarnok", null)]
    [InlineData("LINUX", "XDG_DATA_HOME=relative/data", "", "/home/ann/.local/share/zarnok", null)]
    [InlineData("LINUX", "ZARNOK_DATA_DIR=/games/zarnok XDG_DATA_HOME=/xdg/data", "", "/games/zarnok", null)]
    [InlineData("WINDOWS", "XDG_DATA_HOME=/xdg/data", Roaming, "/home/ann/AppData/Roaming/zarnok", null)]
    [InlineData("WINDOWS", "APPDATA=/profile/roaming", "", "/profile/roaming/zarnok", null)]
    [InlineData("WINDOWS", "", "", "/home/ann/AppData/Roaming/zarnok", null)]
    [InlineData("WINDOWS", "ZARNOK_DATA_DIR=/games/zarnok", Roaming, "/games/zarnok", null)]
    [InlineData("OSX", "", "", "/home/ann/Library/Application Support/Zarnok", "/home/ann/.config/zarnok")]
    [InlineData("OSX", "XDG_DATA_HOME=/xdg/data XDG_CONFIG_HOME=/xdg/config", "", "/home/ann/Library/Application Support/Zarnok", "/xdg/config/zarnok")]
    [InlineData("OSX", "XDG_CONFIG_HOME=relative", "", "/home/ann/Library/Application Support/Zarnok", "/home/ann/.config/zarnok")]
    [InlineData("OSX", "ZARNOK_DATA_DIR=/games/zarnok", "", "/games/zarnok", null)]
    [InlineData("FREEBSD", "", "", "/home/ann/.local/share/zarnok", null)]
    public void Each_system_has_its_own_place(string system, string environment, string appData, string folder, string? earlier)
    {
        // Turns "A=x B=y" into a lookup: entries split on spaces, so values cannot hold any, and
        // only the first equals sign divides name from value. Unset names yield null.
        var variables = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        var places = DataFolder.Places(OSPlatform.Create(system), name => variables.GetValueOrDefault(name), Home, appData);
        Assert.Equal(folder, Slashes(places.folder));
        Assert.Equal(earlier ?? "(none)", Slashes(places.earlier));
    }

    /// <summary>
    /// Only the case with the earlier folder alone picks it; when neither exists, the new place is
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData(false, false, "new")]
    [InlineData(false, true, "earlier")]
    [InlineData(true, true, "new")]
    [InlineData(true, false, "new")]
    public void An_earlier_builds_folder_is_kept_in_use_until_the_new_place_exists(bool newExists, bool earlierExists, string chosen)
    {
        var folder = Path.Combine(root, "Library", "Application Support", "Zarnok");
        var earlier = Path.Combine(root, ".config", "zarnok");
        if (newExists)
        {
            Directory.CreateDirectory(folder);
        }
        if (earlierExists)
        {
            Directory.CreateDirectory(earlier);
            File.WriteAllText(Path.Combine(earlier, "prefs.json"), "{}");
        }
        Assert.Equal(chosen == "new" ? folder : earlier, DataFolder.Choose(folder, earlier));
        Assert.Equal(folder, DataFolder.Choose(folder, null));
        // The old file must still be there: choosing must not move or delete it.
        Assert.Equal(earlierExists, File.Exists(Path.Combine(earlier, "prefs.json")));
    }
}
