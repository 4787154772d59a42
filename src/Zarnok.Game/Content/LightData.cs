using System.Numerics;

namespace Zarnok;

public enum MapLightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light of a map. Directional lights use only rotation (Euler degrees); point and spot lights sit at position.</summary>
public sealed class LightData
{
    public string name = "";
    public MapLightType type = MapLightType.Directional;
    public Vector3 position;
    public Vector3 rotation = new(50f, -30f, 0f);
    public string color = "#FFFFFF";
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 45f;
    public bool shadows;
}
