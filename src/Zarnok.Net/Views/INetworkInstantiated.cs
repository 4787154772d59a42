namespace Zarnok.Net;

/// <summary>A component told when its object was created through the room service (its view's creation data is set by then).</summary>
public interface INetworkInstantiated
{
    void OnNetworkInstantiate(MessageInfo info);
}
