/*
 * Starts the desktop program through WindowRun, has it write a screenshot and judges the picture
 * by sampling pixels instead of comparing it with a stored image. Shoot and ShootMenu launch it,
 * require exit code 0 and return the decoded Png. Near checks one pixel, Any looks for a matching
 * pixel in a rectangle, and Figure measures the avatar's green within a band of columns. The
 * coordinates are tied to the layout of the scenes, so moving something in a scene means moving
 * its samples here.
 */
namespace Zarnok.Desktop.Tests;

/// <summary>Starts the real window under a virtual display, renders each dev scene and checks colours where things are drawn.</summary>
public class WindowSmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarnok-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        Directory.Delete(folder, true);
        GC.SuppressFinalize(this);
    }

    private Png Shoot(string scene, string quality) => Shoot(scene, quality, 30, out _);

    /// <summary>
    /// Runs one scene and hands back its picture and the program's output. Exit code and file are
    /// checked before the picture is read, so a crash is reported with that output.
    /// </summary>
    private Png Shoot(string scene, string quality, int frames, out string output)
    {
        var file = Path.Combine(folder, $"{scene}-{quality}.png");
        (var code, output) = WindowRun.Run("--scene", scene, "--quality", quality, "--size", "1280x720", "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(file), "no screenshot written:\n" + output);
        var png = Png.Read(file);
        Assert.Equal((1280, 720), (png.width, png.height));
        return png;
    }

    /// <summary>
    /// Compares channel by channel, both ends of the tolerance included: for an expected red of 31
    /// and a tolerance of 6, 25 to 37 passes. One channel outside its range fails the check.
    /// </summary>
    private static void Near(Png png, int x, int y, (int r, int g, int b) expected, int tolerance, string what)
    {
        var c = png[x, y];
        Assert.True(Math.Abs(c.r - expected.r) <= tolerance && Math.Abs(c.g - expected.g) <= tolerance && Math.Abs(c.b - expected.b) <= tolerance,
            $"{what} at ({x}, {y}): expected about {expected}, got {c}");
    }

    /// <summary>
    /// Scans row by row and stops at the first match; x1 and y1 are exclusive, and an empty
    /// rectangle gives false. It suits text and particles, whose exact pixels may shift within a
    /// known area.
    /// </summary>
    private static bool Any(Png png, int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(png[x, y]))
                {
                    return true;
                }
            }
        }
        return false;
    }

    [XvfbTheory]
    [InlineData("Low")]
    [InlineData("High")]
    public void Gallery_shows_its_widgets(string quality)
    {
        var png = Shoot("gallery", quality);
        Near(png, 10, 10, (31, 36, 48), 6, "background");
        Near(png, 300, 325, (237, 240, 245), 8, "name field");
        Near(png, 200, 265, (66, 140, 242), 20, "slider fill");
        Near(png, 400, 603, (64, 115, 204), 20, "chosen entry of the open dropdown");
        Near(png, 1000, 660, (124, 62, 50), 20, "half-faded group");
        Assert.True(Any(png, 60, 465, 160, 495, c => c.r > 200 && c.g < 130), "red part of the score line");
        Assert.True(Any(png, 215, 465, 320, 495, c => c.b > 200 && c.r < 140), "blue part of the score line");
        Assert.True(Any(png, 60, 295, 200, 335, c => c.r < 60 && c.g < 60), "typed text in the name field");
    }

    [XvfbTheory]
    [InlineData("Low")]
    [InlineData("High")]
    public void Render_test_shows_sky_ground_and_lit_primitives(string quality)
    {
        var png = Shoot("render-test", quality);
        var sky = png[640, 30];
        Assert.True(sky.b > sky.r + 60, $"sky should be blue, got {sky}");
        var ground = png[640, 650];
        Assert.True(ground.g > ground.r + 20 && ground.g > ground.b + 20, $"ground should be green, got {ground}");
        var cube = png[440, 370];
        Assert.True(cube.r > 140 && cube.g < 80 && cube.b < 80, $"red cube, got {cube}");
        var sphere = png[570, 372];
        Assert.True(sphere.b > 140 && sphere.r < 90, $"blue sphere, got {sphere}");
        Assert.True(Any(png, 540, 160, 600, 320, c => c.r > 230 && c.g > 180), "bright fire particles above the sphere");
    }

    /// <summary>Top and bottom rows of the avatar's green in columns [x0, x1), and how many such pixels there are.</summary>
    private static (int top, int bottom, int count) Figure(Png png, int x0, int x1)
    {
        // With no match the result stays (int.MaxValue, -1, 0), so callers check count before they
        // use the rows.
        var (top, bottom, count) = (int.MaxValue, -1, 0);
        for (var y = 0; y < png.height; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = png[x, y];
                // Green must beat blue by more than 25 while red stays under 120: (60, 140, 90)
                // passes since 140 > 115, (60, 110, 90) does not.
                if (c.g > c.b + 25 && c.r < 120)
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                    count++;
                }
            }
        }
        return (top, bottom, count);
    }

    /// <summary>
    /// Passes no scene or size of its own, so the program's defaults apply unless args say
    /// otherwise. Calls within one test name the same data folder, so a second start meets whatever
    /// the first one left there.
    /// </summary>
    private Png ShootMenu(string name, params string[] args)
    {
        var file = Path.Combine(folder, name + ".png");
        var (code, output) = WindowRun.RunWithData(Path.Combine(folder, "data"), args.Concat(new[] { "--screenshot", file, "--frames", "30" }).ToArray());
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(file), "no screenshot written:\n" + output);
        return Png.Read(file);
    }

    [XvfbFact]
    public void Without_options_the_game_opens_on_the_menu_behind_its_splash_and_a_tab_can_be_opened_directly()
    {
        var splash = ShootMenu("first-start");
        Assert.True(Any(splash, 460, 280, 820, 370, c => c.r > 230 && c.g > 180 && c.b < 120), "the gold title of the splash");

        var menu = ShootMenu("weapons", "--menu-tab", "weapons");
        Near(menu, 1140, 690, (230, 115, 26), 30, "the play button");
        Assert.True(Figure(menu, 560, 720).count > 500, "the preview character on its stage");
        Assert.True(Any(menu, 135, 520, 290, 540, c => c.b > 200 && c.r < 120), "the damage bar of the shown weapon");
    }

    [XvfbFact]
    public void Poses_show_the_avatar_running_in_the_air_throwing_and_lying_dead()
    {
        var png = Shoot("poses", "High");
        var run = Figure(png, 220, 400);
        var air = Figure(png, 460, 620);
        var throwing = Figure(png, 740, 880);
        var dead = Figure(png, 920, 1120);
        // The counts come first, because a missing figure would carry Figure's starting values
        // into the row comparisons below and give a misleading message.
        foreach (var (what, f) in new[] { ("running", run), ("in the air", air), ("throwing", throwing), ("dead", dead) })
        {
            Assert.True(f.count > 200, $"the {what} figure is missing ({f.count} pixels)");
        }
        // Rows grow downwards, so a higher figure has a smaller bottom row: with the others' feet
        // at rows 500 and 505, the jumper's must lie above row 475.
        Assert.True(air.bottom < Math.Min(run.bottom, throwing.bottom) - 25, $"the jumper's feet (row {air.bottom}) should be well above the others' ({run.bottom}, {throwing.bottom})");
        // Lying flat means two things: fewer than 90 rows from top to bottom, and a top more than
        // 80 rows below the tops of both upright figures.
        Assert.True(dead.bottom - dead.top < 90 && dead.top > Math.Max(run.top, throwing.top) + 80, $"the dead figure should lie flat (rows {dead.top} to {dead.bottom})");
    }

    [XvfbFact]
    public void The_mesh_smoothing_scene_draws_all_eight_figures_however_many_triangles_they_have()
    {
        // level 3 of the avatar is half a million triangles: drawn only if the large parts were cut into pieces
        var png = Shoot("mesh-smoothing", "Medium", 3, out var output);

        // the engine's log, not the sound library's complaints about a machine without a sound card
        Assert.DoesNotContain(output.Split('\n'), line => line.StartsWith("error: ", StringComparison.Ordinal) || line.StartsWith("exception: ", StringComparison.Ordinal));
        // Each row of figures has its own band and threshold: a back window has 140 x 215 = 30100
        // pixels and needs more than 1500 green ones, a front window 140 x 305 = 42700 and more
        // than 3000.
        foreach (var (row, top, bottom) in new[] { ("back", 110, 325), ("front", 345, 650) })
        {
            for (var level = 0; level < 4; level++)
            {
                // The windows are 140 wide and start 250 apart, at 200, 450, 700 and 950; the 110
                // columns between them keep neighbouring figures from being counted together.
                var x0 = 200 + level * 250;
                var green = 0;
                for (var y = top; y < bottom; y++)
                {
                    for (var x = x0; x < x0 + 140; x++)
                    {
                        var c = png[x, y];
                        green += c.g > c.b + 25 && c.r < 120 ? 1 : 0;
                    }
                }
                Assert.True(green > (row == "back" ? 1500 : 3000), $"the {row} row's level {level} figure is missing ({green} pixels)");
            }
        }
    }

    [XvfbFact]
    public void The_contact_sheet_shows_avatars_and_weapons_drawn_from_their_models_and_uncut()
    {
        var file = Path.Combine(folder, "items.png");
        var (code, output) = WindowRun.Run("--contact-sheet", file);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Matches(@"\b[1-9]\d* pictures drawn from their models", output);
        var png = Png.Read(file);
        var background = (90, 96, 112);
        // The first avatars in their row, and the first weapon below (the sheet's fixed margins and rows).
        var cells = Enumerable.Range(0, 4).Select(i => (x: 10 + i * 138, y: 30, w: 128, h: 128)).Append((x: 10, y: 210, w: 256, h: 128));
        foreach (var (x0, y0, w, h) in cells)
        {
            // Counted over the whole cell for the share checked below: an avatar's 128 x 128 =
            // 16384 pixels must hold between 1311 and 8192 drawn ones.
            var drawn = 0;
            for (var y = y0; y < y0 + h; y++)
            {
                for (var x = x0; x < x0 + w; x++)
                {
                    var c = png[x, y];
                    // The distance from the background is the largest difference in any channel:
                    // (100, 96, 109) is off by 10, which counts as drawn yet is still accepted on
                    // the cell's border.
                    var off = Math.Max(Math.Abs(c.r - background.Item1), Math.Max(Math.Abs(c.g - background.Item2), Math.Abs(c.b - background.Item3)));
                    drawn += off > 6 ? 1 : 0;
                    if (x == x0 || y == y0 || x == x0 + w - 1 || y == y0 + h - 1)
                    {
                        Assert.True(off <= 12, $"the picture at ({x0}, {y0}) is cut at its edge ({x}, {y}): {c}");
                    }
                }
            }
            // A model fills part of its cell; the silhouettes' round plates would cover most of an avatar's.
            Assert.InRange(drawn / (float)(w * h), 0.08f, 0.5f);
        }
    }

    [XvfbTheory]
    [InlineData("--contact-sheet", "x.png --headless", "cannot run with --headless")]
    [InlineData("--quality", "Best", "no quality level")]
    [InlineData("--size", "wide", "--size")]
    [InlineData("--scene", "nowhere", "no scene")]
    public void Bad_options_are_refused_by_name(string option, string value, string message)
    {
        // The value is split at spaces so that one inline string can carry further options: the
        // first case becomes --contact-sheet x.png --headless --frames 1.
        var (code, output) = WindowRun.Run(value.Split(' ').Prepend(option).Append("--frames").Append("1").ToArray());
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }
}
