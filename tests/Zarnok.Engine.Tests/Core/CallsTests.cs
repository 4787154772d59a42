using System.Collections;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class CallsTests : EngineTest
{
    public CallsTests() => Recorder.calls = new();

    private static List<string> Calls => Recorder.calls;

    [Fact]
    public void SendMessageReachesEveryComponentWithTheMethodAndNoReceiverIsFine()
    {
        var go = new GameObject("m");
        go.AddComponent<Recorder>().label = "r1";
        go.AddComponent<Silent>();
        go.AddComponent<Recorder>().label = "r2";
        Calls.Clear();
        go.SendMessage("Ping");
        go.SendMessage("PingWith", 7);
        go.SendMessage("NobodyHasThis", 1);
        go.SendMessage("Say", "hi");
        Assert.Equal(new[] { "r1.Ping", "r2.Ping", "r1.PingWith(7)", "r2.PingWith(7)", "r1.Say(hi)", "r2.Say(hi)" }, Calls);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void BroadcastReachesActiveDescendantsOnly()
    {
        var root = new GameObject("root");
        root.AddComponent<Recorder>();
        var on = new GameObject("on");
        on.transform.SetParent(root.transform);
        on.AddComponent<Recorder>();
        var off = new GameObject("off");
        off.transform.SetParent(root.transform);
        off.AddComponent<Recorder>();
        off.SetActive(false);
        var deep = new GameObject("deep");
        deep.transform.SetParent(on.transform);
        deep.AddComponent<Recorder>();
        Calls.Clear();
        root.BroadcastMessage("Ping");
        Assert.Equal(new[] { "root.Ping", "on.Ping", "deep.Ping" }, Calls);
    }

    [Fact]
    public void RescheduledInvokeReplacesThePendingCall()
    {
        var r = new GameObject("i").AddComponent<Recorder>();
        r.Invoke("Ping", 1f);
        EngineLoop.Run(0.5f, 0.1f);
        r.Invoke("Ping", 1f); // replaces: due at 1.5, not 1.0
        EngineLoop.Run(0.7f, 0.1f);
        Assert.DoesNotContain("i.Ping", Calls);
        Assert.True(r.IsInvoking("Ping"));
        EngineLoop.Run(0.4f, 0.1f);
        Assert.Single(Calls, "i.Ping");
        Assert.False(r.IsInvoking("Ping"));
    }

    [Fact]
    public void InvokeRepeatingRunsAtItsRateAndCancels()
    {
        var r = new GameObject("i").AddComponent<Recorder>();
        r.InvokeRepeating("Ping", 0.5f, 1f);
        EngineLoop.Run(3.05f, 0.05f);
        Assert.Equal(3, Calls.Count(c => c == "i.Ping")); // 0.5, 1.5, 2.5
        r.CancelInvoke("Ping");
        EngineLoop.Run(2f, 0.05f);
        Assert.Equal(3, Calls.Count(c => c == "i.Ping"));
    }

    [Fact]
    public void InvokeOfMissingMethodIsLogged()
    {
        ExpectLog("couldn't be called");
        var r = new GameObject("i").AddComponent<Recorder>();
        r.Invoke("Nope", 0f);
        EngineLoop.Tick(0.1f);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void InvokesDieWithTheirBehaviour()
    {
        var r = new GameObject("i").AddComponent<Recorder>();
        r.Invoke("Ping", 0.2f);
        EngineObject.Destroy(r.gameObject);
        EngineLoop.Run(1f, 0.1f);
        Assert.DoesNotContain("i.Ping", Calls);
    }

    [Fact]
    public void RoutineWaits()
    {
        var host = new GameObject("h").AddComponent<Silent>();
        var marks = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            marks.Add($"inner@{Time.frameCount}");
            yield return null;
            marks.Add($"inner-done@{Time.frameCount}");
        }
        IEnumerator Routine()
        {
            marks.Add($"start@{Time.frameCount}");
            yield return null;
            marks.Add($"next@{Time.frameCount}");
            yield return new WaitForSeconds(0.25f);
            marks.Add($"seconds@{Time.time:0.00}");
            yield return new WaitUntil(() => flag);
            marks.Add($"until@{Time.frameCount}");
            yield return Inner();
            marks.Add($"after-inner@{Time.frameCount}");
            yield return new WaitForSecondsRealtime(0.1f);
            marks.Add("realtime");
        }
        host.StartCoroutine(Routine());
        Assert.Equal(new[] { "start@0" }, marks);
        EngineLoop.Tick(0.1f); // frame 1
        Assert.Equal("next@1", marks[^1]);
        EngineLoop.Tick(0.1f); // 0.2
        EngineLoop.Tick(0.1f); // 0.3: 0.1 + 0.25 = 0.35 not reached
        Assert.Equal("next@1", marks[^1]);
        EngineLoop.Tick(0.1f); // 0.4
        Assert.Equal("seconds@0.40", marks[^1]);
        EngineLoop.Tick(0.1f);
        flag = true;
        EngineLoop.Tick(0.1f); // frame 6
        Assert.Equal(new[] { "until@6", "inner@6" }, marks.TakeLast(2));
        EngineLoop.Tick(0.1f);
        Assert.Equal(new[] { "inner-done@7", "after-inner@7" }, marks.TakeLast(2));
        Time.timeScale = 0f; // realtime waits ignore the scale
        EngineLoop.Tick(0.05f);
        EngineLoop.Tick(0.06f);
        Assert.Equal("realtime", marks[^1]);
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    [Fact]
    public void YieldingARoutineWaitsForItsEndAndStopStopsIt()
    {
        var host = new GameObject("h").AddComponent<Silent>();
        var done = new List<string>();
        IEnumerator Slow()
        {
            yield return new WaitForSeconds(0.3f);
            done.Add("slow");
        }
        IEnumerator Waiter(Coroutine c)
        {
            yield return c;
            done.Add("waiter");
        }
        var slow = host.StartCoroutine(Slow())!;
        host.StartCoroutine(Waiter(slow));
        EngineLoop.Run(0.5f, 0.1f);
        Assert.Equal(new[] { "slow", "waiter" }, done);

        IEnumerator Forever()
        {
            while (true)
            {
                done.Add("tick");
                yield return null;
            }
        }
        var f = host.StartCoroutine(Forever());
        EngineLoop.Tick(0.1f);
        host.StopCoroutine(f);
        var count = done.Count;
        EngineLoop.Tick(0.1f);
        Assert.Equal(count, done.Count);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesButDisablingTheBehaviourDoesNot()
    {
        var host = new GameObject("h").AddComponent<Silent>();
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        host.StartCoroutine(Count());
        host.enabled = false;
        EngineLoop.Tick(0.1f);
        Assert.Equal(2, ticks);
        host.gameObject.SetActive(false);
        EngineLoop.Tick(0.1f);
        Assert.Equal(2, ticks);
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    private sealed class Silent : Behaviour
    {
    }
}
