using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// What the pools need of the room service for networked templates: whether a template is networked, and
/// creation and destruction that reach every client. The composition root sets <see cref="PoolManager.roomObjects"/>.
/// </summary>
public interface IRoomObjects
{
    /// <summary>Whether the prefab carries a network view.</summary>
    bool IsNetworked(Prefab template);

    /// <summary>Whether the object carries a network view.</summary>
    bool IsNetworked(GameObject instance);

    /// <summary>Whether the local client owns the networked object.</summary>
    bool IsMine(GameObject instance);

    /// <summary>Creates the prefab by name for everybody in the room (interest group 0, no creation data).</summary>
    GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation);

    /// <summary>Destroys the networked object for everybody.</summary>
    void Destroy(GameObject instance);
}
