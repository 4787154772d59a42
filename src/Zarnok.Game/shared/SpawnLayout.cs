namespace Zarnok;

/// <summary>
/// Names of the match scene's generic spawn points. Every map's "Spawner" has one child per name, which moves the
/// generic point to the map's own place and radius; a name out of this pattern would never be found.
/// </summary>
public static class SpawnLayout
{
    public const string SpawnerTag = "Spawner";
    public const string MapCameraTag = "MapCamera";
    public const int minRespawns = 4;

    public static string MainName(int team) => $"Team{team}_Spawn";

    public static string RespawnName(int team, int number) => $"Team{team}_Respawn{number}";
}
