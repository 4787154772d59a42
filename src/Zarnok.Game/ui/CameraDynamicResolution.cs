using System.Globalization;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Watches the frame rate and, once a second, draws the 3D view at a smaller or larger share of the window:
/// the slower the frames, the fewer the pixels.
/// </summary>
public class CameraDynamicResolution : Behaviour
{
    /// <summary>How much of a new frame time goes into the running average.</summary>
    public const float AverageWeight = 0.03f;

    public const float StepSeconds = 1f;

    /// <summary>
    /// Where the figures go (pixels from the top left): on the left edge, between the result banners and the health
    /// panel, where the match's screen shows nothing at any window size. Room for the four lines of the text.
    /// </summary>
    public static Rect OverlayRect(int screenHeight) => new(12f, MathF.Round(screenHeight * 0.62f), 240f, 76f);

    /// <summary>Show the figures over the view.</summary>
    public bool debug;

    public float maxResolutionScale = 1f;

    public float minResolutionScale = 0.6f;

    private float scaleFactor = 0.6f;

    /// <summary>The figures, rebuilt every frame while <see cref="debug"/> is set.</summary>
    public string debug_text = "";

    /// <summary>The running average of the real frame time, in seconds.</summary>
    public float avg_FPS;

    /// <summary>Frames per second from that average, as of the last step.</summary>
    public float display_FPS;

    public float currentScaleFactor => scaleFactor;

    /// <summary>The share of the window to draw at <paramref name="fps"/> frames per second, before the limits.</summary>
    public static float TargetScale(float fps) => fps switch
    {
        < 15f => 0.6f,
        < 20f => 0.7f,
        < 30f => 0.8f,
        < 40f => 0.9f,
        _ => 1f,
    };

    protected override void Start()
    {
        InvokeRepeating(nameof(UpdateResolution), 0f, StepSeconds);
    }

    protected override void Update()
    {
        // A paused game's frames say nothing about how fast it plays.
        if (Time.timeScale != 0f)
        {
            avg_FPS += (Time.unscaledDeltaTime - avg_FPS) * AverageWeight;
        }
        if (!debug)
        {
            DebugOverlay.Hide(this);
            return;
        }
        var display = Screen.currentResolution;
        var width = ScalableBufferManager.widthScaleFactor;
        var height = ScalableBufferManager.heightScaleFactor;
        debug_text = string.Format(CultureInfo.InvariantCulture, "Scale: {0:F3}x{1:F3}\nResolution: {2}x{3}\nScaleFactor: {4:F3}x{5:F3}\nFPS: {6:F3}",
            scaleFactor, scaleFactor, (int)MathF.Ceiling(display.width * width), (int)MathF.Ceiling(display.height * height), width, height, display_FPS);
        DebugOverlay.Show(this, OverlayRect(Screen.height), debug_text);
    }

    protected override void OnDisable() => DebugOverlay.Hide(this);

    /// <summary>One step: the frame-rate band decides the factor, within the limits.</summary>
    public void UpdateResolution()
    {
        display_FPS = avg_FPS > 0f ? 1f / avg_FPS : float.PositiveInfinity;
        // The upper limit wins when the limits cross.
        var target = MathF.Min(MathF.Max(TargetScale(display_FPS), minResolutionScale), maxResolutionScale);
        var buffersDiffer = ScalableBufferManager.widthScaleFactor != target || ScalableBufferManager.heightScaleFactor != target;
        if (target != scaleFactor || buffersDiffer)
        {
            scaleFactor = target;
            ScalableBufferManager.ResizeBuffers(target, target);
        }
    }
}
