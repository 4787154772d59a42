namespace Zarnok.Engine;

/// <summary>Simulates particle systems once per frame, after Update and before LateUpdate.</summary>
internal sealed class RenderingModule : IEngineModule
{
    private static RenderingModule? instance;

    public int Order => 500;

    static RenderingModule() => EngineLoop.resetting += () =>
    {
        ParticleSystem.ResetAll();
        TrailRenderer.ResetAll();
    };

    public static void Ensure()
    {
        if (instance == null)
        {
            instance = new RenderingModule();
            EngineLoop.AddModule(instance);
        }
    }

    public void FixedStep(float fixedDeltaTime)
    {
    }

    public void Update(float deltaTime)
    {
        var systems = ParticleSystem.allSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].Simulate(deltaTime);
        }
    }

    public void Reset()
    {
        instance = null;
    }
}
