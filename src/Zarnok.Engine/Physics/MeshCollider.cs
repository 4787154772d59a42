using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zarnok.Engine;

/// <summary>
/// A static triangle mesh (level geometry). Vertices are in the object's local space; triangles are index triples
/// wound clockwise as seen from their front (so cross(b - a, c - a) is the outward normal); rays hit front faces
/// only. Always static, even under a rigidbody.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] meshVertices = [];
    private int[] meshTriangles = [];

    public Vector3[] vertices => meshVertices;

    public int[] triangles => meshTriangles;

    /// <summary>Replaces the mesh (copies nothing: do not change the arrays afterwards, call this again instead).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            Debug.LogError($"MeshCollider '{name}': the triangle index count {triangles.Length} is not a multiple of 3");
            return;
        }
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                Debug.LogError($"MeshCollider '{name}': triangle index {i} is outside the {vertices.Length} vertices");
                return;
            }
        }
        meshVertices = vertices;
        meshTriangles = triangles;
        ShapeChanged();
        if (!registered && isActiveAndEnabled)
        {
            PhysicsWorld.Ensure().Register(this);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            if (meshVertices.Length == 0)
            {
                return new Bounds { center = m.Translation };
            }
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var v in meshVertices)
            {
                var w = Vector3.Transform(v, m);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
            var b = new Bounds();
            b.SetMinMax(lo, hi);
            return b;
        }
    }

    internal bool HasGeometry => meshTriangles.Length >= 3;

    internal override bool keepsShapes => false;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        if (!HasGeometry)
        {
            return;
        }
        var verts = new Jitter2.LinearMath.JVector[meshVertices.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            verts[i] = relPos + Vector3.Transform(meshVertices[i] * scale, relRot);
        }
        var mesh = new TriangleMesh(verts, meshTriangles, true);
        foreach (var s in TriangleShape.CreateAllShapes(mesh))
        {
            into.Add(s);
        }
    }
}
