using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Zarnok.RoomBench;

/// <summary>
/// The least a relay can be on LiteNetLib: clients join a group by a number in their connection data, and every
/// datagram one sends goes as it came to the group (reliable ones to all, the sender included; the rest to the
/// others). No protocol, no checks, no batching; the sockets are set up as the room server sets up its own
/// (native sockets, shards sharing the port, the same pools and update time). Runs as its own process, so its CPU
/// is its own: <c>--echo-server --port 0 --shards 2</c>; prints "port N", stops on "stop" or the end of its input.
/// </summary>
internal sealed class EchoServer : INetEventListener
{
    private readonly Dictionary<int, List<NetPeer>> groups = new();
    private NetManager[] managers = Array.Empty<NetManager>();
    private int events;
    private bool sent;

    public static int Run(string[] args)
    {
        int port = 0, shards = 2;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--port": port = int.Parse(args[i + 1]); break;
                case "--shards": shards = int.Parse(args[i + 1]); break;
            }
        }
        var server = new EchoServer();
        shards = OperatingSystem.IsLinux() ? Math.Clamp(shards, 1, 8) : 1;
        server.managers = new NetManager[shards];
        for (var i = 0; i < shards; i++)
        {
            var m = new NetManager(server)
            {
                ChannelsCount = 2,
                DisconnectTimeout = 10_000,
                PingInterval = 1000,
                IPv6Enabled = false,
                AutoRecycle = true,
                UpdateTime = 5,
                UseNativeSockets = OperatingSystem.IsLinux() || OperatingSystem.IsWindows(),
                PacketPoolSize = 4096,
                ReuseAddress = shards > 1,
            };
            if (!m.Start(IPAddress.Loopback, IPAddress.IPv6None, i == 0 ? port : server.managers[0].LocalPort))
            {
                Console.Error.WriteLine("the echo server could not listen");
                return 1;
            }
            server.managers[i] = m;
        }
        Console.WriteLine($"port {server.managers[0].LocalPort}");
        Console.Out.Flush();
        var stop = false;
        new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line && line.Trim() != "stop")
            {
            }
            Volatile.Write(ref stop, true);
        }) { IsBackground = true }.Start();
        while (!Volatile.Read(ref stop))
        {
            server.events = 0;
            foreach (var m in server.managers)
            {
                m.PollEvents();
            }
            if (server.sent)
            {
                server.sent = false;
                foreach (var m in server.managers)
                {
                    m.TriggerUpdate();
                }
            }
            if (server.events == 0)
            {
                Thread.Sleep(1);
            }
        }
        foreach (var m in server.managers)
        {
            m.Stop(true);
        }
        return 0;
    }

    public void OnConnectionRequest(ConnectionRequest request)
    {
        events++;
        var group = request.Data.GetInt();
        var peer = request.Accept();
        peer.Tag = group;
        if (!groups.TryGetValue(group, out var members))
        {
            groups[group] = members = new List<NetPeer>();
        }
        members.Add(peer);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        events++;
        if (peer.Tag is not int group)
        {
            return;
        }
        var toAll = deliveryMethod == DeliveryMethod.ReliableOrdered;
        foreach (var p in groups[group])
        {
            if (toAll || p != peer)
            {
                p.Send(reader.RawData, reader.Position, reader.AvailableBytes, channel, deliveryMethod);
            }
        }
        sent = true;
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        events++;
        if (peer.Tag is int group)
        {
            groups[group].Remove(peer);
        }
    }

    public void OnPeerConnected(NetPeer peer) => events++;

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => events++;

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnNtpResponse(NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
