using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>Runs the engine without a window or sound: a fixed 60 Hz clock, for servers, bots and checks.</summary>
public static class HeadlessHost
{
    public static int Run(CommandLine options, string scene)
    {
        Time.UseManualClock();
        Program.StartScene(options, scene);
        var frames = 0;
        while (!Application.isQuitting && !StopSignal.Requested && (options.frames == null || frames < options.frames))
        {
            Input.BeginFrame();
            EngineLoop.Tick(1f / 60f);
            frames++;
        }
        Console.WriteLine($"headless: {frames} frames of \"{scene}\"");
        return 0;
    }
}
