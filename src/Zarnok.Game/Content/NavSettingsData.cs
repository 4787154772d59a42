namespace Zarnok;

/// <summary>Navigation mesh bake settings of a map, in metres and degrees.</summary>
public sealed class NavSettingsData
{
    public float agentRadius = 0.4f;
    public float agentHeight = 1.8f;
    public float stepHeight = 0.45f;
    public float maxSlope = 40f;
    public float cellSize = 0.25f;
}
