using System.Numerics;

namespace Zarnok;

public enum MapLightType
{
    Directional,
    Point,
}

/// <summary>A light of a map. Directional lights use only rotation (Euler degrees); point lights sit at position and reach range.</summary>
public sealed class LightData
{
    public string name = "";
    public MapLightType type = MapLightType.Directional;
    public Vector3 position;
    public Vector3 rotation = new(50f, -30f, 0f);
    public string color = "#FFFFFF";
    public float intensity = 1f;
    public float range = 10f;
    public bool shadows;
}
