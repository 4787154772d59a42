/*
 * Checks the conversion between screen points and a rectangle's own units, whose origin is the
 * pivot. The table cases run over an overlay canvas, with null as the camera, and convert the
 * pivot back as a cross-check. The others cover a canvas drawn through a smaller camera and input
 * that has no answer.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.UI;

/// <summary>Screen points into a rectangle's units and its pivot onto the screen, over an overlay and over a camera's image.</summary>
public class RectTransformUtilityTests : UITest
{
    /// <summary>
    /// A local point is the distance from the pivot in pixels, divided by the canvas scale and the
    /// object's own scale. For the 1.5 canvas the pivot is at (150, 75) on screen, so (300, 150)
    /// gives (150, 75) / 1.5 = (100, 50). A point outside the rectangle still converts.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, float, Vector2, Vector2> Conversions() => new()
    {
        // case, screen size, pivot, anchored position (bottom-left anchor), scale, screen point, expected local point
        { "pivot at the corner", new Vector2(1280, 720), Vector2.Zero, new Vector2(100, 50), 1f, new Vector2(150, 100), new Vector2(50, 50) },
        { "pivot in the middle", new Vector2(1280, 720), new Vector2(0.5f, 0.5f), new Vector2(200, 100), 1f, new Vector2(150, 100), new Vector2(-50, 0) },
        { "the object scaled twice", new Vector2(1280, 720), new Vector2(0.5f, 0.5f), new Vector2(200, 100), 2f, new Vector2(300, 100), new Vector2(50, 0) },
        { "the canvas scaled 1.5", new Vector2(1920, 1080), Vector2.Zero, new Vector2(100, 50), 1f, new Vector2(300, 150), new Vector2(100, 50) },
        { "outside the rectangle", new Vector2(1280, 720), Vector2.Zero, new Vector2(100, 50), 1f, new Vector2(0, 0), new Vector2(-100, -50) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_screen_point_lands_in_the_rectangles_units_relative_to_its_pivot(string what, Vector2 screen, Vector2 pivot, Vector2 at, float scale, Vector2 point, Vector2 expected)
    {
        // The canvas scale follows the screen size, with 1280 by 720 as scale 1.
        Screen.width = (int)screen.X;
        Screen.height = (int)screen.Y;
        var rect = Box("box", Vector2.Zero, Vector2.One).Rect();
        rect.Place(Vector2.Zero, at, new Vector2(200, 100), pivot);
        rect.localScale = new Vector3(scale, scale, 1f);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, point, null, out var local), what);
        Assert.Equal(expected.X, local.X, 3);
        Assert.Equal(expected.Y, local.Y, 3);
        // And back: the pivot's screen point is the point whose local point is (0, 0).
        var pivotOnScreen = RectTransformUtility.PivotToScreenPoint(null, rect);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pivotOnScreen, null, out var atPivot));
        Assert.Equal(0f, atPivot.Length(), 3);
    }

    [Fact]
    public void A_screen_space_camera_canvas_lies_over_its_cameras_image_and_scales_to_it()
    {
        var camera = new GameObject("View").AddComponent<Camera>();
        camera.pixelWidth = 640;
        camera.pixelHeight = 360;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        Assert.Equal(new Rect(0, 0, 640, 360), canvas.pixelRect);
        // The scale comes from the camera's image and not the screen: 640 / 1280 = 0.5.
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        var rect = Box("corner", Vector2.Zero, Vector2.One).Rect();
        rect.Place(Vector2.One, new Vector2(-20, -20), new Vector2(100, 100), Vector2.One);

        // The top-right corner of the camera's image, 10 px in (20 units at half scale), not of the screen.
        Assert.Equal(new Vector2(630, 350), RectTransformUtility.PivotToScreenPoint(camera, rect));
        // The point is 25 px left of and below the pivot at (630, 350), which is 50 units at half
        // scale.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(605, 325), camera, out var local));
        Assert.Equal(new Vector2(-50, -50), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(605, 325), camera));
        // Near the top-right corner of a 1280 by 720 screen, but far outside the camera's 640 by
        // 360 image.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(1270, 710), camera));
    }

    [Fact]
    public void A_point_that_cannot_be_converted_gives_false_and_zero()
    {
        // Has no canvas above it, so there is nothing to convert against.
        var loose = new GameObject("Loose").AddComponent<RectTransform>();
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(loose, new Vector2(10, 10), null, out var local));
        Assert.Equal(Vector2.Zero, local);

        // A rectangle without height is refused as well, even with a valid point and a canvas.
        var flat = Box("flat", Vector2.Zero, new Vector2(100, 0)).Rect();
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(flat, new Vector2(10, 10), null, out _));

        var box = Box("box", new Vector2(100, 100), new Vector2(50, 50)).Rect();
        // The rectangle is fine here; the NaN in the point alone causes the refusal, and it must
        // not leak into the result.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(float.NaN, 3), null, out local));
        Assert.Equal(Vector2.Zero, local);
    }
}
