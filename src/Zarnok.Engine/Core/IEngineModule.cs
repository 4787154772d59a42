namespace Zarnok.Engine;

/// <summary>
/// A subsystem the frame loop drives (physics, animation, tweens, audio...). Modules register with
/// <see cref="EngineLoop.AddModule"/> and run in ascending <see cref="Order"/> within each phase.
/// </summary>
public interface IEngineModule
{
    /// <summary>Lower runs first. Animation in physics mode runs before the physics step, so it has a lower order.</summary>
    int Order { get; }

    /// <summary>Once per fixed step, after every FixedUpdate.</summary>
    void FixedStep(float fixedDeltaTime);

    /// <summary>Once per frame, after Update, invokes and routines and before LateUpdate.</summary>
    void Update(float deltaTime);

    /// <summary>Called by <see cref="EngineLoop.Reset"/>: drop all state. The module is unregistered afterwards.</summary>
    void Reset();
}
