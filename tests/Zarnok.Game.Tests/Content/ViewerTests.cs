/*
 * Loads the viewer scene with the shipped content and checks that each avatar, weapon and grenade
 * is present under its own name. It then ticks the engine and collects the animator states that
 * the avatars pass through, so a state counts if any avatar reaches it on any frame.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.Content;

public class ViewerTests : EngineTest
{
    private static GameContent C => ContentFixtures.Shipped;

    [Fact]
    public void The_viewer_shows_every_model_and_plays_every_state_of_the_controllers()
    {
        ContentLayers.Ensure();
        // Animations, prefabs and the scene itself are registered before the scene is loaded by
        // name.
        C.animations!.RegisterResources();
        ContentPrefabs.RegisterAll(C);
        ViewerScene.Register(C);
        SceneManager.LoadScene(ViewerScene.SceneName);
        foreach (var name in C.avatars.Select(a => a.name).Concat(C.weapons.Select(w => w.name)).Concat(C.grenades.Select(g => g.name)))
        {
            Assert.NotNull(GameObject.Find(name));
        }
        Assert.NotNull(Camera.main);

        var animators = ViewerAnimators();
        var seen = new HashSet<string>();
        // Long enough for every avatar to go through every act once.
        for (var frame = 0; frame < ViewerActs.acts.Length * 3 * 30; frame++)
        {
            // Ninety ticks of 1/30 s give each act three seconds.
            EngineLoop.Tick(1f / 30f);
            foreach (var a in animators)
            {
                for (var layer = 0; layer < a.layerCount; layer++)
                {
                    // The layer number is part of the key, so a state only counts on the layer
                    // where it is expected.
                    seen.Add($"{layer}:{a.GetCurrentAnimatorStateInfo(layer).name}");
                }
            }
        }
        foreach (var state in new[] { "0:Locomotion", "0:Jump", "0:InAir", "0:Land", "0:Dead0", "0:Dead1", "0:Dead2", "0:Dead3", "0:Dead4",
                     "1:None", "1:Fire", "1:Reload", "1:Grenade", "1:Action", "1:Dead" })
        {
            Assert.Contains(state, seen);
        }
        // Every family's controller is worn by someone.
        Assert.Equal(4, animators.Select(a => a.runtimeAnimatorController!.name).Distinct().Count());
    }

    /// <summary>
    /// Only animators that share an object with a ViewerActs are followed.
    /// </summary>
    private static List<Animator> ViewerAnimators() =>
        EngineObject.FindObjectsOfType<Animator>().Where(a => a.GetComponent<ViewerActs>() is not null).ToList();
}
