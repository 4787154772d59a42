using System.Numerics;

namespace Zarnok;

/// <summary>A body of water: its surface centre, extent (x, depth, z) and colour. Its floor is map geometry.</summary>
public sealed class WaterAreaData
{
    public string name = "";
    public Vector3 position;
    public Vector3 size = new(10f, 1f, 10f);
    public string color = "#2A6A8A";
    public float opacity = 0.7f;
}
