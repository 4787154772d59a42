using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>500 static boxes of random size and turn on a 100 x 100 m square, and 1,000 casts through them at head height.</summary>
public sealed class PhysicsScene
{
    public const int BoxCount = 500;
    public const int Queries = 1000;

    public readonly Vector3[] origins = new Vector3[Queries];
    public readonly Vector3[] directions = new Vector3[Queries];
    private readonly Random rng = new(1234);

    public PhysicsScene()
    {
        BenchWorld.Fresh();
        for (var i = 0; i < BoxCount; i++)
        {
            var go = new GameObject("box" + i);
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 4f, 0.5f + (float)rng.NextDouble() * 6f, 0.5f + (float)rng.NextDouble() * 4f);
            go.transform.position = new Vector3((float)rng.NextDouble() * 100f - 50f, size.Y * 0.5f, (float)rng.NextDouble() * 100f - 50f);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI);
            go.AddComponent<BoxCollider>().size = size;
        }
        EngineLoop.Tick(0.02f);
        for (var i = 0; i < Queries; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 100f - 50f, 0.5f + (float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 100f - 50f);
            var a = (float)rng.NextDouble() * MathF.Tau;
            directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), ((float)rng.NextDouble() - 0.5f) * 0.3f, MathF.Sin(a)));
        }
    }

    /// <summary>The Jitter world under the engine's physics, for Jitter's own queries on the same scene.</summary>
    internal Jitter2.World jitter => PhysicsWorld.instance!.world;
}
