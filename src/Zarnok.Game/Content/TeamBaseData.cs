namespace Zarnok;

/// <summary>One team's base: the main spawn (first appearance) and the respawn points.</summary>
public sealed class TeamBaseData
{
    public string name = "";
    public string color = "#FFFFFF";
    public SpawnPointData? spawn;
    public List<SpawnPointData> spawns = new();
}
