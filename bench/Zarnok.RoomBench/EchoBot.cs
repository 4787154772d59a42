using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Zarnok.RoomBench;

/// <summary>
/// A client of the <see cref="EchoServer"/> that sends what a room client sends, in datagrams of the same sizes:
/// state (sequenced, stamped with the send time) and calls (reliable, stamped likewise). Runs its socket without
/// threads, as the room bench's clients do.
/// </summary>
internal sealed class EchoBot : INetEventListener
{
    /// <summary>The sizes of a room client's datagram with one 64-byte record, and of its call with two int arguments.</summary>
    public const int StateBytes = 78;
    public const int CallBytes = 33;

    private readonly NetManager manager;
    private readonly Stopwatch libraryClock = Stopwatch.StartNew();
    private readonly Tally tally;
    private readonly byte[] state = new byte[StateBytes];
    private readonly byte[] call = new byte[CallBytes];
    private long lastUpdate;
    private long lastTick = long.MinValue;
    private NetPeer? peer;

    public readonly int group;
    public readonly int phaseMs;
    public bool connected;
    public int seq;
    public long nextRecord;
    public bool recordDue;
    public long nextCall;

    public EchoBot(int group, Tally tally)
    {
        this.group = group;
        this.tally = tally;
        // Members of a group share a phase, groups spread over the interval, as rooms do on the room server's clock.
        phaseMs = group * 7919 % 50;
        state[0] = 1;
        call[0] = 2;
        manager = new NetManager(this)
        {
            ChannelsCount = 2,
            DisconnectTimeout = 10_000,
            PingInterval = 1000,
            IPv6Enabled = false,
            AutoRecycle = true,
            UpdateTime = 5,
            ReconnectDelay = 250,
            MaxConnectAttempts = 40,
        };
        manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6None, 0);
    }

    public void Connect(int port)
    {
        var w = new NetDataWriter();
        w.Put(group);
        peer = manager.Connect("127.0.0.1", port, w);
    }

    public void Poll()
    {
        manager.PollEvents();
        Update();
    }

    /// <summary>True once per 50 ms boundary of the shared clock (shifted by the group's phase), as state sends are.</summary>
    public bool StateSendDue()
    {
        var tick = ((long)Program.NowMicros / 1000 - phaseMs) / 50;
        if (tick > lastTick)
        {
            lastTick = tick;
            return true;
        }
        return false;
    }

    public void SendState()
    {
        BitConverter.TryWriteBytes(state.AsSpan(1), Program.NowMicros);
        peer?.Send(state, 1, DeliveryMethod.Sequenced);
        Update();
    }

    public void SendCall()
    {
        BitConverter.TryWriteBytes(call.AsSpan(1), Program.NowMicros);
        BitConverter.TryWriteBytes(call.AsSpan(5), seq++);
        peer?.Send(call, 0, DeliveryMethod.ReliableOrdered);
        Update();
    }

    public void Stop() => manager.Stop(false);

    private void Update()
    {
        var now = libraryClock.ElapsedMilliseconds;
        manager.ManualUpdate(now - lastUpdate);
        lastUpdate = now;
    }

    public void OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var kind = reader.GetByte();
        var age = Program.NowMicros - reader.GetInt();
        if (kind == 1)
        {
            tally.records++;
            if (tally.measuring)
            {
                tally.stateLatency.Add(age);
            }
        }
        else
        {
            Interlocked.Increment(ref tally.rpcs);
            if (tally.measuring)
            {
                tally.rpcLatency.Add(age);
            }
        }
    }

    public void OnPeerConnected(NetPeer p) => connected = true;

    public void OnPeerDisconnected(NetPeer p, DisconnectInfo disconnectInfo) => connected = false;

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer p, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer p, object userData)
    {
    }

    public void OnNtpResponse(NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress)
    {
    }
}
