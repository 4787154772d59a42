namespace Zarnok.Engine;

/// <summary>Kept for callers; nothing is culled here, every animator always animates (headless and off screen alike).</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
    CullUpdateTransforms,
    CullCompletely,
}
