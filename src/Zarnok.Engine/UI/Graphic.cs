namespace Zarnok.Engine;

/// <summary>Something drawn on a canvas. <see cref="raycastTarget"/> makes it catch pointers.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Set by the widget that owns this graphic (hover, press, disabled tints).</summary>
    public Color tint = Color.white;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour drawn, before the groups' opacity.</summary>
    public Color drawColor => color * tint;
}
