using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>The pools' way to the room service: networked templates are created and destroyed for everybody in the room.</summary>
public sealed class RoomObjects : IRoomObjects
{
    public bool IsNetworked(Prefab template) => template.asset.GetComponentInChildren<NetworkView>(true) is not null;

    public bool IsNetworked(GameObject instance) => instance.GetComponentInChildren<NetworkView>(true) is not null;

    public bool IsMine(GameObject instance) => instance.GetComponentInChildren<NetworkView>(true) is not { } v || v.isMine;

    public GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation) =>
        Network.Instantiate(prefabName, position, rotation);

    public void Destroy(GameObject instance) => Network.Destroy(instance);
}
