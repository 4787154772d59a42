using System.Numerics;

namespace Zarnok.Engine;

/// <summary>A perspective camera. The enabled camera tagged "MainCamera" is <see cref="main"/>.</summary>
public sealed class Camera : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<Camera> all = new();
        public readonly List<Camera> sorted = new();
    }

    private static List<Camera> all => S.all;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>Width over height of the target; the backend sets it from the window.</summary>
    public float aspect = 16f / 9f;

    /// <summary>Target size in pixels; the backend keeps it equal to the window.</summary>
    public int pixelWidth = 1280;
    public int pixelHeight = 720;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws.</summary>
    public int cullingMask = -1;

    /// <summary>Part of the window drawn into, in viewport units (0..1).</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>Ask for a depth texture (post-processing reads it).</summary>
    public DepthTextureMode depthTextureMode;

    /// <summary>Follow <see cref="ScalableBufferManager"/>'s factors when drawing.</summary>
    public bool allowDynamicResolution = true;

    /// <summary>Size of the buffer the 3D view is drawn into after dynamic resolution.</summary>
    public int scaledPixelWidth => allowDynamicResolution ? ScalableBufferManager.Scale(pixelWidth, pixelHeight).width : pixelWidth;

    public int scaledPixelHeight => allowDynamicResolution ? ScalableBufferManager.Scale(pixelWidth, pixelHeight).height : pixelHeight;

    public static Camera? main
    {
        get
        {
            foreach (var c in all)
            {
                if (c.isActiveAndEnabled && c.CompareTag(Tags.MainCamera))
                {
                    return c;
                }
            }
            return null;
        }
    }

    private static List<Camera> sorted => S.sorted;

    /// <summary>The enabled cameras, in ascending depth (equal depths keep their enabling order). The list is reused: copy it to keep it.</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            sorted.Clear();
            foreach (var c in all)
            {
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }
                var i = sorted.Count;
                while (i > 0 && sorted[i - 1].depth > c.depth)
                {
                    i--;
                }
                sorted.Insert(i, c);
            }
            return sorted;
        }
    }

    protected override void OnEnable() => all.Add(this);

    protected override void OnDisable() => all.Remove(this);

    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    /// <summary>Projection to clip space, for a left-handed view looking down +Z.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
            var n = nearClipPlane;
            var fa = farClipPlane;
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    /// <summary>Viewport coordinates: (0,0) bottom left, (1,1) top right, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var clip = Vector4.Transform(new Vector4(local, 1f), projectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var x = (viewport.X * 2f - 1f) * tan * aspect * viewport.Z;
        var y = (viewport.Y * 2f - 1f) * tan * viewport.Z;
        return transform.TransformPoint(new Vector3(x, y, viewport.Z));
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = transform.position;
        var through = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        return new Ray(origin, through - origin);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0f));
}
