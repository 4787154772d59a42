/*
 * Runs a match with one bot and lifts its only enemy out of reach. For 90 simulated seconds it
 * records each new target point and when the body last moved, so that a bot stuck at a reached
 * point fails the asserts.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.player;

public class BotWanderTests : MatchTest
{
    [Fact]
    public void A_bot_with_nobody_in_range_goes_on_from_point_to_point_instead_of_standing_where_its_agent_stopped()
    {
        StartMatch(dummies: 1);
        UntilPlaying();
        // The only enemy far up out of reach: the bot has nobody to fight and wanders between the spawns.
        me.transform.position += new Vector3(0f, 200f, 0f);
        if (me.rb)
        {
            // A kinematic body ignores gravity; otherwise the player would fall back into reach
            // during the run.
            me.rb!.isKinematic = true;
        }
        var bot = (PlayerBot)Dummy();
        bot.idle = false;

        var points = new List<Vector3>();
        var lastMove = 0f;
        var at = bot.transform.position;
        for (var t = 0f; t < 90f; t += Dt)
        {
            Frames(1, Dt);
            if (points.Count == 0 || Vector3.Distance(points[^1], bot.targetPoint) > 0.01f)
            {
                points.Add(bot.targetPoint);
            }
            // Small jitter never refreshes lastMove, while slow walking adds up until it passes
            // 0.2.
            if (Vector3.Distance(at, bot.transform.position) > 0.2f)
            {
                at = bot.transform.position;
                lastMove = t;
            }
        }

        Assert.True(points.Count >= 4, $"the bot chose only {points.Count} points in 90 s");
        Assert.True(lastMove > 80f, $"the bot stood still from {lastMove:0.0} s on, {Vector3.Distance(bot.transform.position, bot.targetPoint):0.00} m from its point");
    }
}
