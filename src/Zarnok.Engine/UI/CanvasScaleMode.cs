namespace Zarnok.Engine;

public enum CanvasScaleMode
{
    /// <summary>One UI unit is one pixel times <c>Canvas.scaleFactor</c>.</summary>
    ConstantPixelSize,

    /// <summary>The UI is laid out for <c>referenceResolution</c> and scaled to the screen.</summary>
    ScaleWithScreenSize,
}
