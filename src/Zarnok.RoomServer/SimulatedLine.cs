using System.Net;
using System.Net.Sockets;

namespace Zarnok.RoomServer;

/// <summary>
/// A poor network in front of the server, for trials and tests: it holds the server's public port and passes every
/// datagram on, either way, after <see cref="RoomServerOptions.simulatedLatencyMs"/> plus a random part of the
/// jitter (so datagrams may overtake each other), measured on the server's clock, and loses the set share of them.
/// The network library's own simulation is compiled out of its package, so the server does it here, on its own thread
/// (<see cref="Pump"/>), below the library: its acknowledgements and resends really meet the delays and the losses.
/// Each client gets a socket of its own towards the server, so the server still tells clients apart by address.
/// </summary>
internal sealed class SimulatedLine : IDisposable
{
    private const int MaxDatagram = 65_536;
    // A client silent for this long (server clock) has gone: its socket towards the server closes.
    private const long LinkExpiryMs = 120_000;

    private readonly Socket front;
    private readonly IPEndPoint server;
    private readonly int latencyMs;
    private readonly int jitterMs;
    private readonly double lossPercent;
    private readonly Random random;
    private readonly byte[] buffer = new byte[MaxDatagram];
    private readonly Dictionary<IPEndPoint, Link> byClient = new();
    private readonly List<Link> links = new();
    private readonly PriorityQueue<Datagram, (long due, long order)> held = new();
    private long order;
    private long lastExpiry;
    private bool disposed;

    private sealed class Link
    {
        public required IPEndPoint client;
        public required Socket back;
        public long lastSeen;
    }

    private readonly record struct Datagram(byte[] data, Link link, bool toServer);

    /// <summary>Opens the public socket on <paramref name="bind"/>; datagrams go on to the server's own socket at <paramref name="serverPort"/> on loopback.</summary>
    public SimulatedLine(IPEndPoint bind, int serverPort, RoomServerOptions options)
    {
        latencyMs = Math.Max(0, options.simulatedLatencyMs);
        jitterMs = Math.Max(0, options.simulatedJitterMs);
        lossPercent = Math.Clamp(options.simulatedLossPercent, 0, 100);
        random = options.simulationSeed is { } seed ? new Random(seed) : new Random();
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        front = Open(bind);
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    /// <summary>Datagrams lost on purpose so far, both ways.</summary>
    public long Lost { get; private set; }

    /// <summary>Datagrams passed on so far, both ways.</summary>
    public long Passed { get; private set; }


    private static Socket Open(IPEndPoint at)
    {
        var s = new Socket(at.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        try
        {
            s.Bind(at);
        }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    /// <summary>Takes in what arrived on every socket, lets out what is due at <paramref name="now"/>; returns how many datagrams moved.</summary>
    public int Pump(long now)
    {
        if (disposed)
        {
            return 0;
        }
        var moved = ReceiveFront(now);
        for (var i = 0; i < links.Count; i++)
        {
            moved += ReceiveBack(links[i], now);
        }
        moved += Release(now, all: false);
        if (now - lastExpiry >= 1000)
        {
            lastExpiry = now;
            Expire(now);
        }
        return moved;
    }

    /// <summary>Lets out everything held, due or not (the server is stopping: its goodbyes should still reach the clients).</summary>
    public void Drain(long now)
    {
        if (disposed)
        {
            return;
        }
        for (var i = 0; i < links.Count; i++)
        {
            ReceiveBack(links[i], now);
        }
        Release(now, all: true);
    }

    private int ReceiveFront(long now)
    {
        var n = 0;
        while (TryReceive(front, out var length, out var from))
        {
            n++;
            if (from is not IPEndPoint client)
            {
                continue;
            }
            if (!byClient.TryGetValue(client, out var link))
            {
                Socket back;
                try
                {
                    back = Open(new IPEndPoint(IPAddress.Loopback, 0));
                }
                catch (SocketException)
                {
                    continue; // no socket to spare: as good as lost
                }
                link = new Link { client = client, back = back };
                byClient[client] = link;
                links.Add(link);
            }
            link.lastSeen = now;
            Hold(link, length, toServer: true, now);
        }
        return n;
    }

    private int ReceiveBack(Link link, long now)
    {
        var n = 0;
        while (TryReceive(link.back, out var length, out _))
        {
            n++;
            link.lastSeen = now;
            Hold(link, length, toServer: false, now);
        }
        return n;
    }

    private bool TryReceive(Socket s, out int length, out EndPoint? from)
    {
        length = 0;
        from = null;
        while (true)
        {
            try
            {
                if (s.Available == 0)
                {
                    return false;
                }
                EndPoint any = s.AddressFamily == AddressFamily.InterNetworkV6 ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
                length = s.ReceiveFrom(buffer, ref any);
                from = any;
                return true;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                // A port that went away answered (Windows reports it here), or a datagram too big to be real: skip it.
            }
            catch (SocketException)
            {
                return false;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    private void Hold(Link link, int length, bool toServer, long now)
    {
        if (lossPercent > 0 && random.NextDouble() * 100 < lossPercent)
        {
            Lost++;
            return;
        }
        var delay = latencyMs + (jitterMs > 0 ? random.Next(jitterMs + 1) : 0);
        held.Enqueue(new Datagram(buffer.AsSpan(0, length).ToArray(), link, toServer), (now + delay, order++));
    }

    private int Release(long now, bool all)
    {
        var n = 0;
        while (held.TryPeek(out var d, out var key) && (all || key.due <= now))
        {
            held.Dequeue();
            n++;
            try
            {
                if (d.toServer)
                {
                    d.link.back.SendTo(d.data, SocketFlags.None, server);
                }
                else
                {
                    front.SendTo(d.data, SocketFlags.None, d.link.client);
                }
                Passed++;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A full buffer or a closed link loses the datagram, as a real line would.
            }
        }
        return n;
    }

    private void Expire(long now)
    {
        for (var i = links.Count - 1; i >= 0; i--)
        {
            var link = links[i];
            if (now - link.lastSeen > LinkExpiryMs)
            {
                links.RemoveAt(i);
                byClient.Remove(link.client);
                link.back.Dispose();
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        front.Dispose();
        foreach (var link in links)
        {
            link.back.Dispose();
        }
        links.Clear();
        byClient.Clear();
        held.Clear();
    }
}
