using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Gives built objects their visible primitives. The mesh is sized by the renderer's own offset, not by the
/// object's scale, so colliders and children of the object keep true metres.
/// </summary>
public static class ContentVisuals
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly Dictionary<(string color, float metallic, float emission, float alpha), Material> materials = new();
    }

    private static Dictionary<(string color, float metallic, float emission, float alpha), Material> materials => S.materials;

    public static RigidPartRenderer Add(GameObject go, PrimitiveShape shape, Vector3 size, string color, float metallic = 0f, float emission = 0f, float alpha = -1f)
    {
        var renderer = go.AddComponent<RigidPartRenderer>();
        renderer.mesh = MeshGenerator.Get(MeshFor(shape));
        renderer.bone = go.transform;
        renderer.offsetScale = MeshScale(shape, size);
        renderer.sharedMaterial = MaterialFor(color, metallic, emission, alpha);
        return renderer;
    }

    /// <summary>A child object for a model part, placed in its parent's space.</summary>
    public static GameObject AddPart(Transform parent, PartData p, float scale = 1f)
    {
        var go = new GameObject(p.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = p.position * scale;
        go.transform.localRotation = MathUtil.FromEuler(p.rotation);
        Add(go, p.shape, p.size * scale, p.color, p.metallic, p.emission);
        return go;
    }

    public static PrimitiveType MeshFor(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => PrimitiveType.Sphere,
        PrimitiveShape.Capsule => PrimitiveType.Capsule,
        PrimitiveShape.Cylinder => PrimitiveType.Cylinder,
        PrimitiveShape.Cone => PrimitiveType.Cone,
        _ => PrimitiveType.Cube,
    };

    /// <summary>The scale that gives the unit primitive the part's full size (capsules and cylinders are 2 high).</summary>
    public static Vector3 MeshScale(PrimitiveShape shape, Vector3 size) => shape switch
    {
        PrimitiveShape.Capsule or PrimitiveShape.Cylinder => new Vector3(size.X, size.Y * 0.5f, size.Z),
        _ => size,
    };

    /// <summary>One shared material per look, so equal parts draw in one batch.</summary>
    public static Material MaterialFor(string color, float metallic, float emission, float alpha = -1f)
    {
        var key = (color, metallic, emission, alpha);
        if (!materials.TryGetValue(key, out var m))
        {
            var c = ContentColor.Parse(color);
            if (alpha >= 0f)
            {
                c.W = alpha;
            }
            var rgba = new Color(c.X, c.Y, c.Z, c.W);
            m = new Material(color, rgba)
            {
                emission = emission > 0f ? new Color(c.X * emission, c.Y * emission, c.Z * emission) : Color.black,
                transparent = c.W < 1f,
            };
            materials[key] = m;
        }
        return m;
    }

    public static Color ToColor(string? text)
    {
        var c = ContentColor.Parse(text);
        return new Color(c.X, c.Y, c.Z, c.W);
    }
}
