namespace Zarnok.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to the background colour with a sky gradient.</summary>
    Skybox,
    SolidColor,

    /// <summary>Keep the colour of earlier cameras, clear only depth (overlays).</summary>
    Depth,
    Nothing,
}
