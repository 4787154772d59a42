using System.Globalization;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>The desktop program's options. <see cref="Parse"/> names the option that was wrong.</summary>
public sealed class CommandLine
{
    public bool fullscreen;
    public int width = 1280;
    public int height = 720;
    public bool headless;
    public string? screenshot;
    public int? frames;
    public string? scene;
    public string? quality;
    public bool touch;
    public bool demo;
    public bool checkContent;
    public bool version;

    /// <summary>Play the map of --scene offline with this many idle characters of the other team in front of the player.</summary>
    public int? dummies;

    /// <summary>Game time the headless demo runs for, in seconds.</summary>
    public float demoSeconds = 5f;

    /// <summary>Wait for the display's refresh (off for benchmarks).</summary>
    public bool vsync = true;
    public string? roomServer;
    public string? accountServer;
    public string? exportSounds;

    /// <summary>Write the item contact sheet with model pictures to this PNG and exit (needs the window).</summary>
    public string? contactSheet;

    /// <summary>Join (or create) a public room on the room service and play it.</summary>
    public bool quickMatch;

    /// <summary>Join a private room by this name, creating it when there is none.</summary>
    public string? privateMatch;

    /// <summary>The region of a private match ("Auto": the best one).</summary>
    public string? region;

    /// <summary>With --dummies: drop a live grenade between the dummies once they stand (development).</summary>
    public bool grenade;

    /// <summary>Development: the match length in seconds instead of the scene's.</summary>
    public int? matchTime;

    /// <summary>Development: the advertising platform fills no advert.</summary>
    public bool noAds;

    /// <summary>Development: the wait for players before a match, in seconds.</summary>
    public int? waitTime;

    /// <summary>Development: the player's coins and grade, written to the store when the menu first opens.</summary>
    public int? coins;
    public int? grade;

    /// <summary>Development: the local player is killed by an opponent this many seconds after the match starts.</summary>
    public float? dieAfter;

    /// <summary>Development: the local player kills an opponent this many seconds after the match starts.</summary>
    public float? killAfter;

    /// <summary>Development: show an advert of this kind (banner, interstitial, rewarded) once it has loaded.</summary>
    public string? showAd;

    /// <summary>Development: open the menu on this tab or window (see <see cref="MenuTab"/>), without the splash.</summary>
    public string? menuTab;

    /// <summary>Starting dynamic-resolution factor for the 3D view (1 = full size).</summary>
    public float renderScale = 1f;

    /// <summary>With --dummies: open the settings panel once the match stands (development).</summary>
    public bool settings;

    /// <summary>With --dummies: show the dynamic-resolution figures over the view (development).</summary>
    public bool resolutionDebug;

    /// <summary>Subdivide and smooth this model of the content (by name) or .glb file into <see cref="smoothMeshOutput"/>, then exit.</summary>
    public string? smoothMeshInput;

    /// <summary>The .glb file the smoothed mesh is written to.</summary>
    public string? smoothMeshOutput;

    /// <summary>With --smooth-mesh: subdivision levels.</summary>
    public int smoothLevels = 2;

    /// <summary>With --smooth-mesh: smoothing strength after each level, 0 to 1.</summary>
    public float smoothing = 0.5f;

    /// <summary>With --smooth-mesh: edges whose faces meet at more than this many degrees stay hard.</summary>
    public float creaseAngle = 60f;

    /// <summary>--help was given: print <see cref="Usage"/> and exit.</summary>
    public bool help;

    // Every option, once: a new one is one more entry here and a field above.
    private static readonly OptionTable table = new OptionTable("Zarnok, a third-person team shooter: the desktop game and its development scenes.")
        .Flag("--windowed", "play in a window (the default)", o => o.fullscreen = false)
        .Flag("--fullscreen", "play full screen", o => o.fullscreen = true)
        .Value<(int, int)>("--size", "WxH", "window size in pixels (default 1280x720)", "WIDTHxHEIGHT in pixels (64 to 16384)", ReadSize, (o, s) => (o.width, o.height) = s)
        .Flag("--headless", "run without a window", o => o.headless = true)
        .Text("--screenshot", "FILE", "render, save a PNG and exit (after --frames N, default 60)", "a file name", (o, v) => o.screenshot = v)
        .Value<int>("--frames", "N", "stop after N frames", "a positive whole number", ReadFrames, (o, v) => o.frames = v)
        .Text("--scene", "NAME", "start in a scene (gallery, render-test, poses, viewer, mesh-smoothing, a map, ...)", "a scene name", (o, v) => o.scene = v)
        .Text("--quality", "NAME", "quality level: \"Very Low\", Low, Medium, High, \"Very High\", Ultra", "a level name", (o, v) => o.quality = v)
        .Value<int>("--dummies", "N", "play the map of --scene offline, N idle opponents in front of the player", "a whole number from 0 to 11", ReadDummies, (o, v) => o.dummies = v)
        .Flag("--quick-match", "join or create a public room and play (bots fill it in the countdown)", o => o.quickMatch = true)
        .Text("--private", "NAME", "join the private room NAME, or create it", "a room name", (o, v) => o.privateMatch = v)
        .Text("--region", "CODE", "the region of a private match (eu, us, ...; default Auto: the best one)", "a region code", (o, v) => o.region = v)
        .Value<string>("--menu-tab", "TAB", "open the menu on a tab or window: " + string.Join(", ", MenuTab.Names), "one of " + string.Join(", ", MenuTab.Names), ReadMenuTab, (o, v) => o.menuTab = v)
        .Flag("--grenade", "with --dummies: drop a live grenade between the dummies", o => o.grenade = true)
        .Flag("--no-ads", "development: the simulated advertising platform fills no advert", o => o.noAds = true)
        .Value<int>("--wait", "S", "development: players are awaited S seconds before a match starts (bots come in the last 10)", "a whole number of seconds from 1 to 30000", ReadMatchTime, (o, v) => o.waitTime = v)
        .Value<int>("--match-time", "S", "development: the match lasts S seconds", "a whole number of seconds from 1 to 30000", ReadMatchTime, (o, v) => o.matchTime = v)
        .Value<int>("--coins", "N", "development: the player holds N coins (written to the store when the menu opens)", "a whole number from 0 to 10000000", ReadCoins, (o, v) => o.coins = v)
        .Value<int>("--grade", "N", "development: the player is at level N (written to the store when the menu opens)", "a whole number from 1 to 100", ReadGrade, (o, v) => o.grade = v)
        .Value<float>("--die", "S", "development: an opponent kills the local player S seconds into the match", "a number of seconds", ReadSeconds, (o, v) => o.dieAfter = v)
        .Value<float>("--kill", "S", "development: the local player kills an opponent S seconds into the match", "a number of seconds", ReadSeconds, (o, v) => o.killAfter = v)
        .Flag("--settings", "with --dummies: open the settings panel", o => o.settings = true)
        .Flag("--resolution-debug", "with --dummies: show the dynamic-resolution figures (--render-scale caps the scale)", o => o.resolutionDebug = true)
        .Flag("--touch", "show the on-screen control panel in matches, the mouse acting as one finger", o => o.touch = true)
        .Text("--room-server", "HOST:PORT", "use a room service instead of the built-in one", "HOST:PORT", (o, v) => o.roomServer = v)
        .Text("--account-server", "URL", "use an account service instead of the built-in one", "an http or https address", (o, v) => o.accountServer = v)
        .Value<float>("--render-scale", "F", "draw the 3D view at F (0.1 to 1) of the window size", "a number from 0.1 to 1", ReadRenderScale, (o, v) => o.renderScale = v)
        .Text("--export-sounds", "DIR", "write the synthesised sounds as WAV files and exit", "a folder", (o, v) => o.exportSounds = v)
        .Text("--contact-sheet", "FILE", "draw every item image (avatars and weapons from their models) to a PNG and exit", "a file name", (o, v) => o.contactSheet = v)
        .Value<string>("--show-ad", "KIND", "show a test advert (banner, interstitial, rewarded) once loaded", "banner, interstitial or rewarded", ReadAdKind, (o, v) => o.showAd = v)
        .Pair("--smooth-mesh", "IN OUT", "subdivide and smooth a content model (by name, e.g. Avatar_Rookie) or a .glb file into the .glb file OUT and exit", "a model name or .glb file, then the .glb file to write", (o, i, w) => (o.smoothMeshInput, o.smoothMeshOutput) = (i, w))
        .Value<int>("--levels", "N", "with --smooth-mesh: subdivision levels, each four times the triangles (0 to 5, default 2)", "a whole number from 0 to 5", ReadLevels, (o, v) => o.smoothLevels = v)
        .Value<float>("--smoothing", "S", "with --smooth-mesh: smoothing strength after each level (0 to 1, default 0.5)", "a number from 0 to 1", ReadUnit, (o, v) => o.smoothing = v)
        .Value<float>("--crease-angle", "DEG", "with --smooth-mesh: edges whose faces meet at more than DEG degrees stay hard (0 to 180, default 60)", "a number of degrees from 0 to 180", ReadAngle, (o, v) => o.creaseAngle = v)
        .Flag("--demo", "the headless engine demo", o => o.demo = true)
        .Value<float>("--seconds", "S", "game time the demo runs for (default 5)", "a number of seconds", ReadSeconds, (o, v) => o.demoSeconds = v)
        .Flag("--check-content", "load every content file, resolve every name, print each problem", o => o.checkContent = true)
        .Flag("--version", "print the build's version and exit", o => o.version = true);

    /// <summary>The help text: usage and one line per option.</summary>
    public static string Usage => table.Usage();

    /// <summary>The end of the help text: where the player's data and the content are on this system.</summary>
    public static string Files(string dataFolder, string contentFolder)
    {
        var nl = Environment.NewLine;
        return $"{nl}Files:{nl}"
            + $"  player data (progress, settings, key bindings, the built-in account service's accounts): {dataFolder}{nl}"
            + $"    {DataFolder.Variable}=FOLDER keeps it elsewhere{nl}"
            + $"  content (catalog, maps, models, settings.json): {contentFolder.Replace(nl, nl + "    ")}{nl}"
            + $"    {ContentFolder.Variable}=FOLDER reads another{nl}";
    }

    public static CommandLine Parse(string[] args, out string? error) => table.Parse(args, out error);

    private static bool ReadSize(string text, out (int, int) size)
    {
        var parts = text.Split('x', 'X');
        size = default;
        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 16384 || h > 16384)
        {
            return false;
        }
        size = (w, h);
        return true;
    }

    private static bool ReadAdKind(string text, out string kind)
    {
        kind = text;
        return text is "banner" or "interstitial" or "rewarded";
    }

    private static bool ReadMenuTab(string text, out string tab)
    {
        tab = text;
        return MenuTab.Names.Contains(text);
    }

    private static bool ReadDummies(string text, out int dummies) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out dummies) && dummies <= 11;

    private static bool ReadMatchTime(string text, out int seconds) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seconds) && seconds is >= 1 and <= 30000;

    private static bool ReadCoins(string text, out int coins) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out coins) && coins <= 10_000_000;

    private static bool ReadGrade(string text, out int grade) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out grade) && grade is >= 1 and <= 100;

    private static bool ReadFrames(string text, out int frames) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames >= 1;

    private static bool ReadRenderScale(string text, out float scale) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) && float.IsFinite(scale) && scale >= 0.1f && scale <= 1f;

    private static bool ReadLevels(string text, out int levels) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out levels) && levels <= MeshSubdivision.MaxLevels;

    private static bool ReadUnit(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value is >= 0f and <= 1f;

    private static bool ReadAngle(string text, out float degrees) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out degrees) && degrees is >= 0f and <= 180f;

    private static bool ReadSeconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0f;
}
