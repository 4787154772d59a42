using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>Builds the object trees of weapons, the weapons container, projectiles, grenades, effects and the sound.</summary>
public static class ModelBuilder
{
    public const string MeshChild = "Mesh";
    public const string TrailChild = "Trail";

    public static void BuildWeaponsContainer(GameObject root, WeaponsContainerData data)
    {
        root.AddComponent<ContentRecord>().data = data;
        foreach (var c in data.children)
        {
            AddPoint(root.transform, c);
        }
    }

    /// <summary>A weapon: its parts and the muzzle point; its record carries a fresh copy of the statistics.</summary>
    public static void BuildWeapon(GameObject root, WeaponData data)
    {
        root.AddComponent<ContentRecord>().data = data;
        foreach (var p in data.parts)
        {
            ContentVisuals.AddPart(root.transform, p);
        }
        AddPoint(root.transform, data.muzzle);
    }

    /// <summary>
    /// A projectile: its visible parts under "Mesh" and its trail under "Trail", the pieces hidden on impact.
    /// </summary>
    public static void BuildProjectile(GameObject root, ProjectileData data, GameContent content)
    {
        ContentLayers.Ensure();
        root.layer = ContentLayers.Projectile;
        root.AddComponent<ContentRecord>().data = data;
        if (data.parts.Count > 0)
        {
            var mesh = new GameObject(MeshChild);
            mesh.transform.SetParent(root.transform, false);
            foreach (var p in data.parts)
            {
                ContentVisuals.AddPart(mesh.transform, p);
            }
        }
        if (content.FindEffect(data.trail) is { } trail)
        {
            var go = new GameObject(TrailChild);
            go.transform.SetParent(root.transform, false);
            BuildEffect(go, trail);
        }
    }

    /// <summary>A grenade: its parts, a sphere collider and a body for the throw.</summary>
    public static void BuildGrenade(GameObject root, GrenadeData data)
    {
        ContentLayers.Ensure();
        root.layer = ContentLayers.Grenade;
        root.AddComponent<ContentRecord>().data = data;
        var mesh = new GameObject(MeshChild);
        mesh.transform.SetParent(root.transform, false);
        foreach (var p in data.parts)
        {
            ContentVisuals.AddPart(mesh.transform, p);
        }
        var sphere = root.AddComponent<SphereCollider>();
        sphere.radius = data.radius;
        var body = root.AddComponent<Rigidbody>();
        body.mass = data.mass;
        body.angularDrag = 0.5f;
    }

    public static void BuildEffect(GameObject root, EffectData data)
    {
        root.AddComponent<ContentRecord>().data = data;
    }

    public static void BuildSound(GameObject root, SoundPrefabData data)
    {
        root.AddComponent<ContentRecord>().data = data;
    }

    private static GameObject AddPoint(Transform parent, PointData p)
    {
        var go = new GameObject(p.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = p.position;
        go.transform.localRotation = MathUtil.FromEuler(p.rotation);
        return go;
    }
}
