namespace Zarnok.Engine;

/// <summary>The frame clock. Values are set by <see cref="EngineLoop.Tick"/>; inside FixedUpdate the fixed values apply.</summary>
public static class Time
{
    // Read by nearly every behaviour every frame: the world holds it in a field of its own, not a slot, and a
    // process that runs one world alone reaches it in one step.
    internal static State? aloneState;

    private static State S => aloneState ?? World.current.time;

    /// <summary>What this class keeps per world.</summary>
    internal sealed class State
    {
        public double manualRealtime;
        public bool inFixedStep;
        public float frameTime;
        public float frameDelta;
        public float fixedDeltaTime;
        public float fixedTime;
        public float timeScale;
        public float unscaledDeltaTime;
        public float unscaledTime;
        public int frameCount;
        public float maximumDeltaTime;

        public State() => Clear();

        /// <summary>Back to a world's first frame (kept in place: a process running one world holds on to it).</summary>
        public void Clear()
        {
            manualRealtime = 0;
            inFixedStep = false;
            frameTime = frameDelta = fixedTime = unscaledDeltaTime = unscaledTime = 0f;
            frameCount = 0;
            fixedDeltaTime = 0.02f;
            timeScale = 1f;
            maximumDeltaTime = 1f / 3f;
        }
    }

    private static double manualRealtime { get => S.manualRealtime; set => S.manualRealtime = value; }
    internal static bool inFixedStep { get => S.inFixedStep; set => S.inFixedStep = value; }
    internal static float frameTime { get => S.frameTime; set => S.frameTime = value; }
    internal static float frameDelta { get => S.frameDelta; set => S.frameDelta = value; }

    /// <summary>Game time in seconds at the start of this frame (the fixed step's time inside FixedUpdate).</summary>
    public static float time
    {
        get
        {
            var s = S;
            return s.inFixedStep ? s.fixedTime : s.frameTime;
        }
    }

    /// <summary>Scaled seconds since the last frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime
    {
        get
        {
            var s = S;
            return s.inFixedStep ? s.fixedDeltaTime : s.frameDelta;
        }
    }

    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }

    public static float fixedTime { get => S.fixedTime; internal set => S.fixedTime = value; }

    /// <summary>Scales game time; 0 pauses it (fixed steps stop, frames go on).</summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }

    public static float unscaledDeltaTime { get => S.unscaledDeltaTime; internal set => S.unscaledDeltaTime = value; }

    public static float unscaledTime { get => S.unscaledTime; internal set => S.unscaledTime = value; }

    /// <summary>Frames started since the engine was reset; the first frame is 1.</summary>
    public static int frameCount { get => S.frameCount; internal set => S.frameCount = value; }

    /// <summary>
    /// Real seconds since the world started: the sum of the real frame times the host handed to Tick (the
    /// engine reads no clock of its own, so a test's manual frames and a window's measured ones count alike).
    /// </summary>
    public static float realtimeSinceStartup => (float)manualRealtime;

    /// <summary><see cref="realtimeSinceStartup"/> at full precision, for deadlines that must not drift in a long run.</summary>
    public static double realtimeSinceStartupAsDouble => manualRealtime;

    /// <summary>A frame's scaled delta is never more than this, so a long stall does not run a burst of fixed steps.</summary>
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    /// <summary>Starts real time over at 0 (it advances only with the frames handed to Tick).</summary>
    public static void UseManualClock()
    {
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
}
