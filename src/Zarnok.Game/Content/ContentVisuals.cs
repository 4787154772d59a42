using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>Gives a built object its visible primitive.</summary>
public static class ContentVisuals
{
    public static PrimitivePart Add(GameObject go, PrimitiveShape shape, Vector3 size, string color, float metallic = 0f, float emission = 0f, float roughness = 0.8f)
    {
        var part = go.AddComponent<PrimitivePart>();
        part.shape = shape;
        part.size = size;
        part.color = ContentColor.Parse(color);
        part.metallic = metallic;
        part.emission = emission;
        part.roughness = roughness;
        return part;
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
}
