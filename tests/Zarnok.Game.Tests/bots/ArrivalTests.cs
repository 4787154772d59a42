using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.bots;

/// <summary>When a walking bot counts as arrived, on two floors with a gap between them that no agent crosses.</summary>
public class ArrivalTests : EngineTest
{
    private static void Floor(Vector3 center, Vector3 size)
    {
        var go = new GameObject("Floor");
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
    }

    [Theory]
    [InlineData(6f, 0.6f)]   // on the same floor: the agent halts right at its stopping distance
    [InlineData(6f, 0f)]
    [InlineData(14f, 0.6f)] // on the far floor: the path ends at the near edge, metres away
    public void A_bot_arrives_where_its_agent_halts_even_short_of_a_destination_it_cannot_reach(float x, float stopping)
    {
        Floor(new Vector3(0f, -0.05f, 0f), new Vector3(16f, 0.1f, 8f));
        Floor(new Vector3(14f, -0.05f, 0f), new Vector3(8f, 0.1f, 8f));
        NavMesh.BakeScene(new NavMeshBuildSettings());
        var go = new GameObject("Bot");
        go.transform.position = new Vector3(-5f, 0f, 0f);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.stoppingDistance = stopping;
        agent.speed = 6f;
        var bot = go.AddComponent<PlayerBot>();
        bot.isActif = false; // the brain stays off: the test walks the agent itself
        Frames(1);
        agent.enabled = true;
        bot.targetPoint = new Vector3(x, 0f, 0f);
        Assert.True(agent.SetDestination(bot.targetPoint));
        Assert.False(bot.Arrived());
        for (var i = 0; i < 600 && agent.velocity != Vector3.Zero || i < 5; i++)
        {
            Frames(1);
        }
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(bot.Arrived(), $"halted {Vector3.Distance(go.transform.position, bot.targetPoint):0.00} m from the destination, {agent.remainingDistance:0.00} m of path left");
    }
}
