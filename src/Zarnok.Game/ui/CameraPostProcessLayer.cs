using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Gives its camera post-processing only at the higher quality levels, and switches the scene's post-processing
/// volume for the settings panel.
/// </summary>
public class CameraPostProcessLayer : Behaviour
{
    /// <summary>Post-processing belongs to the levels above this index.</summary>
    public const int HighestLevelWithout = 2;

    /// <summary>Whether the active quality level has post-processing.</summary>
    public static bool IsWanted() => QualitySettings.GetQualityLevel() > HighestLevelWithout;

    /// <summary>Switches the scene's post-processing volume; a scene without one is left as it is.</summary>
    public static void EnablePostProcessVolume(bool enable)
    {
        var volume = GameObject.FindWithTag(GameManager.PostProcessingTag)?.GetComponent<PostProcessVolume>()
            ?? FindObjectOfType<PostProcessVolume>(true);
        if (volume is not null && volume)
        {
            volume.enabled = enable;
        }
    }

    protected override void Start()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.depthTextureMode |= DepthTextureMode.Depth;
        }
        Refresh();
    }

    /// <summary>Applies the quality rule to the camera's post-processing layer again.</summary>
    public void Refresh()
    {
        if (GetComponent<PostProcessLayer>() is { } layer)
        {
            layer.enabled = IsWanted();
        }
    }
}
