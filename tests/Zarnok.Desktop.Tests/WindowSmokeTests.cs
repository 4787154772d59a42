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

    private Png Shoot(string scene, string quality)
    {
        var file = Path.Combine(folder, $"{scene}-{quality}.png");
        var (code, output) = WindowRun.Run("--scene", scene, "--quality", quality, "--size", "1280x720", "--screenshot", file, "--frames", "30");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(file), "no screenshot written:\n" + output);
        var png = Png.Read(file);
        Assert.Equal((1280, 720), (png.width, png.height));
        return png;
    }

    private static void Near(Png png, int x, int y, (int r, int g, int b) expected, int tolerance, string what)
    {
        var c = png[x, y];
        Assert.True(Math.Abs(c.r - expected.r) <= tolerance && Math.Abs(c.g - expected.g) <= tolerance && Math.Abs(c.b - expected.b) <= tolerance,
            $"{what} at ({x}, {y}): expected about {expected}, got {c}");
    }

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

    [XvfbTheory]
    [InlineData("--quality", "Best", "no quality level")]
    [InlineData("--size", "wide", "--size")]
    [InlineData("--scene", "nowhere", "no scene")]
    public void Bad_options_are_refused_by_name(string option, string value, string message)
    {
        var (code, output) = WindowRun.Run(option, value, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }
}
