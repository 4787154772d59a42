using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Keeps a panel of the overlay at the screen point of a place in the world (name plates): the overlay is
/// drawn over the view, so the panel stays parallel to it; it is hidden while its place is inactive or behind
/// the camera.
/// </summary>
public class WorldLabel : Behaviour
{
    public const string LayerName = "Nameplates";

    public Transform? target;

    /// <summary>The camera the panel is placed for; null means the main camera.</summary>
    public Camera? viewCamera;

    private CanvasGroup? group;

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        var cam = viewCamera ? viewCamera : Camera.main;
        var canvas = this.Rect().RootCanvas();
        var visible = target && target!.gameObject.activeInHierarchy && cam && canvas;
        if (visible)
        {
            var screen = cam!.WorldToScreenPoint(target!.position);
            visible = screen.Z > 0.1f;
            if (visible)
            {
                // Anchored at the overlay's bottom-left corner, a position is screen pixels over the canvas scale.
                var rt = this.Rect();
                rt.anchorMin = rt.anchorMax = Vector2.Zero;
                var scale = canvas!.scaleFactor > 0f ? canvas.scaleFactor : 1f;
                rt.anchoredPosition = new Vector2(screen.X, screen.Y) / scale;
            }
        }
        if (group)
        {
            group!.alpha = visible ? 1f : 0f;
            group.blocksRaycasts = false;
        }
    }

    /// <summary>The world's overlay for name plates, under the match's other screens.</summary>
    public static Canvas Layer()
    {
        if (GameObject.Find(LayerName) is { } existing && existing.GetComponent<Canvas>() is { } c)
        {
            return c;
        }
        return Canvas.Create(LayerName, -10);
    }
}
