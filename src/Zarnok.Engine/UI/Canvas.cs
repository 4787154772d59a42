using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// The root of a UI tree. It covers the screen; with <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the tree is
/// laid out at <see cref="referenceResolution"/> and scaled to the screen, matching width, height or between.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<Canvas> all = new();
        public readonly List<Canvas> sorted = new();
    }

    private static List<Canvas> all => S.all;
    private static List<Canvas> sorted => S.sorted;

    /// <summary>Canvases draw in ascending order.</summary>
    public int sortingOrder;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, in between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;

    public CanvasScreenMatchMode screenMatchMode = CanvasScreenMatchMode.MatchWidthOrHeight;

    private float constantScale = 1f;

    /// <summary>Screen pixels per UI unit (the reference resolution against the canvas's <see cref="pixelRect"/>).</summary>
    public float scaleFactor
    {
        get
        {
            if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return constantScale;
            }
            if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
            {
                return 1f;
            }
            var area = pixelRect;
            if (screenMatchMode == CanvasScreenMatchMode.Expand)
            {
                return MathF.Min(area.width / referenceResolution.X, area.height / referenceResolution.Y);
            }
            var lw = MathF.Log2(area.width / referenceResolution.X);
            var lh = MathF.Log2(area.height / referenceResolution.Y);
            var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
        set => constantScale = value > 0f ? value : 1f;
    }

    /// <summary>
    /// The canvas's rectangle in screen pixels (bottom-left origin): the whole screen, or in
    /// <see cref="RenderMode.ScreenSpaceCamera"/> the image of its <see cref="worldCamera"/>.
    /// </summary>
    public Rect pixelRect => renderMode == RenderMode.ScreenSpaceCamera && worldCamera != null
        ? RectTransformUtility.CameraImage(worldCamera)
        : new Rect(0f, 0f, Screen.width, Screen.height);

    protected override void OnEnable() => all.Add(this);

    protected override void OnDisable() => all.Remove(this);

    /// <summary>The enabled root canvases in drawing order; the list is reused.</summary>
    public static IReadOnlyList<Canvas> rootCanvases
    {
        get
        {
            sorted.Clear();
            foreach (var c in all)
            {
                if (!c.isActiveAndEnabled || c.transform.parent?.GetComponentInParent<Canvas>() != null)
                {
                    continue;
                }
                var i = sorted.Count;
                while (i > 0 && sorted[i - 1].sortingOrder > c.sortingOrder)
                {
                    i--;
                }
                sorted.Insert(i, c);
            }
            return sorted;
        }
    }

    /// <summary>Makes a canvas object covering the screen, with its rectangle.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }
}
