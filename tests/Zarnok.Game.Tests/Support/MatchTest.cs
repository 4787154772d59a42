using Zarnok.Engine;
using Zarnok.Game.Tests.Content;
using Zarnok.Net;

namespace Zarnok.Tests;

/// <summary>
/// A map's match scene in this test's world: the shipped content installed, an offline room, the local player
/// at its team's spawn and idle opponents; the store and the catalog kept across the scene load. Time passes
/// only as the test steps frames.
/// </summary>
public abstract class MatchTest : PersistenceTest
{
    protected const float Dt = 0.1f;

    protected GameManager gm = null!;
    protected OfflineMatch match = null!;

    protected Player me => match.player!;

    protected Room room => Network.room!;

    protected int clock => RoomExtensions.GetTime(room);

    /// <summary>Loads <paramref name="map"/> as a match; <paramref name="configure"/> sees the network manager before the scene starts.</summary>
    protected void StartMatch(int dummies = 1, int waiting = 1, string map = "TDM_Forest", Action<NetworkManagerCustom>? configure = null, bool catalog = false,
        Action<GameManager>? sceneBuilt = null, bool bots = false)
    {
        if (sceneBuilt is not null)
        {
            // Before the scene's objects start: the match manager's first tick sees what the test changed.
            SceneManager.sceneLoaded += _ =>
            {
                if (GameManager.GetInstance() is { } built)
                {
                    sceneBuilt(built);
                }
            };
        }
        ContentSetup.Install(ContentFixtures.Shipped);
        EngineObject.DontDestroyOnLoad(store.gameObject);
        if (catalog)
        {
            GameServices.Install(GameServiceSet.Catalog);
        }
        match = OfflineMatch.Begin(map, dummies, waiting);
        match.bots = bots; // only the scenarios about bots want the room topped up during the countdown
        configure?.Invoke(GameServices.network);
        Until(() => match.player is not null && match.dummyPlayers.Count == dummies, "the players are in the match");
        Frames(1, Dt); // their first frame: started, and the local one registered with the match
        gm = GameManager.GetInstance()!;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/> of game time.</summary>
    protected void Until(Func<bool> done, string what, float seconds = 60f)
    {
        for (var t = 0f; t < seconds && !done(); t += Dt)
        {
            Frames(1, Dt);
        }
        Assert.True(done(), $"not done after {seconds} s of game time: {what}");
    }

    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>Plays on until the match is running.</summary>
    protected void UntilPlaying() => Until(() => gm.gameStatus == GameStatus.Playing, "the match starts");

    protected Player Dummy(int i = 0) => match.dummyPlayers[i];
}
