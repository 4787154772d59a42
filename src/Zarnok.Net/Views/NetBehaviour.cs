using Zarnok.Engine;

namespace Zarnok.Net;

/// <summary>A behaviour that hears the room service's callbacks while it is enabled, with its object's network view at hand.</summary>
public abstract class NetBehaviour : Behaviour, IRoomCallbacks
{
    private NetworkView? view;

    /// <summary>The network view on this object (null when it has none).</summary>
    public NetworkView? networkView => view ??= GetComponent<NetworkView>();

    protected override void OnEnable() => Net.AddCallbackTarget(this);

    protected override void OnDisable() => Net.RemoveCallbackTarget(this);
}
