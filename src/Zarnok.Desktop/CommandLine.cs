using System.Globalization;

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

    /// <summary>Wait for the display's refresh (off for benchmarks).</summary>
    public bool vsync = true;
    public string? roomServer;
    public string? accountServer;
    public string? exportSounds;

    /// <summary>Write the item contact sheet with model pictures to this PNG and exit (needs the window).</summary>
    public string? contactSheet;

    /// <summary>Play the map of --scene offline with this many idle characters of the other team in front of the player.</summary>
    public int? dummies;

    /// <summary>With --dummies: drop a live grenade between the dummies once they stand (development).</summary>
    public bool grenade;

    /// <summary>Starting dynamic-resolution factor for the 3D view (1 = full size).</summary>
    public float renderScale = 1f;

    public const string Usage = """
        usage: Zarnok.Desktop [options]
          --windowed | --fullscreen   window mode (windowed by default)
          --size WxH                  window size in pixels (default 1280x720)
          --headless                  run without a window
          --screenshot FILE           render, save a PNG and exit (with --frames N, default 60)
          --frames N                  stop after N frames
          --scene NAME                start in a scene (gallery, render-test, poses, viewer, a map, ...)
          --quality NAME              quality level: "Very Low", Low, Medium, High, "Very High", Ultra
          --dummies N                 play the map of --scene offline, N idle opponents in front of the player
          --grenade                   with --dummies: drop a live grenade between the dummies
          --touch                     show the on-screen control panel
          --room-server HOST:PORT     use a room service instead of the built-in one
          --account-server URL        use an account service instead of the built-in one
          --render-scale F            draw the 3D view at F (0.1 to 1) of the window size
          --export-sounds DIR         write the synthesised sounds as WAV files and exit
          --contact-sheet FILE        draw every item image, avatars and weapons from their models, to a PNG and exit
          --demo                      the headless engine demo
          --check-content             load every content file, resolve every name, print each problem
          --version                   print the build's version and exit
        """;

    public static CommandLine Parse(string[] args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--windowed":
                    o.fullscreen = false;
                    break;
                case "--fullscreen":
                    o.fullscreen = true;
                    break;
                case "--headless":
                    o.headless = true;
                    break;
                case "--grenade":
                    o.grenade = true;
                    break;
                case "--touch":
                    o.touch = true;
                    break;
                case "--demo":
                    o.demo = true;
                    break;
                case "--version":
                    o.version = true;
                    break;
                case "--check-content":
                    o.checkContent = true;
                    break;
                case "--seconds":
                    Next(); // the demo's own option
                    break;
                case "--size":
                {
                    var v = Next();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                    {
                        error = $"--size wants WIDTHxHEIGHT in pixels (64 to 16384), got \"{v}\"";
                        return o;
                    }
                    o.width = w;
                    o.height = h;
                    break;
                }
                case "--screenshot":
                    o.screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.screenshot))
                    {
                        error = "--screenshot wants a file name";
                        return o;
                    }
                    break;
                case "--dummies":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 11)
                    {
                        error = $"--dummies wants a whole number from 0 to 11, got \"{v}\"";
                        return o;
                    }
                    o.dummies = n;
                    break;
                }
                case "--frames":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames wants a positive whole number, got \"{v}\"";
                        return o;
                    }
                    o.frames = n;
                    break;
                }
                case "--scene":
                    o.scene = Next();
                    if (string.IsNullOrWhiteSpace(o.scene))
                    {
                        error = "--scene wants a scene name";
                        return o;
                    }
                    break;
                case "--quality":
                    o.quality = Next();
                    if (string.IsNullOrWhiteSpace(o.quality))
                    {
                        error = "--quality wants a level name";
                        return o;
                    }
                    break;
                case "--room-server":
                    o.roomServer = Next();
                    break;
                case "--render-scale":
                {
                    var v = Next();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < 0.1f || f > 1f)
                    {
                        error = $"--render-scale wants a number from 0.1 to 1, got \"{v}\"";
                        return o;
                    }
                    o.renderScale = f;
                    break;
                }
                case "--export-sounds":
                    o.exportSounds = Next();
                    if (string.IsNullOrWhiteSpace(o.exportSounds))
                    {
                        error = "--export-sounds wants a folder";
                        return o;
                    }
                    break;
                case "--contact-sheet":
                    o.contactSheet = Next();
                    if (string.IsNullOrWhiteSpace(o.contactSheet))
                    {
                        error = "--contact-sheet wants a file name";
                        return o;
                    }
                    break;
                case "--account-server":
                    o.accountServer = Next();
                    break;
                default:
                    error = $"unknown option \"{a}\"";
                    return o;
            }
        }
        return o;
    }
}
