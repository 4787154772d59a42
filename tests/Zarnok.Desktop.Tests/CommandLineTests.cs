/*
 * Checks the desktop program's command line: how arguments become options, what bad ones are told,
 * the help text and the exit codes, and also the lookup of quality names and the build's version.
 * CommandLine.Parse returns the options and hands back an error text, which is null when all went
 * well. The table EveryOption serves two tests, once as cases for the fields that options set and
 * once as the list of names the help must show. A row with a new name therefore also needs a line
 * in the help and a higher count in that test.
 */
using Zarnok.Engine;

namespace Zarnok.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        // Options without a value stand first and last, around those that take one. "Very High" is
        // a single argument, as a shell passes it on when it is quoted.
        var o = CommandLine.Parse(new[] { "--fullscreen", "--size", "1920x1080", "--scene", "gallery", "--quality", "Very High", "--screenshot", "a.png", "--frames", "12", "--headless" }, out var error);
        Assert.Null(error);
        Assert.True(o.fullscreen && o.headless);
        Assert.Equal((1920, 1080), (o.width, o.height));
        Assert.Equal(("gallery", "Very High", "a.png", 12), (o.scene, o.quality, o.screenshot, o.frames));
    }

    /// <summary>
    /// Each row has an option, what follows it, and a part of the message that must come back. Null
    /// means that the command line ends after the option. The short parts ask only that the option
    /// is named; the longer ones hold the wording too.
    /// </summary>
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
    [InlineData("--scene", "--headless", "--scene wants a scene name")] // the next option is not a value
    [InlineData("--render-scale", "2", "--render-scale wants a number from 0.1 to 1, got \"2\"")]
    [InlineData("--seconds", "soon", "--seconds")]
    [InlineData("--room-server", null, "--room-server wants HOST:PORT")]
    [InlineData("--headless", "High", "unexpected argument \"High\"")]
    [InlineData("--menu-tab", "shop", "--menu-tab wants one of avatars")]
    [InlineData("--smooth-mesh", "Avatar_Rookie", "--smooth-mesh wants a model name or .glb file, then the .glb file to write")]
    [InlineData("--smooth-mesh", "Avatar_Rookie --levels 2", "--smooth-mesh wants a model name or .glb file, then the .glb file to write")]
    [InlineData("--levels", "6", "--levels wants a whole number from 0 to 5, got \"6\"")]
    [InlineData("--smoothing", "1.5", "--smoothing wants a number from 0 to 1")]
    [InlineData("--crease-angle", "-5", "--crease-angle wants a number of degrees from 0 to 180")]
    [InlineData("--coins", "-5", "--coins wants a whole number from 0 to 10000000")]
    [InlineData("--grade", "0", "--grade wants a whole number from 1 to 100")]
    public void Bad_options_name_what_was_wrong(string option, string? value, string expected)
    {
        // Splits the value at spaces, so one row can stand for several arguments. "Avatar_Rookie
        // --levels 2" becomes three after --smooth-mesh, where the second file is missing and the
        // next option must not be taken for it.
        var args = value == null ? new[] { option } : new[] { option }.Concat(value.Split(' ')).ToArray();
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    // Every option the program has, with a good value: the names are what scripts and the README use.
    public static TheoryData<string[], string, string> EveryOption => new()
    {
        { ["--fullscreen", "--windowed"], nameof(CommandLine.fullscreen), "False" },
        { ["--fullscreen"], nameof(CommandLine.fullscreen), "True" },
        { ["--size", "800x600"], nameof(CommandLine.width), "800" },
        { ["--size", "800X600"], nameof(CommandLine.height), "600" },
        { ["--headless"], nameof(CommandLine.headless), "True" },
        { ["--screenshot", "shot.png"], nameof(CommandLine.screenshot), "shot.png" },
        { ["--frames", "60"], nameof(CommandLine.frames), "60" },
        { ["--scene", "TDM_Forest"], nameof(CommandLine.scene), "TDM_Forest" },
        { ["--quality", "Ultra"], nameof(CommandLine.quality), "Ultra" },
        { ["--touch"], nameof(CommandLine.touch), "True" },
        { ["--room-server", "127.0.0.1:5055"], nameof(CommandLine.roomServer), "127.0.0.1:5055" },
        { ["--account-server", "http://127.0.0.1:5080"], nameof(CommandLine.accountServer), "http://127.0.0.1:5080" },
        { ["--render-scale", "0.5"], nameof(CommandLine.renderScale), "0.5" },
        { ["--export-sounds", "sounds"], nameof(CommandLine.exportSounds), "sounds" },
        { ["--contact-sheet", "items.png"], nameof(CommandLine.contactSheet), "items.png" },
        { ["--menu-tab", "perks"], nameof(CommandLine.menuTab), "perks" },
        { ["--coins", "1070"], nameof(CommandLine.coins), "1070" },
        { ["--grade", "7"], nameof(CommandLine.grade), "7" },
        { ["--demo"], nameof(CommandLine.demo), "True" },
        { ["--seconds", "2.5"], nameof(CommandLine.demoSeconds), "2.5" },
        { ["--check-content"], nameof(CommandLine.checkContent), "True" },
        { ["--smooth-mesh", "Avatar_Rookie", "rookie.glb"], nameof(CommandLine.smoothMeshInput), "Avatar_Rookie" },
        { ["--smooth-mesh", "a.glb", "b.glb", "--smooth-mesh", "c.glb", "d.glb"], nameof(CommandLine.smoothMeshOutput), "d.glb" },
        { ["--levels", "3"], nameof(CommandLine.smoothLevels), "3" },
        { ["--smoothing", "0.25"], nameof(CommandLine.smoothing), "0.25" },
        { ["--crease-angle", "180"], nameof(CommandLine.creaseAngle), "180" },
        { ["--help"], nameof(CommandLine.help), "True" },
        { ["--size", "800x600", "--size", "1024x768"], nameof(CommandLine.width), "1024" }, // the last one counts
        { ["--frames=12"], nameof(CommandLine.frames), "12" },
        { ["--screenshot", "@shot.png"], nameof(CommandLine.screenshot), "@shot.png" }, // a name, not a file of arguments
    };

    [Theory]
    [MemberData(nameof(EveryOption))]
    public void Each_option_sets_what_it_names(string[] args, string field, string expected)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        // GetField finds public fields only. If one became a property, nameof would still compile,
        // but the lookup would give null and the test would fail here.
        var value = typeof(CommandLine).GetField(field)!.GetValue(o);
        // The invariant culture keeps 0.5 as "0.5" on a machine that writes decimals with a comma.
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Nothing_given_means_the_defaults()
    {
        var o = CommandLine.Parse([], out var error);
        Assert.Null(error);
        Assert.False(o.fullscreen || o.headless || o.touch || o.demo || o.checkContent || o.help);
        Assert.Equal((1280, 720, 1f, 5f), (o.width, o.height, o.renderScale, o.demoSeconds));
        // Null stands for no number given. It cannot be confused with a number from the command
        // line, where 0 is refused.
        Assert.Null(o.frames);
    }

    [Fact]
    public void Help_has_a_line_for_every_option()
    {
        // "  -?, -h, --help   Show help": the names before the gap, each without its value.
        var named = CommandLine.Usage.Split('\n')
            .Select(l => l.Trim().Split("  ", 2)[0].Split(", ").Select(n => n.Split(' ')[0]).ToList())
            .ToList();
        // Gathers the option names from the arguments of the table: values are dropped because
        // they lack the two dashes, "--frames=12" is cut to "--frames", and names used in several
        // rows count once.
        var names = EveryOption.SelectMany(row => (string[])row[0]).Where(a => a.StartsWith("--", StringComparison.Ordinal)).Select(a => a.Split('=')[0]).Distinct().ToList();
        // Guards the list itself: if the filter above lost names, the check below would pass on
        // fewer options than there are.
        Assert.Equal(25, names.Count);
        // The line is a list of names here, so Contains compares whole names and not parts of
        // them. Single also fails when two lines of the help name the same option.
        Assert.All(names, name => Assert.Single(named, line => line.Contains(name)));
    }

    [Theory]
    [InlineData(new[] { "--wat" }, 2)]
    [InlineData(new[] { "--frames", "0" }, 2)]
    [InlineData(new[] { "--size" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "-h" }, 0)]
    public void The_program_exits_with_2_on_a_bad_command_line_and_0_after_help(string[] args, int code)
    {
        // Main runs inside the test process, so for these arguments it has to return its code and
        // not end the process.
        Assert.Equal(code, Program.Main(args));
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
        // FindQuality takes only a name and searches the levels in force, so the order matters:
        // reset the engine, read the program's own settings file, apply its table, and only then
        // look up. The expected numbers are positions in that table, from 0 for "Very Low" to 5
        // for "Ultra", with -1 for a name it does not have.
        EngineLoop.Reset();
        var problems = new List<ContentProblem>();
        QualityTable.Read(Path.Combine(Application.contentPath, PersistenceSettings.FileName), "settings.json", problems)!.Apply();
        // Makes sure the table was read without complaints, so that a wrong position below is not
        // the result of a bad settings file.
        Assert.Empty(problems);
        Assert.Equal(index, Program.FindQuality(name));
    }

    [Fact]
    public void The_build_has_a_version_of_its_own_which_the_version_option_asks_for()
    {
        // Three whole numbers and nothing after them; a version with a suffix such as "1.2.3-beta"
        // would fail.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Program.BuildVersion());
        // "0.0.0" has the right form and would pass the pattern, so it is ruled out separately.
        Assert.NotEqual("0.0.0", Program.BuildVersion());
        Assert.True(CommandLine.Parse(new[] { "--version" }, out var error).version);
        Assert.Null(error);
    }
}
