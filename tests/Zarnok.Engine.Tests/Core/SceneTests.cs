/*
 * Checks when a scene change takes effect and what lives through it. Scenes are registered as
 * builder callbacks, and LoadScene replaces the current scene by running one: at once when called
 * from a test body, at the end of the frame when called from an Update, and after the running
 * builder when called inside one. The small behaviours at the bottom request loads or create
 * objects from engine callbacks and leave what they saw in fields the tests read. The constructor
 * gives the current thread a new Recorder list, so calls from an earlier test don't show up in
 * Calls.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class SceneTests : EngineTest
{
    public SceneTests() => Recorder.calls = new();

    private static List<string> Calls => Recorder.calls;

    [Fact]
    public void Loading_a_scene_keeps_DontDestroyOnLoad_objects_and_drops_the_rest()
    {
        SceneManager.RegisterScene("Menu", s => new GameObject("MenuThing"));
        SceneManager.RegisterScene("Match", s => new GameObject("MatchThing").AddComponent<Recorder>());
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);

        SceneManager.LoadScene("Menu");
        var keeper = new GameObject("Keeper");
        var keptChild = new GameObject("KeptChild");
        keptChild.transform.SetParent(keeper.transform);
        EngineObject.DontDestroyOnLoad(keptChild); // moves the whole root
        var doomed = GameObject.Find("MenuThing")!;

        SceneManager.LoadScene("Match");
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // Found by path, so the child is still under Keeper although only the child was passed to
        // DontDestroyOnLoad.
        Assert.NotNull(GameObject.Find("Keeper/KeptChild"));
        Assert.NotNull(GameObject.Find("MatchThing"));
        Assert.Equal("Match", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Menu", "Match" }, loaded);
        // Keeper is alive here yet not listed: kept objects don't count among the roots of the
        // newly loaded scene.
        Assert.Equal(new[] { "MatchThing" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void Load_requested_during_a_frame_happens_at_its_end()
    {
        SceneManager.RegisterScene("A", s => new GameObject("InA"));
        SceneManager.RegisterScene("B", s => new GameObject("InB"));
        SceneManager.LoadScene("A");
        // Created after A has loaded, so it belongs to A and has to go when B replaces it.
        var loader = new GameObject("loader").AddComponent<LoadsB>();
        EngineLoop.Tick(0.02f);
        Assert.True(loader.sawAStill);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void Load_asked_for_while_a_scene_is_building_happens_after_it()
    {
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        SceneManager.RegisterScene("Boot", s =>
        {
            new GameObject("boot1");
            // Only queued: the builder runs on, boot2 is still created in Boot, and both objects
            // are dropped when Menu follows. Loading at once would put boot2 into Menu and break
            // the root check below.
            SceneManager.LoadScene("Menu");
            new GameObject("boot2");
        });
        SceneManager.RegisterScene("Menu", s => new GameObject("menu").AddComponent<Recorder>());
        SceneManager.LoadScene("Boot");
        Assert.Equal(new[] { "Boot", "Menu" }, loaded);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "menu" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        // No frame has run yet, so Awake and OnEnable are recorded but Start is not.
        Assert.Equal(new[] { "menu.Awake", "menu.OnEnable" }, Calls);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_changes()
    {
        ExpectLog("has not been registered");
        var go = new GameObject("stay");
        SceneManager.LoadScene("Nowhere");
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Object_created_by_an_OnDestroy_during_unload_does_not_outlive_the_scene()
    {
        SceneManager.RegisterScene("A", s => new GameObject("a").AddComponent<LeavesDebris>());
        SceneManager.RegisterScene("B", s => new GameObject("b"));
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B");
        var debris = LeavesDebris.made!;
        Assert.True(debris.IsDestroyed);
        // The debris carries a component with an Update; one left registered after the unload
        // would keep UpdateCount above zero.
        Frames(1);
        Assert.Equal(0, EngineLoop.UpdateCount);
    }

    [Fact]
    public void Throwing_scene_handler_is_logged_and_the_others_and_the_frame_go_on()
    {
        ExpectLog("handler broke");
        var heard = new List<string>();
        // The throwing handlers are added ahead of the recording ones, so the entries in heard
        // prove that a throw doesn't stop the handlers after it.
        SceneManager.sceneUnloaded += _ => throw new InvalidOperationException("handler broke");
        SceneManager.sceneUnloaded += s => heard.Add("unloaded " + s.name);
        SceneManager.sceneLoaded += _ => throw new InvalidOperationException("handler broke");
        SceneManager.sceneLoaded += s => heard.Add("loaded " + s.name);
        SceneManager.RegisterScene("A", s => new GameObject("a"));
        var doomed = new GameObject("doomed");
        var loader = new GameObject("loader").AddComponent<LoadsAndDestroys>();
        loader.doomed = doomed;
        Frames(1);
        Assert.Equal(new[] { "unloaded Untitled", "loaded A" }, heard);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.True(doomed.IsDestroyed);
        // One warning from the unload handler and one from the load handler.
        Assert.Equal(2, Warnings.Count(w => w.Contains("handler broke")));
        Frames(1);
    }

    [Fact]
    public void Tags_layers_and_finding()
    {
        var a = new GameObject("a") { tag = "PoolManager", layer = 8 };
        var b = new GameObject("b") { tag = "PoolManager" };
        b.SetActive(false);
        Assert.Same(a, GameObject.FindWithTag("PoolManager"));
        // Both objects carry the tag, but b is inactive and tag searches skip it.
        Assert.Single(GameObject.FindGameObjectsWithTag("PoolManager"));
        Assert.True(a.CompareTag("PoolManager"));
        Assert.Equal("Untagged", new GameObject().tag);

        LayerMask.SetLayerName(8, "Player");
        Assert.Equal(8, LayerMask.NameToLayer("Player"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // Bit 8 for Player plus bit 0 for Default gives 257; the unknown name adds no bit.
        Assert.Equal((1 << 8) | 1, LayerMask.GetMask("Player", "Default", "Nope"));
        ExpectLog("range [0...31]");
        // Out of range, so the write is logged and refused, and the layer stays 8.
        a.layer = 40;
        Assert.Equal(8, a.layer);
    }

    [Fact]
    public void Resources_find_prefabs_by_name()
    {
        var p = new Prefab("Bullet", r => r.AddComponent<Recorder>());
        Resources.Register(p);
        Assert.Same(p, Resources.Load("Bullet"));
        Assert.Null(Resources.Load("Missing"));
        var go = EngineObject.Instantiate(Resources.Load("Bullet")!, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        Assert.NotNull(go.GetComponent<Recorder>());
    }

    private sealed class LoadsB : Behaviour
    {
        public bool sawAStill;

        protected override void Update()
        {
            SceneManager.LoadScene("B");
            // Runs after LoadScene has returned in the same Update, so it is true only if the swap
            // was put off.
            sawAStill = GameObject.Find("InA") is not null && SceneManager.GetActiveScene().name == "A";
        }
    }

    private sealed class LoadsAndDestroys : Behaviour
    {
        public GameObject? doomed;

        protected override void Update()
        {
            // The field doubles as a one-time switch: clearing it stops another request. The
            // object itself is destroyed by the unload of its scene, not here.
            if (doomed is not null)
            {
                SceneManager.LoadScene("A");
                doomed = null;
            }
        }
    }

    private sealed class LeavesDebris : Behaviour
    {
        /// <summary>
        /// Static, since the instance that sets it is being destroyed and the test needs the object
        /// afterwards; per thread, so tests running in parallel don't overwrite each other's.
        /// </summary>
        [ThreadStatic] public static GameObject? made;

        protected override void OnDestroy() => made = new GameObject("debris", typeof(Ticks));
    }

    private sealed class Ticks : Behaviour
    {
        protected override void Update()
        {
        }
    }
}
