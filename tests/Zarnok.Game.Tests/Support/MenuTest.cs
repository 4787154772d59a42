using Zarnok.Engine;
using Zarnok.Game.Tests.Content;

namespace Zarnok.Tests;

/// <summary>
/// The menu scene in this test's world: the shipped content installed, a fresh store, and the scene loaded as the
/// game's first scene. Time passes only as the test steps frames.
/// </summary>
public abstract class MenuTest : PersistenceTest
{
    protected UIMain ui = null!;

    protected ItemsManager items => ItemsManager.GetInstance()!;

    protected MenuTest()
    {
        ContentSetup.Install(ContentFixtures.Shipped);
        // The menu's managers, as the game installs them: the fixture's store is kept, the rest made on the first build.
        MenuScene.Register(GameServiceSet.All);
        // The store the fixture made is the process's: it outlives the scene like the menu's own would.
        EngineObject.DontDestroyOnLoad(store.gameObject);
    }

    /// <summary>Loads the menu scene and lets it start.</summary>
    protected UIMain OpenMenu(bool splash = false)
    {
        NetworkManagerCustom.showSplashScreen = splash;
        SceneManager.LoadScene(MenuScene.Name);
        Frames(2);
        ui = EngineObject.FindObjectOfType<UIMain>()!;
        Assert.NotNull(ui);
        return ui;
    }
}
