using System.Globalization;
using System.Text;
using Zarnok.Engine;
using Zarnok.Engine.Tests;
using Zarnok.Game.Tests.Content;
using Zarnok.Net;

namespace Zarnok.Game.Tests.bots;

/// <summary>A match of bots alone (this client only watches) seeded with one number, played twice, each time in a world of its own.</summary>
public class SeededMatchTests : EngineTest
{
    /// <summary>Plays <paramref name="seconds"/> of a seeded match and describes where everyone stands and how they fare.</summary>
    private static string Play(string map, int seed, float seconds)
    {
        var world = new World($"{map} seed {seed}");
        using var _ = world.Enter();
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;
        try
        {
            MatchRandom.Seed(seed);
            ContentSetup.Install(ContentFixtures.Shipped);
            var catalog = new GameObject("Catalog");
            catalog.AddComponent<ItemsManager>();
            EngineObject.DontDestroyOnLoad(catalog);
            var match = OfflineMatch.Begin(map, 0, 11);
            match.bots = true;
            match.spectator = true;
            var end = float.MaxValue;
            for (var i = 0; i < 5000 && Time.time < end; i++)
            {
                EngineLoop.Tick(0.05f);
                if (end == float.MaxValue && GameManager.GetInstance() is { gameStatus: GameStatus.Playing })
                {
                    end = Time.time + seconds;
                }
            }
            var text = new StringBuilder();
            foreach (var p in EngineObject.FindObjectsOfType<Player>().OrderBy(p => p.GetView()!.viewID))
            {
                var at = p.transform.position;
                text.Append(CultureInfo.InvariantCulture, $"{p.myName} {p.weaponTemplateName} {at.X:0.000} {at.Z:0.000} {p.health} {p.kills} {p.deaths}\n");
            }
            text.Append(string.Join("-", RoomExtensions.GetScore(Network.room!)));
            return text.ToString();
        }
        finally
        {
            EngineLoop.Reset();
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_match_and_another_seed_another()
    {
        var first = Play("TDM_Forest", 3, 25f);
        Assert.True(first.Count(c => c == '\n') >= 10, first); // the spawner adds one a second in the last 10 s of the wait
        Assert.Equal(first, Play("TDM_Forest", 3, 25f));
        // Another seed, other bots: names and weapons differ from the start.
        Assert.NotEqual(Loadouts(first), Loadouts(Play("TDM_Forest", 4, 0f)));
    }

    private static string Loadouts(string played) =>
        string.Join("\n", played.Split('\n').SkipLast(1).Select(l => string.Join(" ", l.Split(' ').Take(2))));
}
