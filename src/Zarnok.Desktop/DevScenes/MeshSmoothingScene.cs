/*
 * Builds a comparison scene with one avatar shown eight times: two rows, one for each crease
 * angle, and four subdivision levels in each. Register ties Build to the scene's name. Build
 * instantiates the prefab just long enough to merge it into parts, and each figure then gets new
 * objects that start from those shared meshes and smooth them at their own settings. Labels are
 * placed by projecting world points through the camera, so the camera has to be positioned first.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// The content's first avatar, joined into one mesh per colour, at subdivision levels 0 to 3 side by side: the
/// back row keeps hard edges at the default crease angle, the front row has none, so both behaviours show.
/// </summary>
public static class MeshSmoothingScene
{
    public const string Name = "mesh-smoothing";
    /// <summary>
    /// A count, so the highest level is Levels - 1. The title spells out "0 to 3" and must change
    /// with it.
    /// </summary>
    public const int Levels = 4;

    public static void Register(GameContent content) =>
        SceneManager.RegisterScene(Name, _ => Build(content));

    public static void Build(GameContent content)
    {
        var camGo = new GameObject("Main Camera") { tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = new Color(0.36f, 0.5f, 0.72f);
        cam.fieldOfView = 30f;
        cam.farClipPlane = 200f;
        camGo.transform.position = new Vector3(0f, 2.6f, -9.6f);
        camGo.transform.LookAt(new Vector3(0f, 1.55f, 1f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.color = new Color(1f, 0.96f, 0.9f);
        sun.intensity = 1.1f;
        sun.transform.rotation = MathUtil.FromEuler(40f, 35f, 0f);
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.fog = false;
        Primitives.Create(PrimitiveType.Plane, new Vector3(0f, 0f, 10f), new Vector3(12f, 1f, 12f), new Material("Ground", new Color(0.5f, 0.55f, 0.5f))).name = "Ground";

        // Camera, light and ground exist by now, so without an avatar or its prefab the scene
        // still opens, showing only the ground.
        if (content.avatars.FirstOrDefault() is not { } avatar || Resources.Load(avatar.name) is not { } prefab)
        {
            Debug.LogWarning("mesh-smoothing: the content has no avatar to smooth");
            return;
        }
        var model = EngineObject.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        var parts = MeshMerge.FromObject(model, avatar.name);
        // The figures are built from the merged parts; the source model would otherwise stand at
        // the origin between them.
        EngineObject.DestroyImmediate(model);

        var canvas = Canvas.Create("Labels");
        canvas.referenceResolution = new Vector2(1280, 720);
        UIFactory.Label(canvas.transform, $"{avatar.name} smoothed: subdivision levels 0 to 3", 24, Color.white, TextAnchor.UpperCenter, "Title")
            .Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(1200f, 34f));
        // The back row stands on a shelf high enough to show over the front row's heads.
        const float shelf = 1.75f;
        // Centred at half its height, so its top lies at 1.75, the y of the back row's feet.
        var shelfColumn = Primitives.Create(PrimitiveType.Cube, new Vector3(0f, shelf / 2f, 2.6f), new Vector3(9.5f, shelf, 1.2f), new Material("Shelf", new Color(0.42f, 0.44f, 0.47f)));
        shelfColumn.name = "Shelf";
        // The back row is spaced wider to make up for its distance: from the camera at z -9.6 it
        // is 12.2 away and the front row 8.4, and 2.2 / 12.2 is close to 1.6 / 8.4, so equal
        // levels nearly line up on screen. No two faces meet at more than 180°, so that angle
        // keeps no edge hard.
        foreach (var (y, z, spacing, creaseAngle, caption) in new[] { (shelf, 2.6f, 2.2f, 60f, "hard edges over 60° kept"), (0f, -1.2f, 1.6f, 180f, "no hard edges") })
        {
            var left = cam.WorldToViewportPoint(new Vector3(0f, y + 0.9f, z));
            UIFactory.Label(canvas.transform, caption, 18, Color.white, TextAnchor.MiddleLeft, caption)
                .Rect().Place(new Vector2(0f, left.Y), new Vector2(14f, 0f), new Vector2(240f, 30f), new Vector2(0f, 0.5f));
            for (var level = 0; level < Levels; level++)
            {
                // Centres the row on x = 0: the factors are -1.5, -0.5, 0.5 and 1.5, which puts
                // the front row at -2.4, -0.8, 0.8 and 2.4.
                var x = (level - (Levels - 1) / 2f) * spacing;
                var root = new GameObject($"Level {level} ({creaseAngle:0}°)");
                // turned a little from facing the camera, so the silhouette shows how round the parts have become
                root.transform.SetPositionAndRotation(new Vector3(x, y, z), MathUtil.FromEuler(0f, 215f, 0f));
                var triangles = 0;
                foreach (var part in parts)
                {
                    var go = new GameObject(part.name);
                    go.transform.SetParent(root.transform, false);
                    var renderer = go.AddComponent<MeshRenderer>();
                    renderer.mesh = part.mesh;
                    renderer.sharedMaterial = part.material;
                    var smoothing = go.AddComponent<MeshSmoothing>();
                    // Both settings must be in place before Apply, and smoothedMesh is read only
                    // after it.
                    smoothing.levels = level;
                    smoothing.creaseAngle = creaseAngle;
                    smoothing.Apply();
                    // Three indices make a triangle; a part without a smoothed mesh adds 0 to the
                    // label's total.
                    triangles += (smoothing.smoothedMesh?.triangles.Length ?? 0) / 3;
                }
                // under the figure's feet
                var at = cam.WorldToViewportPoint(new Vector3(x, y, z - 0.45f));
                UIFactory.Label(canvas.transform, $"level {level}: {triangles:N0} triangles", 16, Color.white, TextAnchor.MiddleCenter, root.name)
                    .Rect().Place(new Vector2(at.X, at.Y), Vector2.Zero, new Vector2(300f, 22f), new Vector2(0.5f, 1f));
            }
        }
    }
}
