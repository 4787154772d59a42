using System.Numerics;

namespace Zarnok;

/// <summary>
/// A map: the scene name it is played under, its look (sky, fog, lights, materials), its static geometry and
/// water, the two team bases, the overview camera and the navigation settings.
/// </summary>
public sealed class MapData
{
    public string name = "";
    public string mood = "";
    /// <summary>Playable extent on the ground (x, z), centred on the origin.</summary>
    public Vector3 size = new(80f, 0f, 80f);
    public SkyData sky = new();
    public FogData fog = new();
    public List<LightData> lights = new();
    public List<MapMaterialData> materials = new();
    public List<GeometryData> geometry = new();
    public List<WaterAreaData> water = new();
    public List<TeamBaseData> teams = new();
    public MapCameraData? mapCamera;
    public NavSettingsData nav = new();
}
