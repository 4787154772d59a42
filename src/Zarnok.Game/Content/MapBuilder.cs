/*
 * Turns one MapData into a tree of game objects under a root named after the map. Build makes the
 * root and its environment first, then geometry, water, lights, spawns with flags, the camera and
 * the post-processing volume, each placed with a local pose under its parent. MapScenes calls
 * Build when a map's scene is populated and bakes navigation right afterwards, so the MapPiece
 * components added here must exist by the time Build returns. Nothing is kept between calls; the
 * returned root holds the result.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Builds a map under one root: static geometry with colliders, water, lights, a flag at each base, the
/// "Spawner" layout (children named after the match scene's spawn points, each with its sphere radius) and the
/// overview camera tagged "MapCamera".
/// </summary>
public static class MapBuilder
{
    public const string GeometryRoot = "Geometry";
    public const string WaterRoot = "Water";
    public const string LightsRoot = "Lights";
    public const string SpawnerName = "Spawner";
    public const string MapCameraName = "MapCamera";
    public const float RampThickness = 0.3f;
    public const string WaterTag = SceneNames.WaterTag;
    public const string PostProcessingName = "PostProcessing";
    public const string PostProcessingTag = "PostProcessing";

    public static GameObject Build(MapData map)
    {
        ContentLayers.Ensure();
        var root = new GameObject(map.name);
        root.AddComponent<ContentRecord>().data = map;
        var environment = root.AddComponent<MapEnvironment>();
        // Set must come before Apply, which copies the component's fields into RenderSettings. The
        // component stays on the root because BuildMapCamera looks it up there later.
        environment.Set(map);
        environment.Apply();
        // Names match by exact case, and two materials with the same name make ToDictionary throw,
        // so names must be unique within a map.
        var materials = map.materials.ToDictionary(m => m.name, StringComparer.Ordinal);

        var geometry = Child(root.transform, GeometryRoot);
        foreach (var g in map.geometry)
        {
            // An unknown material name leaves mat null; the piece is still built, in magenta and
            // without a friction material.
            materials.TryGetValue(g.material, out var mat);
            BuildPiece(geometry, g, mat);
        }

        var water = Child(root.transform, WaterRoot);
        foreach (var w in map.water)
        {
            var go = Child(water, w.name).gameObject;
            go.layer = LayerMask.NameToLayer("Water");
            // With a surface at y = 0 and a size.Y of 2, the centre lands at y = -1 and the box
            // spans -2 to 0.
            go.tag = WaterTag;
            // The position is the surface; the body of water hangs below it.
            go.transform.localPosition = w.position - new Vector3(0f, w.size.Y * 0.5f, 0f);
            ContentVisuals.Add(go, PrimitiveShape.Box, w.size, w.color, alpha: w.opacity).castShadows = false;
            var trigger = go.AddComponent<BoxCollider>();
            trigger.size = w.size;
            trigger.isTrigger = true;
        }

        var lights = Child(root.transform, LightsRoot);
        foreach (var l in map.lights)
        {
            var go = Child(lights, l.name).gameObject;
            go.transform.localPosition = l.position;
            go.transform.localRotation = MathUtil.FromEuler(l.rotation);
            var light = go.AddComponent<Light>();
            // Any type other than Point becomes directional.
            light.type = l.type == MapLightType.Point ? LightType.Point : LightType.Directional;
            light.color = ContentVisuals.ToColor(l.color);
            light.intensity = l.intensity;
            light.range = l.range;
            light.shadows = l.shadows ? LightShadows.Soft : LightShadows.None;
        }

        BuildSpawner(root.transform, map);
        BuildMapCamera(root.transform, map);
        // Every map has its look finished by one post-processing volume; the match switches it by quality.
        var post = Child(root.transform, PostProcessingName).gameObject;
        post.tag = PostProcessingTag;
        post.AddComponent<PostProcessVolume>();
        return root;
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    private static void BuildPiece(Transform parent, GeometryData g, MapMaterialData? mat)
    {
        var go = Child(parent, g.name).gameObject;
        var rotation = MathUtil.FromEuler(g.rotation);
        var size = g.size;
        var shape = g.shape;
        var position = g.position;
        // For a ramp, position is the middle of the foot edge, not the centre as for the slab it
        // becomes. With rise 3 and run 4, length is 5, pitch about 36.9 degrees, normal (0, 0.8,
        // -0.6) and center (0, 1.38, 2.09): the middle of the slope, sunk by half the thickness so
        // the top face stays on the line. Rise and run must not both be zero, since the normal is
        // divided by length.
        if (g.shape == PrimitiveShape.Ramp)
        {
            // A ramp is a slab whose top face runs from its foot to (rise, run) along local +Z.
            var rise = g.size.Y;
            var run = g.size.Z;
            var length = MathF.Sqrt(rise * rise + run * run);
            var pitch = MathF.Atan2(rise, run);
            var normal = new Vector3(0f, run, -rise) / length;
            var center = new Vector3(0f, rise * 0.5f, run * 0.5f) - normal * (RampThickness * 0.5f);
            position += Vector3.Transform(center, rotation);
            // The right-hand factor acts first, so the slab is tilted in its own space and then
            // turned with the piece. The minus sign lifts the +Z end.
            rotation = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
            size = new Vector3(g.size.X, RampThickness, length);
            shape = PrimitiveShape.Box;
        }
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        ContentVisuals.Add(go, shape, size, mat?.color ?? "#FF00FF", mat?.metallic ?? 0f, mat?.emission ?? 0f);
        if (g.collider)
        {
            var collider = AddStaticCollider(go, shape, size);
            if (mat is not null)
            {
                collider.sharedMaterial = new PhysicMaterial(mat.name) { staticFriction = mat.friction, dynamicFriction = mat.friction };
            }
        }
        // Uses the size after the ramp conversion, so the box given to the navigation bake matches
        // the slab and its tilted transform. A piece without a collider gets no MapPiece either.
        if (g.collider)
        {
            var piece = go.AddComponent<MapPiece>();
            piece.size = size;
            piece.walkable = g.walkable;
        }
    }

    private static Collider AddStaticCollider(GameObject go, PrimitiveShape shape, Vector3 size)
    {
        switch (shape)
        {
            case PrimitiveShape.Sphere:
                var sphere = go.AddComponent<SphereCollider>();
                // The largest side sets the radius: a size of (2, 4, 3) gives 2, enclosing the
                // narrower sides.
                sphere.radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f;
                return sphere;
            // The size condition covers both shapes. The flag pole, 0.12 by 5 by 0.12, becomes a
            // capsule of radius 0.06 and height 5; a 4 by 1 by 4 cylinder falls through to the
            // box.
            case PrimitiveShape.Cylinder or PrimitiveShape.Capsule when size.Y >= MathF.Max(size.X, size.Z):
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = MathF.Max(size.X, size.Z) * 0.5f;
                capsule.height = size.Y;
                capsule.direction = 1;
                return capsule;
            default:
                // Boxes, and squat cylinders, which a box fits better than a capsule.
                var box = go.AddComponent<BoxCollider>();
                box.size = size;
                return box;
        }
    }

    private static void BuildSpawner(Transform root, MapData map)
    {
        var spawner = Child(root, SpawnerName).gameObject;
        spawner.tag = SpawnLayout.SpawnerTag;
        for (var t = 0; t < map.teams.Count; t++)
        {
            var team = map.teams[t];
            if (team.spawn is { } main)
            {
                AddSpawn(spawner.transform, main);
                // The flag goes under the root, so Spawner's children stay spawn points only. A
                // team without a main spawn gets no flag.
                AddFlag(root, team, main);
            }
            foreach (var s in team.spawns)
            {
                AddSpawn(spawner.transform, s);
            }
        }
    }

    private static void AddSpawn(Transform spawner, SpawnPointData s)
    {
        var go = Child(spawner, s.name).gameObject;
        go.transform.localPosition = s.position;
        go.transform.localRotation = MathUtil.FromEuler(0f, s.yaw, 0f);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = s.radius;
        sphere.isTrigger = true;
        // The layout only carries places and sizes; nothing should touch it.
        go.layer = LayerMask.NameToLayer("Ignore Raycast");
    }

    /// <summary>
    /// A team-coloured flag behind each main spawn, so a player sees at once which base is whose: a step outside the
    /// spawn's circle, so nobody appears in it, and solid, so the camera of a player in front of it stops short of it.
    /// </summary>
    private static void AddFlag(Transform root, TeamBaseData team, SpawnPointData main)
    {
        var flag = Child(root, "Flag_" + team.name);
        // For a radius of 3 and no yaw this is (0, 0, -4), one unit beyond the circle.
        var back = Vector3.Transform(new Vector3(0f, 0f, -(main.radius + 1f)), MathUtil.FromEuler(0f, main.yaw, 0f));
        flag.localPosition = main.position + back;
        flag.localRotation = MathUtil.FromEuler(0f, main.yaw, 0f);
        var pole = Child(flag, "Pole").gameObject;
        pole.transform.localPosition = new Vector3(0f, 2.5f, 0f);
        var poleSize = new Vector3(0.12f, 5f, 0.12f);
        ContentVisuals.Add(pole, PrimitiveShape.Cylinder, poleSize, "#C0C0C0", 0.8f);
        AddStaticCollider(pole, PrimitiveShape.Cylinder, poleSize);
        var cloth = Child(flag, "Cloth").gameObject;
        // The cloth is 1.5 wide, so it starts at x = 0.05, just inside the pole's radius of 0.06,
        // and looks attached. Its top at 4.85 stays below the pole's 5.
        cloth.transform.localPosition = new Vector3(0.8f, 4.4f, 0f);
        ContentVisuals.Add(cloth, PrimitiveShape.Box, new Vector3(1.5f, 0.9f, 0.04f), team.color);
    }

    private static void BuildMapCamera(Transform root, MapData map)
    {
        // The overview camera is optional; without a pose the map has no MapCamera object.
        if (map.mapCamera is not { } pose)
        {
            return;
        }
        var go = Child(root, MapCameraName).gameObject;
        go.tag = SpawnLayout.MapCameraTag;
        go.transform.localPosition = pose.position;
        // Needs the position set first, as the direction is worked out from where the camera
        // stands.
        go.transform.LookAt(pose.lookAt);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = pose.fieldOfView;
        camera.farClipPlane = 400f;
        root.GetComponent<MapEnvironment>()?.ApplyTo(camera);
    }
}
