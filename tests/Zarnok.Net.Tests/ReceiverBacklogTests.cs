using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>
/// The server's count of what waits for a receiver against the network library's own queue: two managers on
/// loopback, both updated by hand, so nothing leaves the queue unless the test lets it.
/// </summary>
public class ReceiverBacklogTests
{
    private sealed class Pair : IDisposable
    {
        private readonly EventBasedNetListener senderEvents = new();
        private readonly EventBasedNetListener receiverEvents = new();
        public readonly NetManager sender;
        public readonly NetManager receiver;
        public readonly NetPeer peer;

        public Pair()
        {
            sender = new NetManager(senderEvents) { ChannelsCount = ProtocolInfo.ChannelCount, IPv6Enabled = false, DisconnectTimeout = 60_000 };
            receiver = new NetManager(receiverEvents) { ChannelsCount = ProtocolInfo.ChannelCount, IPv6Enabled = false, DisconnectTimeout = 60_000 };
            receiverEvents.ConnectionRequestEvent += r => r.Accept();
            receiverEvents.NetworkReceiveEvent += (_, r, _, _) => r.Recycle();
            sender.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
            receiver.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
            peer = sender.Connect("127.0.0.1", receiver.LocalPort, "");
            Pump(() => peer.ConnectionState == ConnectionState.Connected, "the pair connects");
        }

        /// <summary>Runs both managers until <paramref name="done"/> holds (a hard time-out fails the test).</summary>
        public void Pump(Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                sender.PollEvents();
                receiver.PollEvents();
                sender.ManualUpdate(5);
                receiver.ManualUpdate(5);
                Assert.True(sw.ElapsedMilliseconds < 10_000, $"timed out waiting until {what}");
                Thread.Yield();
            }
        }

        public int LibraryQueue => peer.GetPacketsCountInReliableQueue(ProtocolInfo.ReliableChannel, true);

        public void Dispose()
        {
            sender.Stop();
            receiver.Stop();
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(100, false)]
    [InlineData(-1, true)] // one byte under the largest packet
    [InlineData(0, true)]  // the largest packet
    [InlineData(1, true)]  // one byte over: two pieces
    [InlineData(5_000, false)]
    [InlineData(ProtocolInfo.MaxReliableMessageBytes, false)]
    public void Counts_the_packets_the_library_holds_a_message_in_and_lets_go_of_what_has_left(int size, bool besideLargestPacket)
    {
        using var pair = new Pair();
        var single = pair.peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered);
        var length = besideLargestPacket ? single + size : size;
        var backlog = new ReceiverBacklog();
        const int messages = 100;
        for (var i = 0; i < messages; i++)
        {
            pair.peer.Send(new byte[length], ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
            backlog.Queued(length, ReceiverBacklog.PacketsFor(length, single));
            backlog.Sync(pair.LibraryQueue);
        }
        // Nothing has been sent yet: every piece of every message waits in the library's queue.
        Assert.Equal(pair.LibraryQueue, backlog.Packets);
        Assert.Equal(messages, backlog.Messages);
        Assert.Equal(messages * ((long)length + ReceiverBacklog.PacketCost * ReceiverBacklog.PacketsFor(length, single)), backlog.Bytes);

        // One update fills the send window; what went into it is no longer waiting.
        pair.sender.ManualUpdate(5);
        backlog.Sync(pair.LibraryQueue);
        Assert.InRange(backlog.Packets - pair.LibraryQueue, 0, ReceiverBacklog.PacketsFor(length, single) - 1);
        Assert.True(backlog.Messages < messages);

        // The receiver takes it all: nothing waits.
        pair.Pump(() => pair.LibraryQueue == 0, "the receiver has taken everything");
        backlog.Sync(pair.LibraryQueue);
        Assert.Equal((0, 0, 0L), (backlog.Messages, backlog.Packets, backlog.Bytes));
    }
}
