/*
 * Tests the size limit on state records from both ends. Streaming sets up a room where b watches a
 * player owned by a; records then go through QueueState and Flush, which must relay those within
 * the limit and refuse larger ones. The last theory goes round that client check with a RawPeer
 * that writes the bytes itself, so the server has to deal with the record, and a second room shows
 * whether others are disturbed.
 */
using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

/// <summary>State records at the edge of what one datagram carries: refused where they enter, never fatal to the server.</summary>
public class StateSizeTests : NetTest
{
    /// <summary>
    /// The order matters: a enters first and so creates the room as actor 1, which makes 1001 (1000
    /// * 1 + 1) an id of its own. Waiting until b has the player means later records find their
    /// object there.
    /// </summary>
    private (RoomClient a, Recorder ra, RoomClient b, Recorder rb) Streaming(string room)
    {
        var (a, ra) = InRoom("a", room);
        var (b, rb) = InRoom("b", room);
        a.SendInstantiate(false, "Player", new[] { 1001 }, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => rb.created.Count == 1, "b has a's player");
        return (a, ra, b, rb);
    }

    public static TheoryData<int> Relayable => new() { 1, 500, ProtocolInfo.MaxStateRecordBytes };

    [Theory]
    [MemberData(nameof(Relayable))]
    public void A_record_up_to_the_limit_is_relayed_whole(int size)
    {
        var (a, _, _, rb) = Streaming("fits");
        var payload = new byte[size];
        // Marks the last byte, so a record cut short or padded with zeros would not compare equal.
        payload[^1] = 7;
        Assert.True(a.QueueState(1001, 1, payload));
        a.Flush();
        Until(() => rb.states.Count == 1, "the record arrives");
        Assert.Equal(payload, rb.states[0].payload);
    }

    public static TheoryData<int> TooBig => new() { ProtocolInfo.MaxStateRecordBytes + 1, 1004, 1006, 1007, 1024, 1025 };

    [Theory]
    [MemberData(nameof(TooBig))]
    public void The_client_refuses_a_record_the_server_could_not_relay(int size)
    {
        var (a, _, b, rb) = Streaming("big");
        // The refusal logs an error, and the base class fails a test on any error not announced
        // this way.
        ExpectLog("not sent");
        Assert.False(a.QueueState(1001, 1, new byte[size]));
        a.Flush();
        Assert.Contains(log, l => l.type == Zarnok.Engine.LogType.Error && l.message.Contains($"{size} bytes"));
        a.QueueState(1001, 2, new byte[] { 2 });
        a.Flush();
        Until(() => rb.states.Count == 1, "the next record still goes");
        Assert.Equal((ushort)2, rb.states[0].seq);
        Assert.True(Server.IsRunning);
    }

    [Theory]
    [InlineData(1002)]
    [InlineData(1004)]
    [InlineData(1006)]
    public void A_sender_of_a_record_too_big_to_relay_is_dropped_and_every_room_carries_on(int size)
    {
        var (a, _, b, rb) = Streaming("other");
        using var raw = new RawPeer(Server.Port);
        Until(() =>
        {
            raw.Poll();
            return raw.connected;
        }, "the hostile client connects");
        var w = new NetDataWriter();
        w.Put((byte)OpCode.CreateRoom);
        w.PutName("trap");
        new RoomOptions().Write(w);
        raw.Send(w.CopyData());
        var (c, rc) = NewClient("c");
        // Two rooms are "other" and "trap"; c may join only once the second exists, or the join
        // would fail.
        Until(() => Server.RoomCount == 2, "the hostile client has its room");
        c.JoinRoom("trap");
        Until(() => c.inRoom, "c joins the hostile client's room");

        // A scene object's record from the master, sized so that the relay would not fit one datagram.
        w.Reset();
        // The fields before the payload take 1 + 1 + 4 + 2 + 4 + 2 = 14 bytes, so a size of 1002
        // makes a message of 1016 bytes.
        w.Put((byte)OpCode.State);
        w.Put((byte)1);
        w.Put(5);
        w.Put((ushort)1);
        w.Put(0);
        w.Put((ushort)size);
        w.Put(new byte[size]);
        var record = w.CopyData();
        raw.Send(record, ProtocolInfo.StateChannel, DeliveryMethod.Sequenced);
        // State goes unreliably: on a loaded machine the datagram may be lost, so it goes again now and then
        // until the server has seen one (the first it sees drops the sender).
        var passes = 0;
        Until(() =>
        {
            raw.Poll();
            // Resends once per 5000 passes, and stops as soon as a disconnect reason is set.
            if (raw.disconnectReason is null && ++passes % 5000 == 0)
            {
                raw.Send(record, ProtocolInfo.StateChannel, DeliveryMethod.Sequenced);
            }
            return raw.disconnectReason is not null;
        }, "the sender is dropped");
        Assert.Equal(DisconnectCause.Kicked, raw.cause);
        Assert.True(Server.IsRunning);
        // The count falls to 1 when the dropped sender has left and only c remains.
        Until(() => c.room!.playerCount == 1, "c's room carries on without it");
        Assert.Empty(rc.states);
        a.QueueState(1001, 1, new byte[] { 1 });
        a.Flush();
        Until(() => rb.states.Count == 1, "the other room still streams");
        Assert.Equal(ClientState.Joined, b.state);
    }
}
