/*
 * Checks the rendering side of the engine: quality levels, render scale, cameras, post-processing,
 * primitive meshes, draw lists, particles, trails and parts carried by a bone. The base
 * constructor resets the engine, then the constructor here installs three quality levels with the
 * middle one current, so each test starts from the same table. The tests build scene objects, step
 * the engine through Frames with a chosen delta and read back counts and positions. Expected
 * numbers follow from frame count times delta, so changing either one means working them out
 * again.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.Rendering;

public class RenderingTests : EngineTest
{
    public RenderingTests()
    {
        // The levels are the game's data; these stand in for them.
        QualitySettings.SetLevels(new[]
        {
            new QualityLevel { name = "Lowest", shadows = false, shadowResolution = 512, antiAliasing = 0, particleBudget = 200, drawDistance = 80f },
            new QualityLevel { name = "Middle", shadows = true, shadowResolution = 1024, shadowDistance = 40f, antiAliasing = 2, particleBudget = 2000, drawDistance = 260f },
            new QualityLevel { name = "Highest", shadows = true, shadowResolution = 4096, shadowDistance = 100f, antiAliasing = 8, particleBudget = 8000, drawDistance = 1000f },
        }, 1);
    }

    /// <summary>
    /// Reset discards the table the constructor installed, which is how this test gets to see the
    /// engine's built-in level. The refused tables must leave that level in place, so the names are
    /// compared again after them.
    /// </summary>
    [Fact]
    public void A_world_has_one_default_level_until_the_game_sets_its_own_and_bad_tables_are_refused()
    {
        EngineLoop.Reset();
        Assert.Equal(new[] { "Default" }, QualitySettings.names);
        Assert.True(QualitySettings.shadows);

        // The fragments are matched against the log in Dispose, not here. Without them the
        // warnings from the refused tables would fail the test.
        ExpectLog("not a usable table");
        ExpectLog("a name of its own");
        Assert.False(QualitySettings.SetLevels(Array.Empty<QualityLevel>(), 0));
        // Index 1 is just past the end of a one-level table.
        Assert.False(QualitySettings.SetLevels(new[] { new QualityLevel { name = "A" } }, 1));
        Assert.False(QualitySettings.SetLevels(new[] { new QualityLevel { name = "A" }, new QualityLevel { name = "A" } }, 0));
        Assert.False(QualitySettings.SetLevels(new[] { new QualityLevel { name = " " } }, 0));
        Assert.Equal(new[] { "Default" }, QualitySettings.names);

        var table = new[] { new QualityLevel { name = "A", antiAliasing = 4, shadowResolution = 2048 }, new QualityLevel { name = "B" } };
        Assert.True(QualitySettings.SetLevels(table, 0));
        table[0].antiAliasing = 0; // the engine keeps its own copy
        Assert.Equal(4, QualitySettings.antiAliasing);
        Assert.Equal(2048, QualitySettings.shadowResolution);
        Assert.Equal(1, QualitySettings.IndexOf("B"));
    }

    [Fact]
    public void Switching_level_applies_cheap_settings_at_once_and_expensive_ones_only_when_asked()
    {
        // The listener is added after the constructor has set its table, so the list holds only
        // the switches made below.
        var changes = new List<int>();
        QualitySettings.changed += changes.Add;
        QualitySettings.SetQualityLevel(2, true);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(8, QualitySettings.antiAliasing);
        // From Highest to Lowest without the expensive part: shadows and the particle budget
        // change at once, while anti-aliasing and shadow resolution keep the 8 and 4096 of level
        // 2.
        QualitySettings.SetQualityLevel(0, false);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.False(QualitySettings.shadows);
        Assert.Equal(200, QualitySettings.particleBudget);
        Assert.Equal(8, QualitySettings.antiAliasing);       // kept until expensive changes are applied
        Assert.Equal(4096, QualitySettings.shadowResolution);
        // The index is already 0, yet the call still applies the settings that were held back and
        // raises the event again, which gives the second 0 in the list.
        QualitySettings.SetQualityLevel(0, true);
        Assert.Equal(0, QualitySettings.antiAliasing);
        Assert.Equal(new[] { 2, 0, 0 }, changes);
        ExpectLog("no quality level 3");
        // Level 3 is one past the last of three. The call logs and leaves the current level at 0.
        QualitySettings.SetQualityLevel(3);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// Expected sizes are the 1280 by 720 base times the scale of each axis, for example 1280 * 0.6
    /// = 768 and 720 * 0.8 = 576. The axes are handled apart: in the last row NaN leaves the width
    /// at full size while the height is still halved.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1280, 720)]
    [InlineData(0.5f, 0.5f, 640, 360)]
    [InlineData(0.6f, 0.8f, 768, 576)]
    [InlineData(0.75f, 0.75f, 960, 540)]
    [InlineData(0.01f, 2f, 128, 720)]   // clamped to [0.1, 1]
    [InlineData(float.NaN, 0.5f, 1280, 360)]
    public void Render_scale_resizes_the_camera_buffers(float w, float h, int expectedW, int expectedH)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        ScalableBufferManager.ResizeBuffers(w, h);
        Assert.Equal(expectedW, cam.scaledPixelWidth);
        Assert.Equal(expectedH, cam.scaledPixelHeight);
        // Opting out takes effect without another resize: the camera reports its full width
        // although the global scale is unchanged.
        cam.allowDynamicResolution = false;
        Assert.Equal(1280, cam.scaledPixelWidth);
    }

    [Fact]
    public void Post_processing_is_on_only_with_an_enabled_layer_and_an_enabled_volume()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var layer = cam.gameObject.AddComponent<PostProcessLayer>();
        // The camera has its layer but the scene has no volume yet, so the effect is still off.
        // Each later step changes one of the two conditions, so a failure points to the one that
        // broke.
        Assert.False(PostProcessLayer.IsOn(cam));
        var volume = new GameObject("Volume").AddComponent<PostProcessVolume>();
        Assert.True(PostProcessLayer.IsOn(cam));
        layer.enabled = false;
        Assert.False(PostProcessLayer.IsOn(cam));
        layer.enabled = true;
        volume.enabled = false;
        Assert.False(PostProcessLayer.IsOn(cam));
    }

    [Fact]
    public void Cameras_are_listed_in_depth_order_and_disabled_ones_left_out()
    {
        var a = new GameObject("A").AddComponent<Camera>();
        var b = new GameObject("B").AddComponent<Camera>();
        var c = new GameObject("C").AddComponent<Camera>();
        // The depths give an order (b, c, a) that differs from the order of creation, so a list
        // that was not sorted would fail.
        a.depth = 5;
        b.depth = -1;
        c.depth = 2;
        Assert.Equal(new[] { b, c, a }, Camera.allCameras);
        c.enabled = false;
        Assert.Equal(new[] { b, a }, Camera.allCameras);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f)]
    [InlineData(PrimitiveType.Cone, 0.5f)]
    public void Closed_primitives_face_outward_and_have_their_documented_size(PrimitiveType type, float halfHeight)
    {
        var mesh = MeshGenerator.Get(type);
        // Extents are half sizes, so a capsule or cylinder with 1 here is 2 units high. The width
        // is compared to two decimals, the height to three.
        Assert.Equal(halfHeight, mesh.bounds.extents.Y, 3);
        Assert.Equal(0.5f, mesh.bounds.extents.X, 2);
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            // The cross product of two edges points to the side the winding order faces. These
            // shapes are convex and lie around the origin, so an outward face has a normal that
            // points the same way as its centre, which makes the dot product below positive.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction, and its dot product of about zero would
            // fail the check below. The limit is on the squared length, so it stands for a length
            // of 1e-6.
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // degenerate triangles at the poles
            }
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"{type}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void A_mesh_with_a_bad_index_is_refused_with_its_name()
    {
        // Three vertices allow indices 0 to 2, so 3 is the first bad one. Assigning the arrays
        // does not throw; the check comes with the upload.
        var m = new Mesh("broken") { vertices = new Vector3[3], triangles = new[] { 0, 1, 3 } };
        var e = Assert.Throws<InvalidOperationException>(m.UploadMeshData);
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void Draw_list_batches_by_mesh_and_material_culls_what_is_behind_and_sorts_transparent_far_to_near()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var red = new Material("red", Color.red);
        var glass = new Material("glass", Color.white.WithAlpha(0.5f)) { transparent = true };
        // Ten cubes and ten spheres share one material, so they can only be told apart by mesh:
        // two opaque batches of ten.
        for (var i = 0; i < 10; i++)
        {
            Primitives.Create(PrimitiveType.Cube, new Vector3(i - 5, 0, 10), Vector3.One, red);
            Primitives.Create(PrimitiveType.Sphere, new Vector3(i - 5, 2, 10), Vector3.One, red);
        }
        Primitives.Create(PrimitiveType.Cube, new Vector3(0, 0, -10), Vector3.One, red); // behind the camera
        var near = Primitives.Create(PrimitiveType.Cube, new Vector3(0, 0, 5), Vector3.One, glass);
        var far = Primitives.Create(PrimitiveType.Cube, new Vector3(0, 0, 30), Vector3.One, glass);
        var list = new DrawList();
        list.Build(cam, 1000f, true);
        // Two opaque batches plus one for each glass cube make 4. The glass cubes share mesh and
        // material but stay apart, as they are drawn in depth order. Objects are 10 + 10 + 2 = 22,
        // without the cube behind the camera.
        Assert.Equal(2, list.opaqueBatchCount);
        Assert.Equal(4, list.batchCount);
        Assert.Equal(22, list.objectCount);
        Assert.Equal(10, list.Batches[0].count);
        // A batch's start is its first index into Matrices, and M43 is the z translation in
        // System.Numerics' row-vector layout. The transparent batches follow the opaque ones, the
        // one at 30 before the one at 5.
        Assert.Equal(30f, list.Matrices[list.Batches[2].start].M43, 3);
        Assert.Equal(5f, list.Matrices[list.Batches[3].start].M43, 3);
        // With the last argument false the cube behind the camera is counted too: 22 + 1 = 23.
        list.Build(cam, 1000f, false);
        Assert.Equal(23, list.objectCount);
        list.Build(cam, 20f, true);
        Assert.Equal(21, list.objectCount); // the far glass cube is past the draw distance
        _ = near;
        _ = far;
    }

    [Fact]
    public void Particles_burst_age_fall_and_respect_the_quality_budget()
    {
        var go = new GameObject("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 50));
        ps.startLifetime = 0.5f;
        ps.gravityModifier = 1f;
        ps.looping = false;
        ps.duration = 1f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // The burst is set for time 0, so the first frame already releases all 50. With a rate of
        // 0 nothing else adds particles.
        Frames(1, 0.05f);
        Assert.Equal(50, ps.particleCount);
        Assert.True(ps.isPlaying);
        // This brings the total to 0.35 s, inside the 0.5 s lifetime. The particles must still be
        // alive here, because All also holds for an empty array.
        Frames(6, 0.05f);
        Assert.True(ps.GetParticles().ToArray().All(p => p.velocity.Y < 5f));
        // At 0.85 s the particles have outlived their 0.5 s, but the 1 s duration is not over. The
        // next ten frames pass it, and as the system does not loop it then stops playing.
        Frames(10, 0.05f);
        Assert.Equal(0, ps.particleCount);
        Frames(10, 0.05f);
        Assert.False(ps.isPlaying);

        QualitySettings.SetQualityLevel(0); // budget 200
        // Both the system's own limit and the 500 asked for are above the budget of 200, so the
        // budget is what decides the count.
        ps.maxParticles = 1000;
        ps.Emit(500);
        Assert.Equal(200, ParticleSystem.totalParticleCount);
        // Passing true removes the live particles at once, where a plain Stop lets them finish.
        ps.Stop(true);
        Assert.Equal(0, ParticleSystem.totalParticleCount);
    }

    [Theory]
    [InlineData(100f, 1.5f, 0, 1f, false)] // a steady stream: lifetime longer than the cycle
    [InlineData(0f, 2f, 40, 0.5f, false)]  // bursts that pile up over four cycles
    [InlineData(30f, 0.3f, 25, 2f, false)] // both
    [InlineData(100f, 1.5f, 0, 1f, true)]  // the same, made ahead of play
    [InlineData(0f, 2f, 40, 0.5f, true)]
    [InlineData(30f, 0.3f, 25, 2f, true)]
    public void A_looping_system_sets_its_buffer_up_once_and_never_grows_it_while_it_plays(float rate, float lifetime, int burst, float cycle, bool ahead)
    {
        // Builds one looping emitter from the case's numbers, with a second burst of half the size
        // in mid-cycle. In the second row that is 40 + 20 particles every 0.5 s with a lifetime of
        // 2 s, so about 240 are alive together once four cycles overlap.
        ParticleSystem Make()
        {
            var ps = new GameObject("Fire").AddComponent<ParticleSystem>();
            ps.rateOverTime = rate;
            ps.startLifetime = lifetime;
            ps.duration = cycle;
            if (burst > 0)
            {
                ps.bursts.Add(new ParticleBurst(0f, burst));
                ps.bursts.Add(new ParticleBurst(cycle * 0.5f, burst / 2));
            }
            return ps;
        }
        var most = 0;
        // Runs 200 frames of 0.02 s, which is 4 s and longer than every lifetime and cycle in the
        // table, and notes the highest particle count seen.
        void Play(ParticleSystem ps)
        {
            for (var i = 0; i < 200; i++)
            {
                Frames(1, 0.02f);
                most = Math.Max(most, ps.particleCount);
            }
        }
        var warm = Make();
        Frames(1, 0.02f);
        Play(warm); // the code's own first runs
        // Frames steps the whole engine, so a finished system is switched off to keep its work out
        // of the next measurement.
        warm.gameObject.SetActive(false);
        // Three fresh systems in turn: a buffer that grows while playing does so every time, while the runtime's
        // own rare bookkeeping on a busy machine (compiling, type loads) would not repeat on all three.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var fresh = Make();
            if (ahead)
            {
                // No frame is run after this, so the measured stretch includes the system's very
                // first particles and the reserved buffer has to be enough for them.
                fresh.ReserveParticles();
            }
            else
            {
                Frames(1, 0.02f); // its first particles: the buffer is made
            }
            most = 0;
            // The counter covers this thread only, and it is read after the buffer exists, so
            // making the buffer is not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Play(fresh);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            // Zero bytes would prove nothing for a system that emitted nothing, so each round must
            // also have had more than ten particles alive.
            Assert.True(most > 10);
            fresh.gameObject.SetActive(false);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Stopping_lets_live_particles_finish_and_local_particles_follow_the_emitter()
    {
        var go = new GameObject("Smoke");
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 100f;
        // No speed and no radius keep each particle at the emitter's origin, so its world position
        // can be compared with the emitter's own.
        ps.startSpeed = 0f;
        ps.shapeRadius = 0f;
        ps.startLifetime = 1f;
        Frames(10, 0.02f);
        var n = ps.particleCount;
        Assert.True(n > 10);
        ps.Stop();
        // Only 0.3 s have passed in all, less than the 1 s lifetime, so no particle may have died
        // and the count must match exactly.
        Frames(5, 0.02f);
        Assert.True(ps.isPlaying && !ps.isEmitting);
        Assert.Equal(n, ps.particleCount);
        // No frame runs after the move: WorldPosition has to use the emitter's transform as it is
        // now, not as it was when the particle was made.
        go.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(10f, ps.WorldPosition(ps.GetParticles()[0]).X, 3);
    }

    [Fact]
    public void Trail_keeps_points_for_its_time_and_only_when_moved_far_enough()
    {
        var go = new GameObject("Bullet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.1f;
        trail.minVertexDistance = 0.5f;
        // Each step of 1 unit is over the 0.5 minimum and adds a point. All five fall within 0.08
        // s, inside the trail's 0.1 s.
        for (var i = 0; i < 5; i++)
        {
            go.transform.position = new Vector3(i, 0, 0);
            Frames(1, 0.02f);
        }
        Assert.Equal(5, trail.positionCount);
        // A move of 0.1 from the last point is under the minimum distance, so no point is added.
        go.transform.position = new Vector3(4.1f, 0, 0);
        Frames(1, 0.02f);
        Assert.Equal(5, trail.positionCount);
        Frames(10, 0.02f);
        Assert.Equal(1, trail.positionCount); // only where it stands now
        trail.emitting = false;
        Frames(10, 0.02f);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void A_rigid_part_is_drawn_where_its_bone_is()
    {
        var bone = new GameObject("Hand").transform;
        bone.position = new Vector3(1, 2, 3);
        bone.rotation = MathUtil.FromEuler(0, 90, 0);
        var part = new GameObject("Gun").AddComponent<RigidPartRenderer>();
        part.mesh = MeshGenerator.Get(PrimitiveType.Cube);
        part.bone = bone;
        // The bone's 90 degree turn about Y carries the offset (0, 0, 1) to (1, 0, 0), and adding
        // the bone's position gives (2, 2, 3).
        part.offsetPosition = new Vector3(0, 0, 1);
        var m = part.drawMatrix;
        Assert.Equal(new Vector3(2, 2, 3), new Vector3(m.M41, m.M42, m.M43), new Vec3Comparer());
    }

    /// <summary>
    /// Compares by distance, because the rotation leaves small rounding errors that exact equality
    /// would reject.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal must share a hash code. With a distance tolerance no
        /// rounding can promise that, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
