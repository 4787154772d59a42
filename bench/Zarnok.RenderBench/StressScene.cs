/*
 * Builds the world for the render stress runs: a camera with post-processing, one light, a ground
 * plane, a grid of cubes and a particle fountain. The benchmark's program registers Build under
 * Name and loads that scene both without a window and in one. The cubes hang under a single parent
 * that Spin turns each frame, so one rotation moves them all.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.RenderBench;

/// <summary>2,000 lit cubes in a slowly turning field (so the transforms change every frame), 300 particles and a sun.</summary>
public static class StressScene
{
    public const string Name = "stress";
    public const int Cubes = 2000;
    public const int Particles = 300;

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Tags.MainCamera };
        cam.AddComponent<Camera>().farClipPlane = 500f;
        cam.transform.position = new Vector3(0, 25, -60);
        cam.transform.LookAt(new Vector3(0, 0, 20));
        // The quality level is read once, while building, so it must be set before the scene
        // loads; the layer is enabled from level 3 up.
        cam.AddComponent<PostProcessLayer>().enabled = QualitySettings.GetQualityLevel() > 2;
        new GameObject("Volume").AddComponent<PostProcessVolume>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.FromEuler(45f, 30f, 0f);
        Primitives.Create(PrimitiveType.Plane, new Vector3(0, 0, 20), new Vector3(15, 1, 15), new Material("Ground", new Color(0.4f, 0.5f, 0.35f)));
        var materials = new[]
        {
            new Material("A", new Color(0.85f, 0.2f, 0.15f)), new Material("B", new Color(0.2f, 0.4f, 0.9f)),
            new Material("C", new Color(0.9f, 0.8f, 0.2f)), new Material("D", new Color(0.8f, 0.8f, 0.8f)),
        };
        var field = new GameObject("Field");
        field.transform.position = new Vector3(0, 0, 20);
        field.AddComponent<Spin>();
        for (var i = 0; i < Cubes; i++)
        {
            // Fifty columns by forty rows, 2 apart and centred on zero: cube 123 is column 23 of
            // row 2, so x = -3 and z = -35.
            var x = i % 50;
            var z = i / 50;
            // Base height, scale and material repeat every 5, 3 and 4 cubes, so neighbours in a
            // row differ, and each material gets 500 cubes.
            var cube = Primitives.Create(PrimitiveType.Cube, new Vector3(-49 + x * 2f, 0.5f + (i * 7 % 5) * 0.3f, -39 + z * 2f), new Vector3(1f, 1f + (i % 3), 1f), materials[i % 4], field.transform);
            cube.name = "Cube";
        }
        var fx = new GameObject("Sparks");
        fx.transform.position = new Vector3(0, 6, 10);
        fx.transform.rotation = MathUtil.FromEuler(-90f, 0, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.maxParticles = Particles;
        ps.startLifetime = 2f;
        // 150 particles a second, each living 2 s, keep about 300 alive, which is the cap set
        // above.
        ps.rateOverTime = Particles / 2f;
        ps.startSpeed = 6f;
        ps.gravityModifier = 0.5f;
        ps.shapeAngle = 35f;
        ps.additive = true;
        ps.startColor = new Color(1f, 0.7f, 0.3f);
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// The angle comes from the clock rather than a running sum, so it doesn't depend on the
        /// frame rate: 10 degrees a second, a full turn in 36 s.
        /// </summary>
        protected override void Update() => transform.rotation = MathUtil.FromEuler(0f, Time.time * 10f, 0f);
    }
}
