using System.Diagnostics;
using Zarnok.Desktop;
using Zarnok.Engine;
using Zarnok.RenderBench;

// Render stress benchmark: 2,000 lit cubes and 300 particles at 1280x720, at "Low" and at "High".
// Run under a display, e.g.: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Zarnok.RenderBench
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
Console.WriteLine($"render bench: {StressScene.Cubes} cubes, {StressScene.Particles} particles, 1280x720, {frames} frames per level (first 30 not counted)");

// One world, as the game runs it.
World.RunAlone("render bench");

// the draw list alone, without a window: what preparing costs and whether it allocates
EngineLoop.Reset();
Time.UseManualClock();
SceneManager.RegisterScene(StressScene.Name, _ => StressScene.Build());
SceneManager.LoadScene(StressScene.Name);
EngineLoop.Tick(1f / 60f);
var list = new DrawList();
var cam = Camera.main!;
for (var i = 0; i < 50; i++)
{
    list.Build(cam, 1000f, true);
}
var before = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
const int builds = 500;
for (var i = 0; i < builds; i++)
{
    list.Build(cam, 1000f, true);
}
var perBuild = sw.Elapsed.TotalMilliseconds / builds;
var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)builds;
Console.WriteLine($"  headless draw list: {perBuild:0.000} ms per build of {list.objectCount} objects in {list.batchCount} batches, {bytes:0} bytes allocated per build");

// a frame of the engine's models without a window (UI routing, key bindings, particles, trails): bytes allocated per frame
foreach (var scene in new[] { DevScenes.Gallery, DevScenes.RenderTest })
{
    EngineLoop.Reset();
    Time.UseManualClock();
    DevScenes.Register();
    SceneManager.LoadScene(scene);
    var frameNo = 0;
    void Frame()
    {
        Input.BeginFrame();
        Input.SetMousePosition(new System.Numerics.Vector2(200 + frameNo % 400, 300 + frameNo % 200));
        Input.SetKey(KeyCode.W, frameNo % 20 < 10);
        _ = KeyBindings.GetAxis("Vertical") + KeyBindings.GetAxis("Mouse X");
        _ = KeyBindings.GetButtonDown("Jump");
        EngineLoop.Tick(1f / 60f);
        UIFrame.Build();
        frameNo++;
    }
    for (var i = 0; i < 120; i++)
    {
        Frame();
    }
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    var t0 = Stopwatch.GetTimestamp();
    const int modelFrames = 600;
    for (var i = 0; i < modelFrames; i++)
    {
        Frame();
    }
    var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / modelFrames;
    Console.WriteLine($"  headless {scene,-11} frame: {ms:0.000} ms, {(GC.GetAllocatedBytesForCurrentThread() - a0) / (double)modelFrames:0} bytes allocated per frame");
}

// Runs the window for the given frames and sums up those after the first `skip`: frames per second, the median
// frame, the median and 90th percentile of draw preparation, and the most objects and draw calls of a frame.
Measured? Window(CommandLine options, string scene, int skip)
{
    var prepare = new List<double>();
    var frame = new List<double>();
    var objects = 0;
    var calls = 0;
    void OnFrame(FrameStats s)
    {
        prepare.Add(s.prepareMilliseconds);
        frame.Add(s.frameMilliseconds);
        objects = Math.Max(objects, s.objects);
        calls = Math.Max(calls, s.drawCalls);
    }
    DesktopHost.frameRendered += OnFrame;
    var code = DesktopHost.Run(options, scene);
    DesktopHost.frameRendered -= OnFrame;
    if (code != 0)
    {
        return null;
    }
    var p = prepare.Skip(skip).OrderBy(x => x).ToArray();
    var f = frame.Skip(skip).OrderBy(x => x).ToArray();
    return new Measured(f.Length / (f.Sum() / 1000.0), f[f.Length / 2], p[p.Length / 2], p[(int)(p.Length * 0.9)], objects, calls);
}

var results = new List<string>();
foreach (var quality in new[] { "Low", "High" })
{
    EngineLoop.Reset();
    SceneManager.RegisterScene(StressScene.Name, _ => StressScene.Build());
    var problems = new List<Zarnok.ContentProblem>();
    Zarnok.QualityTable.Read(Path.Combine(Application.contentPath, Zarnok.PersistenceSettings.FileName), "settings.json", problems)?.Apply();
    QualitySettings.SetQualityLevel(Zarnok.Desktop.Program.FindQuality(quality), true);
    if (Window(new CommandLine { vsync = false, frames = frames }, StressScene.Name, 30) is not { } m)
    {
        Console.Error.WriteLine($"the window run at {quality} failed");
        return 1;
    }
    Console.WriteLine($"  {quality,-5}: {m.fps,6:0.0} fps (median frame {m.frame:0.00} ms), preparing draws median {m.prepare:0.000} ms, p90 {m.prepare90:0.000} ms; {m.objects} objects, {m.calls} draw calls");
    results.Add($"{quality}: prepare {m.prepare:0.000} ms");
}
Console.WriteLine($"  target: preparing draws at most 2 ms per frame for 2,000 objects -> {string.Join(", ", results)}");

// The headless match benchmark's fight, drawn: twelve characters on the forest map, eleven of them fighting, at "High".
{
    const string map = "TDM_Forest";
    const int warmUp = 240;
    EngineLoop.Reset();
    Zarnok.ContentSetup.Install(Application.contentPath);
    // no adverts over the fight (the waiting room's advert timer would open one)
    Zarnok.AdsManager.platform = new Zarnok.SimulatedAdsPlatform(new Zarnok.AdsSettings { fillRate = 0 });
    QualitySettings.SetQualityLevel(Zarnok.Desktop.Program.FindQuality("High"), true);
    // the match's stand-ins fight instead of standing by, as in the headless benchmark
    void Fighting(Scene _)
    {
        if (EngineObject.FindObjectOfType<Zarnok.OfflineMatch>() is { } match)
        {
            match.idleDummies = false;
        }
    }
    SceneManager.sceneLoaded += Fighting;
    var m = Window(new CommandLine { vsync = false, frames = frames + warmUp, dummies = 11, waitTime = 2 }, map, warmUp);
    SceneManager.sceneLoaded -= Fighting;
    if (m is null)
    {
        Console.Error.WriteLine("the fight's window run failed");
        return 1;
    }
    Console.WriteLine($"  fight on {map}, 12 characters, High: {m.fps:0.0} fps (median frame {m.frame:0.00} ms), preparing draws median {m.prepare:0.000} ms, p90 {m.prepare90:0.000} ms; up to {m.objects} objects, {m.calls} draw calls");
    Console.WriteLine($"    the rest of a frame, {m.frame - m.prepare:0.00} ms, is the game's tick, drawing and the GL driver (under Xvfb, Mesa's software renderer draws every pixel on the CPU)");
    Console.WriteLine($"  target: preparing draws at most 2 ms per frame in the fight -> {m.prepare:0.000} ms");
}
return 0;

internal sealed record Measured(double fps, double frame, double prepare, double prepare90, int objects, int calls);
