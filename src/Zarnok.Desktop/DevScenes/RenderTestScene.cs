/*
 * Assembles a fixed 3D scene that puts many renderer features in one view: opaque, emissive and
 * transparent materials, fog, additive particles, a trail and post-processing. Build creates
 * everything once and sets the global RenderSettings; afterwards the only script defined here that
 * runs is Orbit, which moves the small glowing sphere so that its TrailRenderer has a path to
 * draw.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>Lit primitives on a ground plane under a low sun, with fog, shadows (at the higher levels), particles, a trail and post-processing.</summary>
public static class RenderTestScene
{
    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = new Color(0.32f, 0.52f, 0.82f);
        cam.farClipPlane = 400f;
        camGo.transform.position = new Vector3(0f, 5f, -12f);
        camGo.transform.LookAt(new Vector3(0f, 1f, 2f));
        camGo.AddComponent<AudioListener>();
        var layer = camGo.AddComponent<PostProcessLayer>();
        // On from level 3 upwards. The level is read once, here, so a later quality change does
        // not switch the layer.
        layer.enabled = QualitySettings.GetQualityLevel() > 2;
        new GameObject("Post-process volume").AddComponent<PostProcessVolume>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.intensity = 1.1f;
        sun.transform.rotation = MathUtil.FromEuler(50f, -35f, 0f);
        RenderSettings.ambientLight = new Color(0.32f, 0.35f, 0.42f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.7f, 0.78f, 0.88f);
        // The camera stands at z = -12, so the shapes in front, about 14 away, stay clear, while
        // the back row at z = 18 is 30 away and just inside the fog.
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = 120f;

        var ground = Primitives.Create(PrimitiveType.Plane, new Vector3(0, 0, 10), new Vector3(8, 1, 8), new Material("Ground", new Color(0.42f, 0.55f, 0.36f)));
        ground.name = "Ground";
        var red = new Material("Red", new Color(0.85f, 0.15f, 0.12f));
        var blue = new Material("Blue", new Color(0.15f, 0.35f, 0.9f));
        var yellow = new Material("Yellow", new Color(0.95f, 0.8f, 0.15f));
        var white = new Material("White", new Color(0.9f, 0.9f, 0.9f));
        var glow = new Material("Glow", new Color(0.3f, 1f, 0.8f)) { emission = new Color(0.2f, 0.9f, 0.7f) };
        // Uses both an alpha of 0.45 and the transparent flag. Its cube stands nearest the camera,
        // so that the opaque shapes can be seen through it.
        var glass = new Material("Glass", new Color(0.6f, 0.85f, 1f, 0.45f)) { transparent = true };
        Primitives.Create(PrimitiveType.Cube, new Vector3(-4.5f, 1f, 2f), new Vector3(2f, 2f, 2f), red).transform.rotation = MathUtil.FromEuler(0, 25, 0);
        Primitives.Create(PrimitiveType.Sphere, new Vector3(-1.5f, 1f, 1f), new Vector3(2f, 2f, 2f), blue);
        Primitives.Create(PrimitiveType.Capsule, new Vector3(1.3f, 1f, 1.5f), Vector3.One, yellow);
        Primitives.Create(PrimitiveType.Cylinder, new Vector3(3.5f, 0.75f, 2f), new Vector3(1.2f, 0.75f, 1.2f), white);
        Primitives.Create(PrimitiveType.Cone, new Vector3(5.8f, 1f, 3f), new Vector3(1.6f, 2f, 1.6f), glow);
        Primitives.Create(PrimitiveType.Cube, new Vector3(0f, 0.6f, -2.5f), new Vector3(1.2f, 1.2f, 1.2f), glass);
        // Eight pillars from x = -14 to 14; a centre at half their height of 4 puts their feet on
        // the ground.
        for (var i = 0; i < 8; i++)
        {
            Primitives.Create(PrimitiveType.Cube, new Vector3(-14f + i * 4f, 2f, 18f), new Vector3(2f, 4f, 2f), i % 2 == 0 ? white : red);
        }

        var fire = new GameObject("Fire");
        fire.transform.position = new Vector3(-1.5f, 2.2f, 1f);
        // Turns the forward axis straight up, so the flames rise from just above the blue sphere,
        // whose top is at y = 2.
        fire.transform.rotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ps = fire.AddComponent<ParticleSystem>();
        // At 120 a second living 1.1 s, about 132 particles exist at once, well below the cap of
        // 300.
        ps.rateOverTime = 120f;
        ps.startSpeed = 3f;
        ps.startLifetime = 1.1f;
        ps.startSize = 0.45f;
        ps.endSizeMultiplier = 0.2f;
        ps.startColor = new Color(1f, 0.6f, 0.15f);
        ps.endColor = new Color(1f, 0.2f, 0.05f, 0f);
        ps.shapeAngle = 18f;
        ps.additive = true;
        ps.gravityModifier = -0.1f;
        ps.maxParticles = 300;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;

        var orbiter = Primitives.Create(PrimitiveType.Sphere, new Vector3(0, 2.5f, 0), new Vector3(0.35f, 0.35f, 0.35f), glow);
        orbiter.name = "Orbiter";
        var trail = orbiter.AddComponent<TrailRenderer>();
        trail.time = 1.2f;
        trail.startWidth = 0.3f;
        trail.startColor = new Color(0.3f, 1f, 0.85f, 0.9f);
        trail.endColor = new Color(0.3f, 0.6f, 1f, 0f);
        orbiter.AddComponent<Orbit>();
    }

    private sealed class Orbit : Behaviour
    {
        protected override void Update()
        {
            // The position is computed from the clock rather than accumulated, so it cannot drift.
            // One circle of radius 3.2 takes 2π / 1.6, about 3.9 s, and the height swings between
            // 2.2 and 3.0 twice in that time. The 1.2 s trail therefore covers nearly a third of
            // the circle.
            var a = Time.time * 1.6f;
            transform.position = new Vector3(MathF.Cos(a) * 3.2f, 2.6f + MathF.Sin(a * 2f) * 0.4f, 1.5f + MathF.Sin(a) * 3.2f);
        }
    }
}
