/*
 * Speaks to the server straight through LiteNetLib, without RoomClient, so a test controls the
 * exact bytes, channel and delivery method. The constructor starts the socket and sends the
 * connect request; after that a test calls Poll until the public fields show what it waits for.
 * The handlers run inside Poll, so those fields change on the polling thread and need no lock.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

/// <summary>A hostile client: connects like a real one, then sends whatever bytes a test gives it.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    public NetPeer? peer;
    public bool connected;
    public DisconnectReason? disconnectReason;
    public DisconnectCause? cause;

    /// <summary>Every message the server sent: its event and size.</summary>
    public readonly List<(EventCode code, int size)> received = new();

    /// <summary>Every message the server sent, whole.</summary>
    public readonly List<byte[]> messages = new();

    public RawPeer(int port, byte version = ProtocolInfo.Version)
    {
        manager = new NetManager(listener) { ChannelsCount = ProtocolInfo.ChannelCount, IPv6Enabled = false };
        listener.PeerConnectedEvent += _ => connected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            connected = false;
            disconnectReason = info.Reason;
            if (info.AdditionalData is { AvailableBytes: > 0 } d)
            {
                cause = (DisconnectCause)d.GetByte();
            }
        };
        listener.NetworkReceiveEvent += (_, r, _, _) =>
        {
            // Peeks at the first unread byte without moving the reader. An empty message is noted
            // as code 0 with size 0 and gets no entry in messages, so the two lists can differ in
            // length.
            received.Add((r.AvailableBytes > 0 ? (EventCode)r.RawData[r.Position] : 0, r.AvailableBytes));
            if (r.AvailableBytes > 0)
            {
                // The bytes are copied because Recycle gives the reader back to the library for
                // reuse.
                messages.Add(r.RawData.AsSpan(r.Position, r.AvailableBytes).ToArray());
            }
            r.Recycle();
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        var w = new NetDataWriter();
        // The version byte goes first so that a test can pass another one; the first two names
        // match NetTest's AppId and Version.
        w.Put(version);
        w.PutName("zarnok-test");
        w.PutName("1.0");
        w.PutName("raw");
        w.PutName("");
        peer = manager.Connect("127.0.0.1", port, w);
    }

    public void Poll() => manager.PollEvents();

    public void Send(byte[] data, byte channel = ProtocolInfo.ReliableChannel, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        peer!.Send(data, channel, method);
        // Wakes the library's send thread now instead of at its next update.
        manager.TriggerUpdate();
    }

    public void Dispose() => manager.Stop();
}
