using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Screen points and UI rectangles. Canvases lie flat on the screen: an overlay over the whole window, a
/// screen-space-camera canvas over its camera's image (which starts at the window's bottom-left corner). Pass
/// the camera of a screen-space-camera canvas and null for an overlay, as the canvas's mode says.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Where a camera's image lies on the screen, in pixels.</summary>
    public static Rect CameraImage(Camera cam) => new(0f, 0f, cam.pixelWidth, cam.pixelHeight);

    /// <summary>
    /// The screen point in <paramref name="rect"/>'s units relative to its pivot. False, with (0, 0), when the
    /// rectangle is on no canvas, has no area, or the point is not a finite position.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y) || rect.RootCanvas() == null)
        {
            return false;
        }
        var onScreen = rect.ScreenRectOver(Area(cam));
        var size = rect.rect.size;
        if (onScreen.width == 0f || onScreen.height == 0f)
        {
            return false;
        }
        localPoint = ((screenPoint - onScreen.min) / onScreen.size - rect.pivot) * size;
        return true;
    }

    /// <summary>The screen point, in pixels, of the rectangle's pivot.</summary>
    public static Vector2 PivotToScreenPoint(Camera? cam, RectTransform rect)
    {
        var onScreen = rect.ScreenRectOver(Area(cam));
        return onScreen.min + rect.pivot * onScreen.size;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        rect.ScreenRectOver(Area(cam)).Contains(screenPoint);

    private static Rect? Area(Camera? cam) => cam == null ? null : CameraImage(cam);
}
