using System.Numerics;
using Zarnok.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnok.Desktop.Backend;

/// <summary>Pictures of single models for the item icons: built far from the scene, lit by a studio light, drawn off-screen and read back.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>A layer only the thumbnail camera looks at, so nothing of the scene gets into the picture.</summary>
    private const int ThumbnailLayer = 31;

    /// <summary>Drawn this many times larger, then averaged down: smooth edges without a multisampled target.</summary>
    private const int Supersample = 3;

    private static readonly Vector3 StudioPlace = new(0f, -5000f, 0f);
    private readonly DrawList thumbnailList = new();

    /// <summary>
    /// Draws <paramref name="prefab"/> into a <paramref name="width"/> × <paramref name="height"/> picture on a
    /// transparent ground: characters from the front three-quarter view in their preview pose, everything else
    /// side on with its front to the right. Returns null when nothing could be drawn.
    /// </summary>
    public PixelImage? RenderModel(Prefab prefab, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return null;
        }
        GameObject? instance = null;
        GameObject? cameraObject = null;
        try
        {
            instance = EngineObject.Instantiate(prefab, StudioPlace, Quaternion.Identity);
            var animator = instance.GetComponent<Animator>();
            var character = animator is not null;
            if (character)
            {
                Pose(animator!);
            }
            var points = new List<Vector3>();
            foreach (var r in instance.GetComponentsInChildren<MeshRenderer>())
            {
                r.gameObject.layer = ThumbnailLayer;
                if (!r.isActiveAndEnabled || r.mesh is not { } mesh)
                {
                    continue;
                }
                var m = r.drawMatrix;
                foreach (var v in mesh.vertices)
                {
                    points.Add(Vector3.Transform(v, m));
                }
            }
            if (points.Count == 0)
            {
                return null;
            }
            cameraObject = new GameObject("ThumbnailCamera");
            var cam = cameraObject.AddComponent<Camera>();
            cam.enabled = false; // never one of the scene's cameras; drawn here by hand
            cam.cullingMask = 1 << ThumbnailLayer;
            cam.fieldOfView = 18f;
            cam.aspect = (float)width / height;
            cam.allowDynamicResolution = false;
            // Characters face +Z: look at their front from a little above and to their right. The rest side on,
            // +Z to the right, a little from above and ahead so they show their depth and top.
            var view = character ? MathUtil.FromEuler(8f, 180f + 32f, 0f) : MathUtil.FromEuler(14f, -90f + 16f, 0f);
            Frame(cam, view, points, character ? 0.92f : 0.9f);
            var lightDir = Vector3.Normalize(Vector3.Transform(new Vector3(0.4f, -0.5f, 0.75f), view));
            var target = LoadRenderTexture(width * Supersample, height * Supersample);
            try
            {
                BeginTextureMode(target);
                ClearBackground(new Rl.Color(0, 0, 0, 0));
                thumbnailList.Build(cam, cam.farClipPlane, true);
                Convert(thumbnailList);
                var t = cam.transform;
                var c3 = new Rl.Camera3D
                {
                    Position = Handedness.Point(t.position),
                    Target = Handedness.Point(t.position + t.forward),
                    Up = Handedness.Point(t.up),
                    FovY = cam.fieldOfView,
                    Projection = Rl.CameraProjection.Perspective,
                };
                SetLitUniforms(cam, false, lightDir, new Vector3(0.95f, 0.92f, 0.86f), new Vector3(0.5f, 0.52f, 0.58f), false);
                Rl.Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
                BeginMode3D(c3);
                DrawBatches(thumbnailList, litMaterial, false);
                EndMode3D();
                Rl.Rlgl.ActiveTextureSlot(0);
                EndTextureMode();
                var picture = ReadBack(target.Texture, width, height);
                if (picture.CountOpaque() == 0)
                {
                    // Nothing came out (no drawing context, a failed target): the caller keeps its own picture.
                    return null;
                }
                Outline(picture);
                return picture;
            }
            finally
            {
                UnloadRenderTexture(target);
            }
        }
        finally
        {
            if (instance is not null)
            {
                EngineObject.DestroyImmediate(instance);
            }
            if (cameraObject is not null)
            {
                EngineObject.DestroyImmediate(cameraObject);
            }
        }
    }

    /// <summary>Puts a character in the idle pose the menus show, arms down: the hold layers expect a weapon in the hands.</summary>
    private static void Pose(Animator animator)
    {
        if (animator.runtimeAnimatorController is null)
        {
            return;
        }
        if (animator.HasState(0, "Preview"))
        {
            animator.Play("Preview", 0, 0.25f);
        }
        for (var layer = 1; layer < animator.layerCount; layer++)
        {
            animator.SetLayerWeight(layer, 0f);
        }
        animator.Update(0f);
    }

    /// <summary>
    /// Places the camera along <paramref name="view"/> so every point is inside the picture, centred, filling
    /// <paramref name="fill"/> of its width or height (whichever binds first).
    /// </summary>
    private static void Frame(Camera cam, Quaternion view, List<Vector3> points, float fill)
    {
        var right = Vector3.Transform(Vector3.UnitX, view);
        var up = Vector3.Transform(Vector3.UnitY, view);
        var forward = Vector3.Transform(Vector3.UnitZ, view);
        var tanY = MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad * 0.5f) * fill;
        var tanX = tanY * cam.aspect;
        var centre = Vector3.Zero;
        foreach (var p in points)
        {
            centre += p;
        }
        centre /= points.Count;
        var eye = centre;
        // Fit the distance, shift sideways so the picture is centred, and fit again (a few rounds settle it).
        for (var round = 0; round < 3; round++)
        {
            var distance = 0f;
            foreach (var p in points)
            {
                var d = p - centre;
                var x = Vector3.Dot(d, right);
                var y = Vector3.Dot(d, up);
                var z = Vector3.Dot(d, forward);
                distance = MathF.Max(distance, MathF.Max(MathF.Abs(x) / tanX, MathF.Abs(y) / tanY) - z);
            }
            eye = centre - forward * MathF.Max(distance, 0.05f);
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var p in points)
            {
                var d = p - eye;
                var depth = MathF.Max(Vector3.Dot(d, forward), 1e-3f);
                var sx = Vector3.Dot(d, right) / depth;
                var sy = Vector3.Dot(d, up) / depth;
                minX = MathF.Min(minX, sx);
                maxX = MathF.Max(maxX, sx);
                minY = MathF.Min(minY, sy);
                maxY = MathF.Max(maxY, sy);
            }
            var depthCentre = Vector3.Dot(centre - eye, forward);
            centre += (right * (minX + maxX) * 0.5f + up * (minY + maxY) * 0.5f) * depthCentre;
        }
        cam.transform.SetPositionAndRotation(eye, view);
        var reach = 0f;
        foreach (var p in points)
        {
            reach = MathF.Max(reach, Vector3.Distance(p, eye));
        }
        cam.nearClipPlane = 0.01f;
        cam.farClipPlane = reach + 1f;
    }

    /// <summary>The target's pixels, turned top-down (render textures are stored bottom-up) and averaged down to the asked size.</summary>
    private static PixelImage ReadBack(Rl.Texture2D texture, int width, int height)
    {
        var image = LoadImageFromTexture(texture);
        try
        {
            var source = (byte*)image.Data;
            var sw = image.Width;
            var sh = image.Height;
            var result = new PixelImage(width, height);
            var dst = result.pixels;
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    // Average with alpha as the weight, so the transparent ground does not darken the edges.
                    float r = 0, g = 0, b = 0, a = 0;
                    for (var j = 0; j < Supersample; j++)
                    {
                        var sy = sh - 1 - (y * Supersample + j);
                        for (var i = 0; i < Supersample; i++)
                        {
                            var s = source + ((sy * sw) + x * Supersample + i) * 4;
                            var alpha = s[3] / 255f;
                            r += s[0] * alpha;
                            g += s[1] * alpha;
                            b += s[2] * alpha;
                            a += alpha;
                        }
                    }
                    var o = (y * width + x) * 4;
                    if (a > 0f)
                    {
                        dst[o] = (byte)MathF.Round(r / a);
                        dst[o + 1] = (byte)MathF.Round(g / a);
                        dst[o + 2] = (byte)MathF.Round(b / a);
                        dst[o + 3] = (byte)MathF.Round(a * 255f / (Supersample * Supersample));
                    }
                }
            }
            return result;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>A thin dark rim and a soft shadow behind the model, so it reads on light and dark panels alike.</summary>
    private static void Outline(PixelImage picture)
    {
        var w = picture.width;
        var h = picture.height;
        var src = picture.pixels;
        var alpha = new float[w * h];
        for (var i = 0; i < alpha.Length; i++)
        {
            alpha[i] = src[i * 4 + 3] / 255f;
        }
        var result = new byte[src.Length];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var rim = 0f;
                var shadow = 0f;
                for (var dy = -2; dy <= 2; dy++)
                {
                    for (var dx = -2; dx <= 2; dx++)
                    {
                        var d2 = dx * dx + dy * dy;
                        if (d2 <= 4)
                        {
                            var weight = d2 <= 1 ? 1f : 0.45f;
                            rim = MathF.Max(rim, At(alpha, w, h, x + dx, y + dy) * weight);
                        }
                        // the shadow falls down and to the right
                        shadow += At(alpha, w, h, x + dx - 2, y + dy - 3);
                    }
                }
                shadow = shadow / 25f * 0.35f;
                // back to front: shadow, rim, model
                var o = (y * w + x) * 4;
                var (r, g, b, a) = (0f, 0f, 0f, shadow);
                Over(ref r, ref g, ref b, ref a, 21, 24, 28, rim * 0.85f);
                Over(ref r, ref g, ref b, ref a, src[o], src[o + 1], src[o + 2], alpha[y * w + x]);
                if (a > 0f)
                {
                    result[o] = (byte)MathF.Round(r / a);
                    result[o + 1] = (byte)MathF.Round(g / a);
                    result[o + 2] = (byte)MathF.Round(b / a);
                    result[o + 3] = (byte)MathF.Round(a * 255f);
                }
            }
        }
        Buffer.BlockCopy(result, 0, src, 0, src.Length);
    }

    private static float At(float[] alpha, int w, int h, int x, int y) =>
        x < 0 || y < 0 || x >= w || y >= h ? 0f : alpha[y * w + x];

    /// <summary>Lays a colour of coverage <paramref name="sa"/> over premultiplied (r, g, b) with alpha a.</summary>
    private static void Over(ref float r, ref float g, ref float b, ref float a, float sr, float sg, float sb, float sa)
    {
        r = sr * sa + r * (1f - sa);
        g = sg * sa + g * (1f - sa);
        b = sb * sa + b * (1f - sa);
        a = sa + a * (1f - sa);
    }
}
