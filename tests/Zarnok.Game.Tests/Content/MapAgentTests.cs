/*
 * Checks that an agent can walk the navigation mesh of each shipped map without leaving it or
 * stopping short. The class fixture loads each map scene once and keeps its mesh by map name, so a
 * theory case only has to make one of those meshes active. Each case then sends a single walker
 * from every team's main spawn to the other spawns and to seeded random points. Walk steps the
 * frames of one leg and checks the position after each of them.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.Content;

/// <summary>The navigation mesh of every shipped map, baked once for the whole class: baking is the slow part.</summary>
public sealed class BakedMaps
{
    private readonly Dictionary<string, NavMeshData> meshes = new(StringComparer.Ordinal);

    /// <summary>
    /// Console echo is a static setting, so it is saved and put back even when a load throws. The
    /// final reset clears the engine state left by the last scene, while the meshes stay reachable
    /// through the dictionary.
    /// </summary>
    public BakedMaps()
    {
        var content = ContentFixtures.Shipped;
        var echo = Debug.echoToConsole;
        Debug.echoToConsole = false;
        try
        {
            EngineLoop.Reset();
            // Layers, prefabs and scenes are registered before the loop, because LoadScene finds a
            // map by its name.
            ContentLayers.Ensure();
            ContentPrefabs.RegisterAll(content);
            MapScenes.RegisterAll(content);
            foreach (var map in content.maps)
            {
                SceneManager.LoadScene(map.name);
                meshes[map.name] = NavMesh.activeData ?? throw new InvalidOperationException($"{map.name}: loading the scene baked no navigation mesh");
            }
        }
        finally
        {
            EngineLoop.Reset();
            Debug.echoToConsole = echo;
        }
    }

    /// <summary>
    /// A name that was not baked throws KeyNotFoundException, and the comparison is case-sensitive.
    /// </summary>
    public NavMeshData this[string map] => meshes[map];
}

public class MapAgentTests : EngineTest, IClassFixture<BakedMaps>
{
    private const float Dt = 1f / 30f;
    private const float StoppingDistance = 0.6f;
    private const int RandomPointsPerBase = 4;

    private static GameContent C => ContentFixtures.Shipped;

    private readonly BakedMaps baked;

    public MapAgentTests(BakedMaps baked) => this.baked = baked;

    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var m in C.maps)
        {
            data.Add(m.name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void An_agent_walks_from_each_main_spawn_to_the_other_base_and_to_random_points_without_leaving_the_mesh(string name)
    {
        var map = C.FindMap(name)!;
        // The test makes only the mesh active and does not load the map's scene, so the walker is
        // tested against the baked data alone.
        NavMesh.activeData = baked[name];
        Assert.True(map.teams.Count >= 2, $"{name}: fewer than two teams");
        var agent = new GameObject("Walker").AddComponent<NavMeshAgent>();
        agent.speed = 6f;
        agent.acceleration = 24f;
        agent.angularSpeed = 720f;
        agent.stoppingDistance = StoppingDistance;
        // A stable seed per map (string hashes change from run to run).
        var rng = new Random(name.Aggregate(17, (h, ch) => h * 31 + ch));
        var legs = 0;
        foreach (var team in map.teams)
        {
            var start = OnMesh(team.spawn!.position, $"{name}: the main spawn of {team.name}");
            // ToList resolves the goals at once, so a spawn that is off the mesh fails here,
            // before any walking.
            var goals = map.teams.Where(t => t != team).Select(t => (OnMesh(t.spawn!.position, $"{name}: the main spawn of {t.name}"), $"the base of {t.name}")).ToList();
            // With two teams the list starts with one goal, the other spawn, and is filled up to 1
            // + 4 = 5. A probe that finds no mesh adds nothing and another is drawn.
            while (goals.Count < map.teams.Count - 1 + RandomPointsPerBase)
            {
                // Subtracting 0.5 centres the probe on the origin: on a map 80 m wide, X runs from
                // -40 to 40.
                var probe = new Vector3((rng.NextSingle() - 0.5f) * map.size.X, 6f, (rng.NextSingle() - 0.5f) * map.size.Z);
                if (NavMesh.SamplePosition(probe, out var hit, 8f, NavMesh.AllAreas))
                {
                    goals.Add((hit.position, $"the random point {hit.position}"));
                }
            }
            foreach (var (goal, what) in goals)
            {
                Walk(agent, start, goal, $"{name}: from the main spawn of {team.name} to {what}");
                legs++;
            }
        }
        // Two teams give 2 * (1 + 4) = 10 legs, which proves that no goal was skipped.
        Assert.Equal(map.teams.Count * (map.teams.Count - 1 + RandomPointsPerBase), legs);
    }

    private void Walk(NavMeshAgent agent, Vector3 start, Vector3 goal, string leg)
    {
        var cellSize = NavMesh.activeData!.cellSize;
        // Warping back to the start makes the legs independent, though they share one agent.
        Assert.True(agent.Warp(start), $"{leg}: could not place the agent at the start");
        Assert.True(agent.SetDestination(goal), $"{leg}: no destination");
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // Read before the first step, while the path is still whole. For 36 m at 6 m/s the walk
        // takes 180 frames of 1/30 s, so the bound comes to about 180 * 1.5 + 30 = 300.
        var length = agent.path.length;
        // Time to walk the path at full speed, half again for corners and braking, plus a second to start.
        var bound = (int)MathF.Ceiling(length / agent.speed / Dt * 1.5f) + 30;
        for (var frame = 0; frame < bound; frame++)
        {
            Frames(1, Dt);
            var at = agent.transform.position;
            Assert.True(agent.isOnNavMesh, $"{leg}: the agent lost the mesh at {at} (frame {frame})");
            Assert.True(NavMesh.SamplePosition(at, out var under, 0.3f, NavMesh.AllAreas), $"{leg}: the agent left the mesh at {at} (frame {frame})");
            // The agent's height is blended across cells while a sample reports a cell's own floor, so beside a
            // step the nearest sample can be the neighbouring cell's edge; anything past half a cell is off the mesh.
            Assert.True(Flat(under.position - at) < cellSize * 0.5f, $"{leg}: the agent at {at} stands beside the mesh point {under.position} (frame {frame})");
            // Being near is not enough: the agent must also have halted, with a speed below 0.001
            // m/s.
            if (Vector3.Distance(at, agent.destination) <= StoppingDistance + 0.05f && agent.velocity.LengthSquared() < 1e-6f)
            {
                // Measured to the goal that was asked for, not to the agent's own destination, in
                // case the two differ.
                Assert.True(Vector3.Distance(at, goal) <= StoppingDistance + 0.1f, $"{leg}: stopped at {at}, {Vector3.Distance(at, goal):F2} m from {goal}");
                return;
            }
        }
        Assert.Fail($"{leg}: not there after {bound} frames ({length:F1} m of path): at {agent.transform.position}, {agent.remainingDistance:F1} m left");
    }

    private static Vector3 OnMesh(Vector3 point, string what)
    {
        Assert.True(NavMesh.SamplePosition(point, out var hit, 2f, NavMesh.AllAreas), $"{what} is off the mesh");
        return hit.position;
    }

    /// <summary>
    /// Dropping Y keeps a height difference from counting as a sideways one: (0.3, 5, 0.4) gives
    /// 0.5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
