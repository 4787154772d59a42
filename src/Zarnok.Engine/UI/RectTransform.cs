using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// The rectangle of a UI object, beside its transform: anchors and pivot in its parent's rectangle, the anchored
/// position and the size delta. Scale and rotation are the transform's.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;

    /// <summary>The size beyond the distance between the anchors; with anchors together this is the size.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }
}
