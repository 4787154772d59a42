namespace Zarnok.Engine;

/// <summary>The root of a UI tree.</summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases draw in ascending order.</summary>
    public int sortingOrder;
}
