/*
 * Moves NavMeshAgent components frame by frame over freshly baked meshes and checks where they end
 * up, how they turn and when they give up a path. A test usually bakes a mesh, places a bot with
 * Agent, gives it a goal and then advances time with Frames, either directly or through
 * RunUntilStill, which also checks the ground underfoot on the way. The baked mesh is shared
 * through the static NavMesh, so a new Bake changes the ground under agents that already exist.
 * Two tests depend on that: one bakes after creating its agent, the other bakes again in mid-walk.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class NavMeshAgentTests : EngineTest
{
    /// <summary>
    /// Acceleration is high against the speed, so the default 6 m/s is reached in about 0.15 s and
    /// travel times stay close to distance over speed. With stopping left at 0 the agent has to
    /// arrive at the goal itself.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 6f, float stopping = 0f)
    {
        var go = new GameObject("Bot");
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = 40f;
        agent.angularSpeed = 720f;
        agent.stoppingDistance = stopping;
        return agent;
    }

    /// <summary>Runs frames until the agent stops or time runs out; fails if it ever stands in the wall.</summary>
    private void RunUntilStill(NavMeshAgent agent, float seconds)
    {
        // Counts consecutive still frames and falls back to 0 on movement, so ten in a row are
        // needed and a short pause at the start or in a corner does not end the run. Running out
        // of time is no failure here; callers check the final position themselves.
        var still = 0;
        for (var t = 0f; t < seconds && still < 10; t += 1f / 60f)
        {
            Frames(1);
            Assert.False(NavArena.NearWall(agent.transform.position, 0.3f), $"agent in the wall at {agent.transform.position}");
            // The search reaches 0.5 m but only a hit within 0.2 m passes, so the failure means
            // the agent has drifted and not merely that rounding moved it.
            Assert.True(NavMesh.SamplePosition(agent.transform.position, out var hit, 0.5f, NavMesh.AllAreas) && hit.distance < 0.2f,
                $"agent off the mesh at {agent.transform.position}");
            // The limit is on the squared length, so 1e-6 stands for a speed of 1 mm/s.
            still = agent.velocity.LengthSquared() < 1e-6f ? still + 1 : 0;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void An_agent_goes_around_the_wall_and_stops_at_its_stopping_distance(float stopping)
    {
        NavArena.Bake();
        var agent = Agent(new Vector3(-10f, 0f, 0f), stopping: stopping);
        var goal = new Vector3(10f, 0f, 0f);
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        // The straight line is 20 m. Going round a wall end 10 m to the side takes at least 2 *
        // sqrt(100 + 100), about 28.3 m, so more than 25 m shows that the remaining distance
        // follows the path.
        Assert.True(agent.remainingDistance > 25f);
        RunUntilStill(agent, 15f);
        var distance = Vector3.Distance(agent.transform.position, goal);
        // For a stopping distance of 2 this accepts 1.95 to 2.1 m. For 0 the lower bound is
        // negative and only the upper 0.1 m counts.
        Assert.InRange(distance, stopping - 0.05f, stopping + 0.1f);
        Assert.True(agent.remainingDistance <= stopping + 0.1f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void An_agent_climbs_the_ramp_onto_the_platform_and_faces_where_it_goes()
    {
        NavArena.Bake();
        var agent = Agent(new Vector3(0f, 0f, -15f));
        Assert.True(agent.SetDestination(new Vector3(12f, 2.5f, 13f)));
        var sawRamp = false;
        for (var i = 0; i < 60 * 12 && agent.remainingDistance > 0.01f; i++)
        {
            Frames(1);
            var p = agent.transform.position;
            // Latches once the agent is inside the ramp's footprint at a height between floor and
            // platform, which a jump straight to the top would not satisfy.
            sawRamp |= NavArena.OnRamp(p) && p.Y is > 0.5f and < 2f;
            // The first frames are left out because the agent may still be turning from its
            // initial facing, and slow frames because their direction says little.
            if (agent.velocity.LengthSquared() > 1f && i > 30)
            {
                var facing = agent.transform.forward;
                // Height is removed because climbing tilts the velocity while the facing is
                // compared on the ground plane. A dot product of 0.7 allows about 45 degrees.
                var heading = Vector3.Normalize(agent.velocity with { Y = 0f });
                Assert.True(Vector3.Dot(facing, heading) > 0.7f, "the agent faces roughly where it walks");
            }
        }
        Assert.True(sawRamp);
        Assert.Equal(2.5f, agent.transform.position.Y, 1);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(12f, 2.5f, 13f)) < 0.1f);
    }

    [Fact]
    public void A_stopped_agent_holds_its_place_and_goes_on_when_released()
    {
        NavArena.Bake();
        var agent = Agent(new Vector3(-10f, 0f, -15f));
        agent.SetDestination(new Vector3(10f, 0f, -15f));
        Frames(30);
        agent.isStopped = true;
        // One frame passes before the position is noted, so the stop has taken effect by the time
        // it is compared.
        Frames(1);
        var held = agent.transform.position;
        Frames(30);
        Assert.Equal(held, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        Frames(30);
        Assert.True(agent.transform.position.X > held.X + 1f);
    }

    [Fact]
    public void Warp_moves_at_once_and_drops_the_path_but_not_off_the_mesh()
    {
        NavArena.Bake();
        var agent = Agent(new Vector3(-10f, 0f, -15f));
        agent.SetDestination(new Vector3(10f, 0f, -15f));
        Frames(5);
        Assert.True(agent.Warp(new Vector3(12f, 3f, 12f)));
        Assert.False(agent.hasPath);
        // The warp was asked for at y = 3 and lands at 2.5, the platform's top, so the target is
        // snapped to the mesh.
        Assert.Equal(new Vector3(12f, 2.5f, 12f), agent.transform.position);
        // Further frames would show the agent walking off if anything of the old path were left.
        Frames(10);
        Assert.Equal(new Vector3(12f, 2.5f, 12f), agent.transform.position);

        Assert.False(agent.Warp(new Vector3(90f, 0f, 90f)));
        Assert.False(agent.isOnNavMesh);
        ExpectLog("not on a navigation mesh");
        Assert.False(agent.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void ResetPath_stops_the_agent_where_it_is()
    {
        NavArena.Bake();
        var agent = Agent(new Vector3(-10f, 0f, -15f));
        agent.SetDestination(new Vector3(10f, 0f, -15f));
        Frames(30);
        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        var at = agent.transform.position;
        Frames(20);
        Assert.Equal(at, agent.transform.position);
        Assert.Equal(at, agent.destination);
    }

    [Fact]
    public void An_agent_moved_by_hand_or_baked_later_carries_on_from_where_it_is()
    {
        // Created before any mesh exists, so the agent has to find its place later, without being
        // created again.
        var agent = Agent(new Vector3(-10f, 0f, -15f));
        Assert.False(agent.isOnNavMesh); // nothing baked yet
        NavArena.Bake();
        agent.transform.position = new Vector3(-10f, 0f, 15f); // a respawn
        Assert.True(agent.SetDestination(new Vector3(-5f, 0f, 15f)));
        Assert.True(agent.isOnNavMesh);
        RunUntilStill(agent, 5f);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(-5f, 0f, 15f)) < 0.1f);
    }

    [Fact]
    public void An_agent_whose_way_is_cut_under_it_finds_another_and_drops_a_path_to_a_goal_gone_from_the_mesh()
    {
        var sources = new List<NavMeshBuildSource> { NavMeshBuildSource.Box(new Vector3(0f, -0.05f, 0f), new Vector3(30f, 0.1f, 30f)) };
        NavMesh.Bake(new NavMeshBuildSettings(), sources);
        var agent = Agent(new Vector3(-10f, 0f, 0f));
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 0f)));
        Frames(60);
        // One second at 6 m/s from x = -10, less the short run-up, gives about -4.5: under way,
        // but still short of the wall about to rise at x = 0.
        Assert.InRange(agent.transform.position.X, -6f, -2f);
        // A wall rises across the straight path the agent is on: it walks round it.
        sources.Add(NavMeshBuildSource.Box(new Vector3(0f, 1.5f, 0f), new Vector3(1f, 3f, 16f)));
        // SetDestination is not called again, so the agent must replan by itself. The wall covers
        // z = -8 to 8 on a floor reaching 15, which leaves a way round both ends.
        NavMesh.Bake(new NavMeshBuildSettings(), sources);
        for (var i = 0; i < 600 && Vector3.Distance(agent.transform.position, new Vector3(10f, 0f, 0f)) > 0.1f; i++)
        {
            Frames(1);
        }
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(10f, 0f, 0f)) <= 0.1f, $"at {agent.transform.position}");
        // Now a block is baked over the goal itself: the agent stops at its side and drops the path, not walking into it for ever.
        Assert.True(agent.SetDestination(new Vector3(-10f, 0f, 0f)));
        Frames(30);
        sources.Add(NavMeshBuildSource.Box(new Vector3(-10f, 1.5f, 0f), new Vector3(8f, 3f, 8f)));
        NavMesh.Bake(new NavMeshBuildSettings(), sources);
        Frames(300);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void Agents_reach_random_goals()
    {
        // Islands such as the crate top are dropped, otherwise a sampled goal could lie on one and
        // the path would be only partial.
        NavArena.Bake(largestOnly: true);
        var random = new Random(99);
        var agent = Agent(new Vector3(-15f, 0f, -15f), speed: 10f, stopping: 0.5f);
        for (var trip = 0; trip < 8; trip++)
        {
            NavMeshHit hit;
            // Draws points at a height of 3 m until one has mesh within 4 m; the last result stays
            // in hit as the goal.
            while (!NavMesh.SamplePosition(new Vector3(random.NextSingle() * 36f - 18f, 3f, random.NextSingle() * 36f - 18f), out hit, 4f, NavMesh.AllAreas))
            {
            }
            Assert.True(agent.SetDestination(hit.position));
            Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
            RunUntilStill(agent, 20f);
            // The stopping distance of 0.5 plus 0.1 m of slack. The next trip starts from wherever
            // this one ended.
            Assert.True(Vector3.Distance(agent.transform.position, hit.position) <= 0.6f, $"trip {trip}: at {agent.transform.position}, goal {hit.position}");
        }
    }
}
