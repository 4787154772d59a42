namespace Zarnok;

/// <summary>A surface of a map, shared by the pieces that name it.</summary>
public sealed class MapMaterialData
{
    public string name = "";
    public string color = "#808080";
    public float roughness = 0.8f;
    public float metallic;
    public float emission;
    /// <summary>Friction of the surface for bodies standing on it.</summary>
    public float friction = 0.6f;
}
