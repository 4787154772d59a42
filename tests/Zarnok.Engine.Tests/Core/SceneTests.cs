using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class SceneTests : EngineTest
{
    public SceneTests() => Recorder.calls = new();

    [Fact]
    public void LoadingASceneKeepsDontDestroyOnLoadObjectsAndDropsTheRest()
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
        Assert.NotNull(GameObject.Find("Keeper/KeptChild"));
        Assert.NotNull(GameObject.Find("MatchThing"));
        Assert.Equal("Match", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Menu", "Match" }, loaded);
        Assert.Equal(new[] { "MatchThing" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void LoadRequestedDuringAFrameHappensAtItsEnd()
    {
        SceneManager.RegisterScene("A", s => new GameObject("InA"));
        SceneManager.RegisterScene("B", s => new GameObject("InB"));
        SceneManager.LoadScene("A");
        var loader = new GameObject("loader").AddComponent<LoadsB>();
        EngineLoop.Tick(0.02f);
        Assert.True(loader.sawAStill);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingChanges()
    {
        ExpectLog("has not been registered");
        var go = new GameObject("stay");
        SceneManager.LoadScene("Nowhere");
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void TagsLayersAndFinding()
    {
        var a = new GameObject("a") { tag = "PoolManager", layer = 8 };
        var b = new GameObject("b") { tag = "PoolManager" };
        b.SetActive(false);
        Assert.Same(a, GameObject.FindWithTag("PoolManager"));
        Assert.Single(GameObject.FindGameObjectsWithTag("PoolManager"));
        Assert.True(a.CompareTag("PoolManager"));
        Assert.Equal("Untagged", new GameObject().tag);

        LayerMask.SetLayerName(8, "Player");
        Assert.Equal(8, LayerMask.NameToLayer("Player"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal((1 << 8) | 1, LayerMask.GetMask("Player", "Default", "Nope"));
        ExpectLog("range [0...31]");
        a.layer = 40;
        Assert.Equal(8, a.layer);
    }

    [Fact]
    public void ResourcesFindPrefabsByName()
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
            sawAStill = GameObject.Find("InA") is not null && SceneManager.GetActiveScene().name == "A";
        }
    }
}
