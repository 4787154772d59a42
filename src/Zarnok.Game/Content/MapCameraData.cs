using System.Numerics;

namespace Zarnok;

/// <summary>The overview camera shown while the match waits: where it stands and what it looks at.</summary>
public sealed class MapCameraData
{
    public Vector3 position = new(0f, 40f, -40f);
    public Vector3 lookAt;
    public float fieldOfView = 60f;
}
