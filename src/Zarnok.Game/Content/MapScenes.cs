using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Registers one scene per map under the map's name. The scene holds the built map; the match code adds its own
/// objects (match manager, spawn points, camera, HUD) through <see cref="populate"/>.
/// </summary>
public static class MapScenes
{
    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public Action<Scene, MapData, GameObject>? populate;
    }

    /// <summary>Called after the map is built in its scene, for the match objects that go with every map.</summary>
    public static Action<Scene, MapData, GameObject>? populate { get => S.populate; set => S.populate = value; }

    /// <summary>Bakes the navigation mesh of the map just built from its walkable pieces (the bake logs its time).</summary>
    public static NavMeshData BakeNavigation(MapData map) => NavMesh.BakeScene(NavSettings(map.nav));

    public static NavMeshBuildSettings NavSettings(NavSettingsData nav) => new()
    {
        agentRadius = nav.agentRadius,
        agentHeight = nav.agentHeight,
        agentClimb = nav.stepHeight,
        agentSlope = nav.maxSlope,
        cellSize = nav.cellSize,
        // Crate tops and the like that no one can walk up to are not part of the arena.
        keepLargestRegionOnly = true,
    };

    public static void RegisterAll(GameContent content)
    {
        foreach (var m in content.maps)
        {
            var map = m;
            SceneManager.RegisterScene(map.name, scene =>
            {
                var root = MapBuilder.Build(map);
                BakeNavigation(map);
                populate?.Invoke(scene, map, root);
            });
        }
    }
}
