namespace Zarnok.Engine;

public enum RenderMode
{
    ScreenSpaceOverlay,

    /// <summary>Drawn over the camera's view like an overlay; <c>worldCamera</c> is used for screen conversions.</summary>
    ScreenSpaceCamera,
}
