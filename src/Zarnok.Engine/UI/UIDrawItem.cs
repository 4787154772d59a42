namespace Zarnok.Engine;

/// <summary>A graphic to draw this frame: its screen rectangle (bottom-left origin) and the opacity its groups give it.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Rect rect;
    public float alpha;
    public bool interactable;
    public bool blocksRaycasts;

    /// <summary>Drawn and hit only inside <see cref="clip"/> (the masks above it).</summary>
    public bool clipped;
    public Rect clip;
}
