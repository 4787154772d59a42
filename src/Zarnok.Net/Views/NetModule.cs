using Zarnok.Engine;

namespace Zarnok.Net;

/// <summary>Pumps the room service once per frame on the engine's thread (after Update and routines, before LateUpdate).</summary>
public sealed class NetModule : IEngineModule
{
    public static readonly NetModule instance = new();

    private NetModule()
    {
    }

    public int Order => 100;

    public void FixedStep(float fixedDeltaTime)
    {
    }

    public void Update(float deltaTime) => Network.Poll(Time.unscaledDeltaTime);

    public void Reset() => Network.Reset();
}
