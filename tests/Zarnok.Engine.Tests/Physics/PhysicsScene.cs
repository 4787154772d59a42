/*
 * Builds the colliders, bodies and floor that physics tests are made of, each collider on a new
 * GameObject of its own. Box and Sphere add no Rigidbody, so their result stays static scenery
 * until it is passed to Body.
 */
using System.Numerics;

namespace Zarnok.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Box(Vector3 position, Vector3 size, int layer = 0, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        // The size goes to the collider and the transform keeps its scale of 1, so tests can scale
        // it later without compounding.
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, int layer = 0, bool trigger = false, string name = "sphere")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    public static Rigidbody Body(Collider c, float mass = 1f, bool kinematic = false)
    {
        // The body joins the collider's own GameObject, so call this once per object.
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at y = 0.</summary>
    public static BoxCollider Ground(int layer = 0) => Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer, name: "ground");
}
