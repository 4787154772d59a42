using Zarnok.Engine;

namespace Zarnok.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        var o = CommandLine.Parse(new[] { "--fullscreen", "--size", "1920x1080", "--scene", "gallery", "--quality", "Very High", "--screenshot", "a.png", "--frames", "12", "--headless" }, out var error);
        Assert.Null(error);
        Assert.True(o.fullscreen && o.headless);
        Assert.Equal((1920, 1080), (o.width, o.height));
        Assert.Equal(("gallery", "Very High", "a.png", 12), (o.scene, o.quality, o.screenshot, o.frames));
    }

    [Theory]
    [InlineData("--size", "1280", "--size")]
    [InlineData("--size", "10x10", "--size")]
    [InlineData("--size", "-5x700", "--size")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "many", "--frames")]
    [InlineData("--screenshot", null, "--screenshot")]
    [InlineData("--scene", null, "--scene")]
    [InlineData("--contact-sheet", null, "--contact-sheet")]
    [InlineData("--wat", null, "unknown option \"--wat\"")]
    public void Bad_options_name_what_was_wrong(string option, string? value, string expected)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("Very Low", 0)]
    [InlineData("verylow", 0)]
    [InlineData("HIGH", 3)]
    [InlineData("VeryHigh", 4)]
    [InlineData("Ultra", 5)]
    [InlineData("Extreme", -1)]
    public void Quality_names_are_found_ignoring_case_and_spaces(string name, int index)
    {
        EngineLoop.Reset();
        var problems = new List<ContentProblem>();
        QualityTable.Read(Path.Combine(Application.contentPath, PersistenceSettings.FileName), "settings.json", problems)!.Apply();
        Assert.Empty(problems);
        Assert.Equal(index, Program.FindQuality(name));
    }

    [Fact]
    public void The_build_has_a_version_of_its_own_which_the_version_option_asks_for()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", Program.BuildVersion());
        Assert.NotEqual("0.0.0", Program.BuildVersion());
        Assert.True(CommandLine.Parse(new[] { "--version" }, out var error).version);
        Assert.Null(error);
    }
}
