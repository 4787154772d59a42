using System.Collections;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

/// <summary>
/// Routines started without a handle (<see cref="Behaviour.RunCoroutine"/>) have their bookkeeping reused: an ended
/// routine, its handle or its iterator must never reach the routine that runs in its place.
/// </summary>
public class RoutineReuseTests : EngineTest
{
    public enum Start
    {
        WithHandle,
        WithoutHandle,
    }

    [Theory]
    [InlineData(Start.WithHandle, Start.WithHandle)]
    [InlineData(Start.WithHandle, Start.WithoutHandle)]
    [InlineData(Start.WithoutHandle, Start.WithHandle)]
    [InlineData(Start.WithoutHandle, Start.WithoutHandle)]
    public void Stopping_an_ended_routine_leaves_the_one_started_after_it_running(Start first, Start second)
    {
        var host = new GameObject("h").AddComponent<Host>();
        var ticks = new List<string>();
        var once = Ticks("once", 1, ticks);
        var handle = Begin(host, first, once);
        Frames(3); // ended and cleared away
        Assert.Equal(0, EngineLoop.RoutineCount);

        var next = Ticks("next", 100, ticks);
        Begin(host, second, next);
        // What the first start's caller still holds, used after its routine ended.
        if (handle is not null)
        {
            host.StopCoroutine(handle);
        }
        host.StopCoroutine(once);
        Frames(3);
        Assert.Equal(1, EngineLoop.RoutineCount);
        Assert.Equal(4, ticks.Count(t => t == "next"));
        host.StopCoroutine(next);
        Frames(1);
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    [Fact]
    public void Routine_started_inside_one_that_ends_in_the_same_step_keeps_running()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var ticks = new List<string>();
        // Leave a spare behind, so the starts below take recycled bookkeeping.
        host.RunCoroutine(Ticks("warm", 1, ticks));
        Frames(2);
        IEnumerator Outer()
        {
            ticks.Add("outer");
            yield return null;
            host.RunCoroutine(Ticks("inner", 5, ticks));
            ticks.Add("outer-done");
        }
        host.RunCoroutine(Outer());
        Frames(1); // the outer routine ends in the step that starts the inner one
        Assert.Equal(new[] { "outer", "inner", "outer-done" }, ticks.Skip(1));
        Frames(6);
        Assert.Equal(5, ticks.Count(t => t == "inner"));
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    [Fact]
    public void Routine_restarted_after_a_stop_takes_the_waits_of_a_fresh_start()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var loop = new EverySecond();
        host.RunCoroutine(loop.Restart());
        Assert.Empty(loop.at); // the first pass is at the end of the frame
        Frames(1, 0.25f);
        Assert.Equal(new[] { 0.25f }, loop.at);
        Frames(2, 0.25f); // 0.75: its second has not passed
        host.StopAllCoroutines();
        host.RunCoroutine(loop.Restart());
        Frames(1, 0.25f); // 1.0: the old deadline, gone with the stop
        Assert.Equal(new[] { 0.25f, 1f }, loop.at);
        Frames(4, 0.25f);
        Assert.Equal(new[] { 0.25f, 1f, 2f }, loop.at);
    }

    [Fact]
    public void Routine_started_again_and_again_allocates_nothing_once_warm()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var loop = new EverySecond();
        void Life()
        {
            loop.at.Clear();
            host.RunCoroutine(loop.Restart());
            Frames(90);
            host.StopAllCoroutines();
            Frames(1);
        }
        Life();
        Assert.Equal(0, LeastAllocated(Life));
    }

    private static Coroutine? Begin(Host host, Start how, IEnumerator routine)
    {
        if (how == Start.WithHandle)
        {
            return host.StartCoroutine(routine);
        }
        host.RunCoroutine(routine);
        return null;
    }

    private static IEnumerator Ticks(string name, int frames, List<string> into)
    {
        for (var i = 0; i < frames; i++)
        {
            into.Add(name);
            yield return null;
        }
    }

    /// <summary>A reusable routine: a pass at the end of the frame it starts in, then one a second.</summary>
    private sealed class EverySecond : IEnumerator
    {
        private static readonly WaitForSeconds second = new(1f);
        public readonly List<float> at = new(16);
        private bool running;

        public object? Current { get; private set; }

        public EverySecond Restart()
        {
            running = false;
            return this;
        }

        public bool MoveNext()
        {
            if (running)
            {
                at.Add(Time.time);
                Current = second;
                return true;
            }
            running = true;
            Current = WaitForEndOfFrame.instance;
            return true;
        }

        public void Reset() => Restart();
    }

    private sealed class Host : Behaviour
    {
    }
}
