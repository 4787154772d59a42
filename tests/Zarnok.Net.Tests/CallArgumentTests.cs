using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

/// <summary>
/// A call's argument array and the boxes of its structs are lent for the length of the call, sent or heard: a call
/// made from inside a call, a second component with the same method, a handler that keeps what it got and a
/// listener that keeps the event must each still see their own values.
/// </summary>
public class CallArgumentTests : NetTest
{
    /// <summary>Hears "Outer" first and calls "Inner" on the same object from inside it, with other values.</summary>
    private sealed class First : Behaviour
    {
        public List<string> seen = null!;

        [RemoteCall]
        private void Outer(Vector3 p, Quaternion q, short big)
        {
            seen.Add($"first outer {p} {q} {big}");
            GetComponent<NetworkView>()!.RPC("Inner", RemoteTarget.All, p * 10f, Quaternion.Identity, (short)(big + 1));
            seen.Add($"first outer after {p} {q} {big}");
        }

        [RemoteCall]
        private void Inner(Vector3 p, Quaternion q, short big) => seen.Add($"first inner {p} {q} {big}");
    }

    /// <summary>Hears the same calls after <see cref="First"/>: by then a call was made from inside the first.</summary>
    private sealed class Second : Behaviour
    {
        public List<string> seen = null!;

        [RemoteCall]
        private void Outer(Vector3 p, Quaternion q, short big) => seen.Add($"second outer {p} {q} {big}");

        [RemoteCall]
        private void Inner(Vector3 p, Quaternion q, short big) => seen.Add($"second inner {p} {q} {big}");
    }

    /// <summary>Keeps what it is handed as objects: the boxes it keeps must never change.</summary>
    private sealed class Keeper : Behaviour
    {
        public readonly List<(object position, object count, object?[] list)> kept = new();

        [RemoteCall]
        private void Keep(object position, object count, object?[] list) => kept.Add((position, count, list));
    }

    /// <summary>Adds up what it hears, making nothing.</summary>
    private sealed class Tally : Behaviour
    {
        public int calls;
        public float sum;

        [RemoteCall]
        private void Count(Vector3 p, Quaternion q, short big)
        {
            calls++;
            sum += p.X + p.Y + q.W + big;
        }
    }

    public CallArgumentTests()
    {
        Resources.Register(new Prefab("Twins", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<First>();
            go.AddComponent<Second>();
            go.AddComponent<Keeper>();
            go.AddComponent<Tally>();
        }));
    }

    private Recorder? Join(bool offline, string room, bool record = true)
    {
        Recorder? rec;
        if (offline)
        {
            rec = record ? new Recorder(Network.client) : null;
            Network.offlineMode = true;
            Until(() => Network.state == ClientState.Connected, "offline connect");
        }
        else
        {
            rec = ConnectNet();
        }
        Network.CreateRoom(room);
        Until(() => Network.inRoom, "the room is made");
        return rec;
    }

    private static (NetworkView view, List<string> seen, Keeper keeper) Twins()
    {
        var go = Network.Instantiate("Twins", default, Quaternion.Identity)!;
        var seen = new List<string>();
        go.GetComponent<First>()!.seen = seen;
        go.GetComponent<Second>()!.seen = seen;
        return (go.GetComponent<NetworkView>()!, seen, go.GetComponent<Keeper>()!);
    }

    [Theory]
    [InlineData(true, RemoteTarget.All)] // run here at once: the sender's lent arguments
    [InlineData(true, RemoteTarget.AllViaServer)] // heard back: the receiving client's lent arguments
    [InlineData(false, RemoteTarget.AllViaServer)]
    public void A_call_made_from_inside_a_call_leaves_the_outer_arguments_intact(bool offline, RemoteTarget target)
    {
        Join(offline, "nested");
        var (view, seen, _) = Twins();
        var p = new Vector3(1, 2, 3);
        var q = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f);
        const short big = 5000; // past the shared boxes: a lent one
        view.RPC("Outer", target, p, q, big);
        Until(() => seen.Count >= 5, "the call and the one made inside it");
        var inner = $"{p * 10f} {Quaternion.Identity} {big + 1}";
        Assert.Equal(new[]
        {
            $"first outer {p} {q} {big}",
            $"first inner {inner}",
            $"second inner {inner}",
            $"first outer after {p} {q} {big}",
            $"second outer {p} {q} {big}",
        }, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_a_handler_or_a_listener_keeps_stays_as_it_arrived(bool offline)
    {
        var rec = Join(offline, "keep")!;
        var (view, _, keeper) = Twins();
        for (var i = 0; i < 3; i++)
        {
            view.RPC("Keep", RemoteTarget.All, new Vector3(i, 0, 0), 2000 + i, new object?[] { (short)i, new Vector3(0, i, 0) });
            view.RPC("Keep", RemoteTarget.AllViaServer, new Vector3(-i, 0, 0), 3000 + i, new object?[] { (short)-i, new Vector3(0, -i, 0) });
        }
        Until(() => keeper.kept.Count == 6, "every call");
        var expected = Enumerable.Range(0, 3).SelectMany(i => new[]
        {
            $"<{i}, 0, 0> {2000 + i} {i} <0, {i}, 0>",
            $"<{-i}, 0, 0> {3000 + i} {-i} <0, {-i}, 0>",
        });
        // The calls through the server come back after the ones run here at once.
        Assert.Equal(expected.Where((_, k) => k % 2 == 0).Concat(expected.Where((_, k) => k % 2 == 1)),
            keeper.kept.Select(k => $"{k.position} {k.count} {k.list[0]} {k.list[1]}"));
        Assert.Equal(3, rec.rpcs.Count);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => $"<{-i}, 0, 0> {3000 + i}"), rec.rpcs.Select(e => $"{e.args![0]} {e.args[1]}"));
    }

    [Fact]
    public void Calls_and_a_ticking_property_allocate_nothing_once_warm()
    {
        Join(offline: true, "quiet", record: false);
        var (view, _, _) = Twins();
        var tally = view.GetComponent<Tally>()!;
        var room = Network.room!;
        var score = new int[2];
        void Round(int i)
        {
            view.RPC("Count", RemoteTarget.All, new Vector3(i, 0, 0), Quaternion.Identity, (short)(4000 + i));
            view.RPC("Count", RemoteTarget.AllViaServer, new Vector3(0, i, 0), Quaternion.Identity, (short)i);
            room.SetCustomProperty("time", ValueCodec.Box((short)i));
            score[i & 1] = i; // a team's score changing: written into the array the room holds
            room.SetCustomProperty("score", score);
            Network.Poll();
        }
        for (var i = 0; i < 50; i++)
        {
            Round(i);
        }
        Assert.Equal(100, tally.calls);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            Round(i);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1100, tally.calls);
        Assert.Equal((short)499, room.customProperties["time"]);
        Assert.Equal(new[] { 498, 499 }, (int[])room.customProperties["score"]!);
        Assert.Equal(0, bytes);
    }
}
