/*
 * Drives particle simulation from the engine loop, with one module instance remembered per world.
 * ParticleSystem calls Ensure when enabled, which registers the module on first need; Update then
 * advances the systems in that world's list.
 */
namespace Zarnok.Engine;

/// <summary>Simulates particle systems once per frame, after Update and before LateUpdate.</summary>
internal sealed class RenderingModule : IEngineModule
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public RenderingModule? instance;
    }

    private static RenderingModule? instance { get => S.instance; set => S.instance = value; }

    public int Order => 500;


    /// <summary>
    /// Repeated calls register nothing more while an instance is remembered, so no system is
    /// simulated twice per frame.
    /// </summary>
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

    /// <summary>
    /// Forgetting the instance lets the next Ensure create and register a new module.
    /// </summary>
    public void Reset()
    {
        instance = null;
    }
}
