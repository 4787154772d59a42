/*
 * Builds a new object whose MeshRenderer draws a generated mesh; the overload taking a position
 * calls the shorter one, then parents and places the result.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Quick objects drawing a primitive mesh (scenery, tests, dev scenes). Colliders are added by the caller.</summary>
public static class Primitives
{
    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null)
    {
        // A null name falls back to the enum member's name, such as "Cube".
        var go = new GameObject(name ?? type.ToString());
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshGenerator.Get(type);
        r.sharedMaterial = material;
        return go;
    }

    public static GameObject Create(PrimitiveType type, Vector3 position, Vector3 scale, Material? material = null, Transform? parent = null)
    {
        var go = Create(type, null, material);
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }
        // Written after parenting and as local values, so under a parent both are relative to it.
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        return go;
    }
}
