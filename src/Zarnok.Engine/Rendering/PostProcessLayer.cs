namespace Zarnok.Engine;

/// <summary>The camera's switch for post-processing: put it on the camera's object; enabled means the camera applies the active volume.</summary>
public sealed class PostProcessLayer : Behaviour
{
    /// <summary>Whether <paramref name="camera"/> draws post-processing this frame.</summary>
    public static bool IsOn(Camera camera)
    {
        var layer = camera.GetComponent<PostProcessLayer>();
        return layer != null && layer.isActiveAndEnabled && PostProcessVolume.active != null;
    }
}
