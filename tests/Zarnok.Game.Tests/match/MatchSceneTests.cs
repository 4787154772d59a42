/*
 * Loads match scenes built from the shipped content and compares the result with the data behind
 * it: teams, spawn points, water, layers and the objects a match needs, then the match rules.
 * Content is installed before a scene is loaded, and one frame is run before the GameManager is
 * looked up. Loading a scene again gives a new GameManager, which is how a rule changed in one
 * match is shown not to reach the next.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;
using Zarnok.Game.Tests.Content;

namespace Zarnok.Game.Tests.match;

public class MatchSceneTests : EngineTest
{
    /// <summary>
    /// One case for each shipped map, so a map added to the content is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Maps() => new(ContentFixtures.Shipped.maps.Select(m => m.name));

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_map_is_a_match_scene_with_the_match_objects_and_its_spawn_points_moved_to_the_maps_places(string mapName)
    {
        ContentSetup.Install(ContentFixtures.Shipped);
        SceneManager.LoadScene(mapName);
        Frames(1);
        var map = ContentFixtures.Shipped.maps.Single(m => m.name == mapName);
        var gm = GameManager.GetInstance()!;
        Assert.NotNull(gm.GetComponent<BotSpawner>());
        Assert.NotNull(gm.ui);
        Assert.Equal(map.teams.Select(t => t.name), gm.teams.Select(t => t.name));
        for (var t = 0; t < 2; t++)
        {
            var data = map.teams[t];
            var team = gm.teams[t];
            Assert.Equal(data.spawns.Count, team.spawns.Length);
            // Zip stops at the shorter list, which is why the counts are compared first. The
            // team's main spawn is appended so that it goes through the same checks as the respawn
            // points.
            foreach (var (point, spawn) in team.spawns.Zip(data.spawns).Append((team.spawn!, data.spawn!)))
            {
                Assert.Equal(spawn.name, point.name);
                Assert.True(Vector3.Distance(spawn.position, point.position) < 1e-3f, $"{point.name} was not moved to the map's place");
                Assert.Equal(spawn.radius, point.GetComponent<SphereCollider>()!.radius);
            }
        }
        Assert.NotNull(GameObject.FindWithTag(PoolManager.PoolManagerTag)?.GetComponent<PoolManager>());
        Assert.NotNull(GameObject.FindWithTag(MapBuilder.PostProcessingTag)?.GetComponent<PostProcessVolume>());
        Assert.NotNull(TPSCameraController.GetInstance());
        Assert.NotNull(Camera.main);
        Assert.NotNull(InputManager.GetInstance());
        // Holds for a map without water too: the count is 0 and the search must come back empty.
        Assert.Equal(map.water.Count, GameObject.FindGameObjectsWithTag(MapBuilder.WaterTag).Length);
        Assert.All(GameObject.FindGameObjectsWithTag(MapBuilder.WaterTag), w => Assert.Equal(LayerMask.NameToLayer("Water"), w.layer));
        foreach (var layer in new[] { "Player", "RagDoll", "Projectile", "Grenade", "Water" })
        {
            // NameToLayer gives -1 for a name that is not a layer.
            Assert.True(LayerMask.NameToLayer(layer) >= 0, layer);
        }
        Assert.NotNull(Resources.Load("Player")?.GetComponent<PlayerBot>());
    }

    [Fact]
    public void The_match_manager_reads_the_contents_rules_as_one_record_and_a_change_replaces_it_for_that_match_only()
    {
        var content = ContentFixtures.Shipped;
        ContentSetup.Install(content);
        SceneManager.LoadScene("TDM_Forest");
        Frames(1);
        var gm = GameManager.GetInstance()!;
        var data = content.match!.manager;
        Assert.Equal(data.ToRules(), gm.rules);
        Assert.Equal((data.respawnTime, data.matchTime, data.maxScore, data.gradeExpStep, data.friendlyFire),
            (gm.respawnTime, gm.matchTime, gm.maxScore, gm.gradeExpStep, gm.friendlyFire));
        Assert.Equal(ContentVisuals.ToColor(data.enemyColor), gm.enemyColor);

        var before = gm.rules;
        // Setting one rule must put a new record in gm.rules and leave the old one alone; "before"
        // still holds the earlier record and would show a change made in place.
        gm.respawnTime = data.respawnTime + 3;
        Assert.Equal(data.respawnTime + 3, gm.rules.respawnTime);
        Assert.Equal(data.respawnTime, before.respawnTime);
        // Records compare by value, so this also fails if any rule other than the respawn time
        // changed.
        Assert.Equal(before with { respawnTime = data.respawnTime + 3 }, gm.rules);

        // The next match starts from the content again.
        SceneManager.LoadScene("TDM_Forest");
        Frames(1);
        Assert.Equal(data.respawnTime, GameManager.GetInstance()!.respawnTime);
    }
}
