/*
 * Checks that the game objects and scenes built from the shipped content match that content and
 * behave under physics and path finding. The constructor registers prefabs and map scenes from one
 * shared content object, and the tests then load them by name through Resources or SceneManager.
 * Avatar tests look at the skeleton, a falling ragdoll and ray hits on bones; map tests cast rays
 * at the ground and query the navigation mesh. Two static name lists turn the content's avatars
 * and maps into theory cases, so new entries there are tested without touching this class.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.Content;

public class BuilderTests : EngineTest
{
    /// <summary>
    /// The same instance is returned on each read, which the reference comparison in the weapons
    /// test relies on; a test that changed it would affect the tests after it.
    /// </summary>
    private static GameContent C => ContentFixtures.Shipped;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this registration runs again before each
    /// one.
    /// </summary>
    public BuilderTests()
    {
        ContentLayers.Ensure();
        ContentPrefabs.RegisterAll(C);
        MapScenes.RegisterAll(C);
    }

    /// <summary>
    /// xUnit calls this static member without an instance, so it may use only the content, not what
    /// the constructor registers. Passing names rather than objects gives each case a readable
    /// label.
    /// </summary>
    public static TheoryData<string> Avatars() => Names(C.avatars.Select(a => a.name));

    public static TheoryData<string> Maps() => Names(C.maps.Select(m => m.name));

    private static TheoryData<string> Names(IEnumerable<string> names)
    {
        var data = new TheoryData<string>();
        foreach (var n in names)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Avatars))]
    public void An_avatar_holds_its_weapon_in_the_right_hand_and_has_an_inert_ragdoll_with_a_head(string name)
    {
        var avatar = EngineObject.Instantiate(Resources.Load(name)!, Vector3.Zero, Quaternion.Identity);
        var container = Find(avatar.transform, ContentValidator.WeaponContainerName);
        Assert.NotNull(container);
        Assert.Equal("RightHand", container!.parent!.name);

        // Ten bodies is a lower bound, not an exact count. All must be kinematic and without
        // gravity, so that the ragdoll stays inert until something switches it on.
        var bodies = avatar.GetComponentsInChildren<Rigidbody>();
        Assert.True(bodies.Length >= 10);
        Assert.All(bodies, b => Assert.True(b.isKinematic && !b.useGravity, b.name));
        Assert.Contains(bodies, b => b.name.Contains("Head"));
        var joints = avatar.GetComponentsInChildren<CharacterJoint>();
        // One body, the root, has no joint; the others each hang from another body. Ten bodies
        // therefore need nine joints.
        Assert.Equal(bodies.Length - 1, joints.Length);
        Assert.All(joints, j => Assert.NotNull(j.connectedBody));
        Assert.All(bodies, b => Assert.Equal(ContentLayers.RagDoll, b.gameObject.layer));

        // Standing at the origin, the head is about a person's height up and the feet on the ground.
        var head = Find(avatar.transform, "Head")!.position.Y;
        var foot = Find(avatar.transform, "LeftFoot")!.position.Y;
        Assert.InRange(head, 1.4f, 1.75f);
        Assert.InRange(foot, 0.0f, 0.2f);
    }

    [Fact]
    public void A_ragdoll_switched_on_falls_to_the_ground_in_one_piece()
    {
        var ground = new GameObject("Ground");
        // The box is 1 m thick and centred at -0.5, which puts its top face at height 0. The
        // avatar starts 0.3 m above that.
        ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var avatar = EngineObject.Instantiate(Resources.Load("Avatar_Rookie")!, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        // As the character does it: the animator lets go of the bones.
        avatar.GetComponent<Animator>()!.enabled = false;
        // The bodies are built kinematic and without gravity, so both flags must be turned round
        // before a force or a fall can move them.
        foreach (var b in avatar.GetComponentsInChildren<Rigidbody>())
        {
            b.isKinematic = false;
            b.useGravity = true;
        }
        var head = Find(avatar.transform, "Head")!;
        var chest = Find(avatar.transform, "Chest")!;
        var hips = Find(avatar.transform, "Hips")!;
        // Shot in the chest: the body is knocked backwards.
        Find(avatar.transform, "Chest")!.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, -40f), ForceMode.Impulse);
        // 180 frames of 1/60 s give the body three seconds to fall and settle.
        Frames(180, 1f / 60f);
        // A standing head is at least 1.4 m up, so below 0.8 m means the body has fallen; the
        // lower bound allows 0.2 m of sinking. The two distance checks then show that the joints
        // still hold head, chest and hips together.
        Assert.True(head.position.Y < 0.8f, $"head at {head.position.Y}");
        Assert.True(head.position.Y > -0.2f, $"head fell through the ground: {head.position.Y}");
        Assert.True(Vector3.Distance(head.position, chest.position) < 0.7f);
        Assert.True(Vector3.Distance(hips.position, chest.position) < 0.7f);
    }

    [Theory]
    [InlineData(1.62f, "Head")]
    [InlineData(1.25f, "Chest")]
    [InlineData(0.3f, "LowerLeg")]
    public void A_bullet_sweep_finds_the_ragdoll_bone_it_meets(float height, string bone)
    {
        var avatar = EngineObject.Instantiate(Resources.Load("Avatar_Rookie")!, Vector3.Zero, Quaternion.Identity);
        avatar.GetComponent<Animator>()!.enabled = false;
        Frames(2);
        // The mask comes from the rifle bullet's own content entry, so the ray tests the layers
        // configured for that projectile.
        var mask = ContentLayers.Mask(C.FindProjectile("Bullet_Rifle")!.raycastLayer);
        // A ray on the centre line could pass between the legs, so the low case is shifted 0.1 m
        // sideways. The bone name is matched as a part, which lets either leg's name pass.
        var x = bone == "LowerLeg" ? 0.1f : 0f;
        Assert.True(Physics.Raycast(new Vector3(x, height, 5f), -Vector3.UnitZ, out var hit, 10f, mask), $"nothing at {height} m");
        Assert.Contains(bone, hit.collider!.name);
    }

    [Fact]
    public void Weapons_have_a_muzzle_and_the_container_its_three_placements()
    {
        foreach (var w in C.weapons)
        {
            var go = Resources.Load(w.name)!.asset;
            Assert.NotNull(go.transform.Find(w.muzzle.name));
            Assert.Same(w, go.GetComponent<ContentRecord>()!.data);
        }
        var container = Resources.Load("WeaponsContainer")!.asset;
        foreach (var child in WeaponsContainerData.requiredChildren)
        {
            Assert.NotNull(container.transform.Find(child));
        }
        Assert.NotNull(Resources.Load("OneShotAudio"));
        foreach (var e in C.effects)
        {
            var go = Resources.Load(e.name)!.asset;
            Assert.Equal(e.particles.Count, go.GetComponentsInChildren<ParticleSystem>(true).Length);
            // Compared in both directions: an effect without a trail in the content must not have
            // the component either. The light check works alike.
            Assert.Equal(e.trail is not null, go.GetComponent<TrailRenderer>() is not null);
            Assert.Equal(e.light is not null, go.GetComponentInChildren<Light>(true) is not null);
        }
        // A blast fades from its start colour to the end colour the content gives.
        var blast = Resources.Load("Explosion_Large")!.asset.GetComponentInChildren<ParticleSystem>(true)!;
        // The particle system's end colour acts as a multiplier on the start colour. With a start
        // alpha of 0.8 and a wanted final alpha of 0.2, it would hold 0.25, so the product is
        // compared with the content.
        var fadedTo = blast.startColor * blast.endColor;
        Assert.Equal(ContentVisuals.ToColor(C.FindEffect("Explosion_Large")!.particles[0].endColor).a, fadedTo.a, 3);
        Assert.All(C.grenades, g => Assert.NotNull(Resources.Load(g.name)!.GetComponent<Rigidbody>()));
        Assert.NotNull(Resources.Load("Bullet_Rocket")!.asset.transform.Find(ModelBuilder.TrailChild));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_map_scene_has_its_spawner_and_overview_camera_and_ground_under_every_spawn(string name)
    {
        SceneManager.LoadScene(name);
        Frames(1);
        var map = C.FindMap(name)!;
        var spawner = GameObject.FindWithTag(SpawnLayout.SpawnerTag);
        Assert.NotNull(spawner);
        // Each team's main spawn goes before its further ones. Two teams with four further spawns
        // each would give 2 × (1 + 4) = 10 children, and a surplus child fails as a missing one
        // does.
        var expected = map.teams.SelectMany(t => t.spawns.Prepend(t.spawn!)).ToList();
        Assert.Equal(expected.Count, spawner!.transform.childCount);
        foreach (var s in expected)
        {
            var point = spawner.transform.Find(s.name);
            Assert.NotNull(point);
            Assert.Equal(s.radius, point!.GetComponent<SphereCollider>()!.radius);
            // The match drops players from one metre above a spawn point onto the ground.
            Assert.True(Physics.Raycast(point.position + Vector3.UnitY, -Vector3.UnitY, out var hit, 100f), $"{name} {s.name}");
            // The ray reaches 100 m down and could hit something far below a hole, so the hit must
            // also lie within 0.6 m of the authored height.
            Assert.InRange(hit.point.Y, s.position.Y - 0.6f, s.position.Y + 0.6f);
        }
        var camera = GameObject.FindWithTag(SpawnLayout.MapCameraTag);
        Assert.NotNull(camera!.GetComponent<Camera>());
        var toCenter = Vector3.Normalize(map.mapCamera!.lookAt - camera.transform.position);
        // A dot product above 0.99 allows the camera to be about 8 degrees off its target.
        Assert.True(Vector3.Dot(toCenter, camera.transform.forward) > 0.99f);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_map_scene_bakes_a_navigation_mesh_joining_the_bases_and_the_raised_level(string name)
    {
        SceneManager.LoadScene(name);
        var map = C.FindMap(name)!;
        var data = NavMesh.activeData;
        Assert.NotNull(data);
        Assert.Contains(log, l => l.message.Contains("Navigation mesh baked"));
        var spawns = map.teams.SelectMany(t => t.spawns.Prepend(t.spawn!)).ToList();
        var from = map.teams[0].spawn!.position;
        var path = new NavMeshPath();
        foreach (var s in spawns)
        {
            Assert.True(NavMesh.SamplePosition(s.position, out var hit, 2f, NavMesh.AllAreas), $"{name} {s.name} is off the mesh");
            Assert.True(NavMesh.CalculatePath(from, hit.position, NavMesh.AllAreas, path), $"{name}: no path to {s.name}");
            // The status is checked besides the call's result, so a path that stops short of the
            // spawn fails.
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        }
        // Anywhere a player can stand, a bot can walk to from the first base.
        var rng = new Random(name.Length);
        for (var i = 0; i < 25; i++)
        {
            // On a map 40 m wide, X falls between -20 and 20. Probes start at height 6 with an 8 m
            // search radius, and one that finds no mesh is skipped rather than failed.
            var probe = new Vector3((rng.NextSingle() - 0.5f) * map.size.X, 6f, (rng.NextSingle() - 0.5f) * map.size.Z);
            if (NavMesh.SamplePosition(probe, out var hit, 8f, NavMesh.AllAreas))
            {
                Assert.True(NavMesh.CalculatePath(from, hit.position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete, $"{name}: no path to {hit.position}");
            }
        }
        // Every ramp's top is reachable on foot from the first base.
        foreach (var ramp in map.geometry.Where(g => g.shape == PrimitiveShape.Ramp))
        {
            // A ramp's position is its foot. For an unrotated ramp 3 m high and 6 m long at the
            // origin this gives (0, 3, 6.8), which is 0.8 m past the upper edge.
            var top = ramp.position + Vector3.Transform(new Vector3(0f, ramp.size.Y, ramp.size.Z + 0.8f), MathUtil.FromEuler(ramp.rotation));
            Assert.True(NavMesh.SamplePosition(top, out var hit, 1.5f, NavMesh.AllAreas), $"{name} {ramp.name}: top not on the mesh");
            // Sampling may return a nearby point on a lower surface; for a 3 m ramp, anything 2.4
            // m or less above the foot is rejected.
            Assert.True(hit.position.Y > ramp.position.Y + ramp.size.Y - 0.6f, $"{name} {ramp.name}: sampled {hit.position} below the top");
            Assert.True(NavMesh.CalculatePath(from, hit.position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete, $"{name}: {ramp.name} top unreachable");
        }
    }

    [Fact]
    public void A_ramp_can_be_walked_from_its_foot_to_its_top()
    {
        SceneManager.LoadScene("TDM_Forest");
        Frames(1);
        // An unrotated ramp rises along +Z, so the probes below need no rotation.
        var ramp = C.FindMap("TDM_Forest")!.geometry.First(g => g.shape == PrimitiveShape.Ramp && g.rotation == Vector3.Zero);
        // Probes at 10, 30, 50, 70 and 90 percent of the length, keeping clear of both edges.
        for (var f = 0.1f; f < 1f; f += 0.2f)
        {
            var probe = ramp.position + new Vector3(0f, 10f, ramp.size.Z * f);
            Assert.True(Physics.Raycast(probe, -Vector3.UnitY, out var hit, 20f));
            // Height must grow in proportion to length: on a 3 m ramp, the probe at 0.3 should hit
            // 0.9 m above the foot, give or take 5 cm.
            Assert.InRange(hit.point.Y - ramp.position.Y, ramp.size.Y * f - 0.05f, ramp.size.Y * f + 0.05f);
        }
    }

    /// <summary>
    /// Searches depth first, starting with the given transform itself, and returns the first match
    /// or null. If a name occurs twice, the earlier branch wins.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name)
        {
            return t;
        }
        for (var i = 0; i < t.childCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
