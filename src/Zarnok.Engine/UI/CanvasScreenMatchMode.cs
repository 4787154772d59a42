namespace Zarnok.Engine;

/// <summary>How a canvas scaled with the screen size fits its reference resolution to a screen of another shape.</summary>
public enum CanvasScreenMatchMode
{
    /// <summary>Blends the width's and the height's scale by <c>Canvas.matchWidthOrHeight</c>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller of the two scales: the whole reference layout stays on the screen, with room to spare on one axis.</summary>
    Expand,
}
