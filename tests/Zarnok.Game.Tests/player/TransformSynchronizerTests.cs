using System.Numerics;
using LiteNetLib.Utils;
using Zarnok.Engine;
using Zarnok.Engine.Tests;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.Game.Tests.player;

/// <summary>
/// The displacement a record carries is what the object moved between this client's own two sends: the copies
/// extrapolate by it, so a displacement it never made throws every copy off (a jump to where it never was).
/// </summary>
public class TransformSynchronizerTests : EngineTest
{
    private static Vector3 Send(TransformSynchronizer sync)
    {
        var w = new NetDataWriter();
        sync.OnSerializeState(new NetStream(w), default);
        var stream = new NetStream(new MessageReader(w.CopyData()));
        stream.ReceiveNext<Vector3>();
        return stream.ReceiveNext<Vector3>();
    }

    private static void Receive(TransformSynchronizer sync, Vector3 position)
    {
        var w = new NetDataWriter();
        var record = new NetStream(w);
        record.SendNext(position);
        record.SendNext(Vector3.Zero);
        record.SendNext(Quaternion.Identity);
        sync.OnSerializeState(new NetStream(new MessageReader(w.CopyData())), default);
    }

    [Theory]
    [InlineData("dead, waiting for its respawn")]
    [InlineData("just taken over from a master who left")]
    public void A_record_carries_only_what_the_object_moved_since_this_clients_last_send(string when)
    {
        var sync = new GameObject("character").AddComponent<TransformSynchronizer>();
        Frames(1);
        var spawn = new Vector3(0f, 0f, -30f);
        if (when.StartsWith("dead", StringComparison.Ordinal))
        {
            sync.transform.position = new Vector3(10f, 0f, 20f);
            Send(sync);
            // The respawn point is announced: the synchroniser restarts from it and waits, the body stays where it fell.
            sync.SetInitPos(spawn, Quaternion.Identity);
            sync.enabled = false;
            Assert.Equal(Vector3.Zero, Send(sync));
            sync.transform.position = spawn;
            sync.enabled = true;
        }
        else
        {
            // A copy that followed another owner's records from its spawn, now this client's to run.
            sync.SetInitPos(spawn, Quaternion.Identity);
            Receive(sync, new Vector3(10f, 0f, 20f));
            Assert.Equal(new Vector3(10f, 0f, 20f), sync.transform.position);
            Assert.Equal(Vector3.Zero, Send(sync));
        }
        var from = sync.transform.position;
        sync.transform.position = from + new Vector3(0.5f, 0f, 0f);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), Send(sync));
    }
}
