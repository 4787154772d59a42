using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>The desktop program's composition root: reads the command line, wires the services and runs the host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.demo)
        {
            return HeadlessDemo.Run(args);
        }
        EngineLoop.Reset();
        DevScenes.Register();
        if (options.quality != null)
        {
            var index = FindQuality(options.quality);
            if (index < 0)
            {
                Console.Error.WriteLine($"error: no quality level \"{options.quality}\"; the levels are: {string.Join(", ", QualitySettings.names)}");
                return 2;
            }
            QualitySettings.SetQualityLevel(index, true);
        }
        var scene = options.scene ?? DevScenes.RenderTest;
        if (!SceneManager.HasScene(scene))
        {
            Console.Error.WriteLine($"error: no scene \"{scene}\"");
            return 2;
        }
        return options.headless ? HeadlessHost.Run(options, scene) : DesktopHost.Run(options, scene);
    }

    /// <summary>A level by name, ignoring case and spaces ("very high" and "VeryHigh" both find "Very High").</summary>
    public static int FindQuality(string name)
    {
        static string Key(string s) => s.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        var names = QualitySettings.names;
        for (var i = 0; i < names.Length; i++)
        {
            if (Key(names[i]) == Key(name))
            {
                return i;
            }
        }
        return -1;
    }
}
