using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

/// <summary>
/// Kinematic bodies under another body (ragdoll bones of an animated character) follow their transforms outside
/// the step: queries must still find them exactly where their transforms are, and they must rejoin the
/// simulation when they turn dynamic or lose their host.
/// </summary>
public class FollowerTests : EngineTest
{
    private const float Step = 0.02f;
    private const int BoneLayer = 9;

    /// <summary>
    /// A kinematic host capsule at the origin with a two-bone chain under it (a thigh at 1 m and a shin hanging
    /// from it by a joint), both kinematic: the shape of a character's leg.
    /// </summary>
    private static (Rigidbody host, Rigidbody thigh, Rigidbody shin) Character(Vector3 at)
    {
        var root = new GameObject("character");
        root.transform.position = at;
        root.layer = 8;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.radius = 0.3f;
        capsule.height = 2f;
        var host = root.AddComponent<Rigidbody>();
        host.isKinematic = true;
        var thigh = Bone("thigh", root.transform, new Vector3(0f, 1f, 0f));
        var shin = Bone("shin", thigh.transform, new Vector3(0f, -0.5f, 0f));
        var joint = shin.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = thigh;
        joint.axis = -Vector3.UnitY;
        return (host, thigh, shin);
    }

    private static Rigidbody Bone(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name) { layer = BoneLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var c = go.AddComponent<CapsuleCollider>();
        c.center = new Vector3(0f, -0.25f, 0f);
        c.radius = 0.1f;
        c.height = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }

    public enum Query
    {
        Raycast,
        RaycastAll,
        Linecast,
        SphereCast,
        SphereCastAll,
        OverlapSphere,
        CheckSphere,
        ColliderRaycast,
    }

    /// <summary>Whether the query, aimed across x = <paramref name="x"/> at the thigh's height, finds the thigh's collider.</summary>
    private static bool Finds(Query query, Collider thigh, float x)
    {
        var mask = 1 << BoneLayer;
        var origin = new Vector3(x, 0.75f, -3f);
        var at = new Vector3(x, 0.75f, 0f);
        switch (query)
        {
            case Query.Raycast:
                return Physics.Raycast(origin, Vector3.UnitZ, out var hit, 10f, mask) && hit.collider == thigh;
            case Query.RaycastAll:
                return Physics.RaycastAll(origin, Vector3.UnitZ, 10f, mask).Any(h => h.collider == thigh);
            case Query.Linecast:
                return Physics.Linecast(origin, at + new Vector3(0f, 0f, 3f), out var line, mask) && line.collider == thigh;
            case Query.SphereCast:
                return Physics.SphereCast(origin, 0.05f, Vector3.UnitZ, out var sweep, 10f, mask) && sweep.collider == thigh;
            case Query.SphereCastAll:
                return Physics.SphereCastAll(origin, 0.05f, Vector3.UnitZ, 10f, mask).Any(h => h.collider == thigh);
            case Query.OverlapSphere:
                return Physics.OverlapSphere(at, 0.15f, mask).Contains(thigh);
            case Query.CheckSphere:
                return Physics.CheckSphere(at, 0.15f, mask);
            default:
                return thigh.Raycast(new Ray(origin, Vector3.UnitZ), out var own, 10f) && own.collider == thigh;
        }
    }

    [Theory]
    [InlineData(Query.Raycast)]
    [InlineData(Query.RaycastAll)]
    [InlineData(Query.Linecast)]
    [InlineData(Query.SphereCast)]
    [InlineData(Query.SphereCastAll)]
    [InlineData(Query.OverlapSphere)]
    [InlineData(Query.CheckSphere)]
    [InlineData(Query.ColliderRaycast)]
    public void A_query_finds_a_follower_bone_where_its_transform_was_just_moved_without_a_step(Query query)
    {
        var (host, thigh, _) = Character(Vector3.Zero);
        Frames(2, Step);
        var thighCollider = thigh.GetComponent<Collider>()!;
        Assert.True(Finds(query, thighCollider, 0f), "the bone where it stands");

        // The animation swings the leg 2 m aside (and later the whole character walks): no frame in between.
        thigh.transform.localPosition = new Vector3(2f, 1f, 0f);
        Assert.True(Finds(query, thighCollider, 2f), "the bone where it was just put");
        Assert.False(Finds(query, thighCollider, 0f), "nothing left where the bone was");

        host.transform.position = new Vector3(-3f, 0f, 0f);
        Assert.True(Finds(query, thighCollider, -1f), "the bone carried along by its host");
        Assert.Null(PhysicsWorld.instance!.CheckConsistency());
    }

    [Theory]
    [InlineData(Query.Raycast)]
    [InlineData(Query.SphereCast)]
    [InlineData(Query.OverlapSphere)]
    public void Queries_that_leave_out_the_bones_layer_skip_them_and_the_next_that_takes_it_finds_them_where_they_are(Query query)
    {
        var (_, thigh, _) = Character(Vector3.Zero);
        Frames(2, Step);
        var thighCollider = thigh.GetComponent<Collider>()!;
        Assert.True(Finds(query, thighCollider, 0f));

        // Moved, then only asked about with masks without its layer: those find nothing of it...
        thigh.transform.localPosition = new Vector3(2f, 1f, 0f);
        var others = ~(1 << BoneLayer);
        Assert.False(Physics.Raycast(new Vector3(2f, 0.75f, -3f), Vector3.UnitZ, out _, 10f, others));
        Assert.False(Physics.CheckSphere(new Vector3(2f, 0.75f, 0f), 0.15f, others));
        // ...and a query with its layer still sees it where it was moved to.
        Assert.True(Finds(query, thighCollider, 2f), "the bone where it was put while masked out");

        // Put on another layer, it answers that layer's queries and no longer the old one's.
        thigh.gameObject.layer = 3;
        thigh.transform.localPosition = new Vector3(-2f, 1f, 0f);
        Assert.False(Finds(query, thighCollider, -2f));
        Assert.True(Physics.Raycast(new Vector3(-2f, 0.75f, -3f), Vector3.UnitZ, out var hit, 10f, 1 << 3) && hit.collider == thighCollider);
        Assert.Null(PhysicsWorld.instance!.CheckConsistency());
    }

    [Fact]
    public void A_raycast_reports_the_nearest_of_a_follower_and_the_map_and_the_point_on_the_bone()
    {
        Box(new Vector3(0f, 0.75f, 2f), new Vector3(4f, 4f, 0.2f), name: "wall");
        var (_, thigh, _) = Character(Vector3.Zero);
        Frames(1, Step);

        var mapAndBones = 1 | (1 << BoneLayer);
        Assert.True(Physics.Raycast(new Vector3(0f, 0.75f, -3f), Vector3.UnitZ, out var hit, 10f, mapAndBones));
        Assert.Equal(thigh.GetComponent<Collider>(), hit.collider);
        Assert.Equal(-0.1f, hit.point.Z, 3);
        Assert.Equal(2.9f, hit.distance, 3);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.99f);

        // From behind the wall the wall comes first.
        Assert.True(Physics.Raycast(new Vector3(0f, 0.75f, 5f), -Vector3.UnitZ, out var back, 10f, mapAndBones));
        Assert.Equal("wall", back.collider!.name);
    }

    [Fact]
    public void A_follower_turned_dynamic_falls_on_its_joint_and_lands_on_the_ground_then_follows_again_when_kinematic()
    {
        Ground();
        var (host, thigh, shin) = Character(new Vector3(0f, 1.5f, 0f));
        Frames(5, Step);
        Assert.Equal(2, PhysicsWorld.instance!.FollowerCount);

        // Going limp: the body's capsule stops pushing, the bones take over.
        host.GetComponent<Collider>()!.isTrigger = true;
        foreach (var bone in new[] { thigh, shin })
        {
            bone.isKinematic = false;
            bone.useGravity = true;
        }
        Assert.Equal(0, PhysicsWorld.instance.FollowerCount);
        thigh.AddForce(new Vector3(1.5f, 0f, 0f), ForceMode.VelocityChange); // the shot that killed it
        Frames(150, Step);

        var shinTop = shin.transform.position;
        var thighKnee = thigh.transform.TransformPoint(new Vector3(0f, -0.5f, 0f));
        Assert.True(thigh.transform.position.Y < 0.5f, $"the thigh fell to {thigh.transform.position}");
        Assert.True(thigh.transform.position.Y > -0.05f, $"the thigh went through the ground: {thigh.transform.position}");
        Assert.True(shin.transform.position.Y > -0.05f, $"the shin went through the ground: {shin.transform.position}");
        Assert.True(Vector3.Distance(shinTop, thighKnee) < 0.1f, $"the knee came apart: {shinTop} vs {thighKnee}");
        Assert.Null(PhysicsWorld.instance.CheckConsistency());

        // Back to life: kinematic again, posed by the animation, found there by a query.
        thigh.isKinematic = true;
        shin.isKinematic = true;
        thigh.transform.localPosition = new Vector3(0f, 1f, 0f);
        thigh.transform.localRotation = Quaternion.Identity;
        Assert.True(Physics.Raycast(new Vector3(0f, 2.25f, -3f), Vector3.UnitZ, out var hit, 10f, 1 << BoneLayer));
        Assert.Equal(thigh.GetComponent<Collider>(), hit.collider);
        Assert.Equal(2, PhysicsWorld.instance.FollowerCount);
        Assert.Equal(1, host.transform.childCount);
        Assert.Null(PhysicsWorld.instance.CheckConsistency());
    }

    [Fact]
    public void A_bone_taken_out_from_under_its_host_is_an_ordinary_kinematic_body_again_and_pushes()
    {
        Ground();
        var (_, thigh, _) = Character(new Vector3(0f, 0f, 0f));
        var crate = Box(new Vector3(3f, 0.5f, 0f), Vector3.One, name: "crate");
        Body(crate);
        Frames(5, Step);
        Assert.Equal(2, PhysicsWorld.instance!.FollowerCount);

        thigh.transform.SetParent(null, true);
        Frames(1, Step);
        Assert.Equal(1, PhysicsWorld.instance.FollowerCount); // the shin follows the thigh, which follows nothing
        Assert.Null(PhysicsWorld.instance.CheckConsistency());

        // Swept along the floor into the crate, the thigh pushes it like any kinematic body.
        thigh.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        thigh.transform.position = new Vector3(1.5f, 0.5f, 0f);
        Frames(1, Step);
        for (var i = 0; i < 40; i++)
        {
            thigh.transform.position += new Vector3(0.05f, 0f, 0f);
            Frames(1, Step);
        }
        Assert.True(crate.transform.position.X > 3.4f, $"crate at {crate.transform.position}");
    }
}
