using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

/// <summary>What another member may make a client run, write into its room or build, and how a refusal is logged.</summary>
public class RefusalTests : NetTest
{
    public RefusalTests()
    {
        Resources.Register(new Prefab("Cube", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
        }));
        Resources.Register(new Prefab("Model", go => go.AddComponent<MeshRenderer>()));
    }

    private int Refusals() => log.Count(l => l.type == LogType.Warning && l.message.StartsWith("Refused", StringComparison.Ordinal));

    public static TheoryData<string, object?[]> NotCallable() => new()
    {
        { "set_enabled", new object?[] { false } }, // a property setter of every behaviour
        { "Unmarked", Array.Empty<object?>() }, // a public method of the component
        { "OnDestroy", Array.Empty<object?>() }, // an engine callback
        { "RpcHit", new object?[] { 9 } }, // a remote call, with an int where it takes a short
    };

    [Theory]
    [MemberData(nameof(NotCallable))]
    public void A_call_of_anything_but_a_marked_method_runs_nothing_and_is_logged_once_per_sender_at_no_cost(string method, object?[] args)
    {
        var go = new GameObject("target");
        var view = go.AddComponent<NetworkView>();
        view.viewID = 999;
        var probe = go.AddComponent<Probe>();
        ExpectLog("Refused a call");
        var mallory = new MessageInfo(7, 0, view);
        for (var i = 0; i < 20; i++)
        {
            Assert.False(RpcInvoker.Invoke(view, method, args, mallory));
        }
        Assert.True(probe.enabled && view.enabled);
        Assert.Empty(probe.calls);
        Assert.Equal(1, Refusals());
        Assert.Contains($"\"{method}\"", log.Single(l => l.type == LogType.Warning).message);

        // Once logged, a refusal from the same member makes nothing and logs nothing; another member is logged once too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            RpcInvoker.Invoke(view, method, args, mallory);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        RpcInvoker.Invoke(view, method, args, new MessageInfo(8, 0, view));
        RpcInvoker.Invoke(view, method, args, new MessageInfo(8, 0, view));
        Assert.Equal(2, Refusals());

        // A marked method still runs.
        Assert.True(RpcInvoker.Invoke(view, "RpcHit", new object?[] { (short)3 }, mallory));
        Assert.Equal(new[] { "RpcHit 3" }, probe.calls);
    }

    [Fact]
    public void A_property_check_keeps_the_rooms_value_for_a_refused_key_and_passes_this_clients_own_writes()
    {
        var (a, _) = InRoom("a", "props");
        var rec = ConnectNet();
        Network.JoinRoom("props");
        Until(() => Network.inRoom, "joined");
        Network.roomPropertyCheck = (sender, key, value) => key != "clock";
        var seen = rec.lines.Count;

        a.SetRoomProperties(new Properties { ["clock"] = 99, ["probe"] = 1 });
        a.SetRoomProperties(new Properties { ["clock"] = 100 });
        a.SetRoomProperties(new Properties { ["probe"] = 2 });
        Until(() => Network.room!.customProperties.TryGetValue("probe", out var v) && v is 2, "a's updates arrive");
        Assert.False(Network.room!.customProperties.ContainsKey("clock"));
        // The update of "clock" alone was not told at all.
        Assert.Equal(new[] { "OnRoomPropertiesUpdate probe", "OnRoomPropertiesUpdate probe" }, rec.lines.Skip(seen).Where(l => l.StartsWith("OnRoomProperties", StringComparison.Ordinal)));

        Network.room.SetCustomProperty("clock", 5);
        Until(() => Network.room.customProperties.TryGetValue("clock", out var v) && v is 5, "our own write comes back");
    }

    [Fact]
    public void A_creation_that_is_not_the_prefabs_or_that_the_game_refuses_is_never_built_and_names_its_sender()
    {
        var (a, _) = InRoom("mallory", "make");
        ConnectNet();
        Network.JoinRoom("make");
        Until(() => Network.inRoom, "joined");
        Network.creationCheck = (e, prefab) => e.data is { Length: > 0 } d && d[0] is "bad" ? "bad data" : null;
        ExpectLog("Refused a networked creation from actor 1 (mallory)");
        a.SendInstantiate(false, "Model", new[] { 1001 }, default, Quaternion.Identity, 0, null); // no network view
        a.SendInstantiate(false, "Cube", new[] { 1002, 1003 }, default, Quaternion.Identity, 0, null); // one view, two ids
        a.SendInstantiate(false, "Cube", new[] { 1004 }, default, Quaternion.Identity, 0, new object?[] { "bad" });
        a.SendInstantiate(false, "Cube", new[] { 1005 }, default, Quaternion.Identity, 0, new object?[] { "good" });
        Until(() => Network.GetView(1005) is not null, "the good one is built");
        Assert.All(new[] { 1001, 1002, 1003, 1004 }, id => Assert.Null(Network.GetView(id)));
        Assert.Empty(EngineObject.FindObjectsOfType<MeshRenderer>());
        var refused = log.Where(l => l.message.StartsWith("Refused a networked creation", StringComparison.Ordinal)).ToList();
        Assert.Single(refused); // once per sender and kind
        Assert.Contains("not a networked object", refused[0].message);
    }
}
