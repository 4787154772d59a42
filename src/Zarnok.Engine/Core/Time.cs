using System.Diagnostics;

namespace Zarnok.Engine;

/// <summary>The frame clock. Values are set by <see cref="EngineLoop.Tick"/>; inside FixedUpdate the fixed values apply.</summary>
public static class Time
{
    private static readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private static double manualRealtime;
    internal static bool manualClock;
    internal static bool inFixedStep;
    internal static float frameTime;
    internal static float frameDelta;

    /// <summary>Game time in seconds at the start of this frame (the fixed step's time inside FixedUpdate).</summary>
    public static float time => inFixedStep ? fixedTime : frameTime;

    /// <summary>Scaled seconds since the last frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;

    public static float fixedDeltaTime { get; set; } = 0.02f;

    public static float fixedTime { get; internal set; }

    /// <summary>Scales game time; 0 pauses it (fixed steps stop, frames go on).</summary>
    public static float timeScale { get; set; } = 1f;

    public static float unscaledDeltaTime { get; internal set; }

    public static float unscaledTime { get; internal set; }

    /// <summary>Frames started since the engine was reset; the first frame is 1.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Real seconds since start; with the manual clock, the sum of the frame times handed to Tick.</summary>
    public static float realtimeSinceStartup => manualClock ? (float)manualRealtime : (float)stopwatch.Elapsed.TotalSeconds;

    /// <summary>A frame's scaled delta is never more than this, so a long stall does not run a burst of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Tests call this: realtime then advances only with the frames handed to Tick.</summary>
    public static void UseManualClock(bool manual = true)
    {
        manualClock = manual;
        manualRealtime = 0;
    }

    internal static void BeginFrame(float frameSeconds)
    {
        frameCount++;
        if (frameSeconds < 0f || float.IsNaN(frameSeconds))
        {
            frameSeconds = 0f;
        }
        unscaledDeltaTime = frameSeconds;
        unscaledTime += frameSeconds;
        manualRealtime += frameSeconds;
        frameDelta = MathF.Min(frameSeconds * timeScale, maximumDeltaTime);
        frameTime += frameDelta;
    }

    internal static void Reset()
    {
        inFixedStep = false;
        frameTime = 0f;
        frameDelta = 0f;
        fixedTime = 0f;
        fixedDeltaTime = 0.02f;
        timeScale = 1f;
        unscaledDeltaTime = 0f;
        unscaledTime = 0f;
        frameCount = 0;
        maximumDeltaTime = 1f / 3f;
        manualRealtime = 0;
    }
}
