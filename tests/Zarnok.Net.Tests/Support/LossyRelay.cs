using System.Net;
using System.Net.Sockets;

namespace Zarnok.Net.Tests;

/// <summary>
/// A UDP relay between one client and the server on loopback that loses packets on demand. The LiteNetLib package
/// is built without its own loss simulation, so fault tests lose real datagrams here.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint server;
    private readonly Thread up;
    private readonly Thread down;
    private readonly Random random = new(7);
    private volatile bool stop;
    private EndPoint? client;

    /// <summary>Percent of datagrams dropped in each direction (100: nothing gets through).</summary>
    public volatile int lossPercent;

    public int dropped;

    public LossyRelay(int serverPort)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        front.ReceiveTimeout = 50;
        back.ReceiveTimeout = 50;
        up = new Thread(() => Pump(front, true)) { IsBackground = true };
        down = new Thread(() => Pump(back, false)) { IsBackground = true };
        up.Start();
        down.Start();
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    private bool Lose()
    {
        lock (random)
        {
            return random.Next(100) < lossPercent;
        }
    }

    private void Pump(Socket from, bool toServer)
    {
        var buf = new byte[2048];
        while (!stop)
        {
            try
            {
                EndPoint src = new IPEndPoint(IPAddress.Any, 0);
                var n = from.ReceiveFrom(buf, ref src);
                if (toServer)
                {
                    client = src;
                }
                if (Lose())
                {
                    Interlocked.Increment(ref dropped);
                    continue;
                }
                if (toServer)
                {
                    back.SendTo(buf, n, SocketFlags.None, server);
                }
                else if (client is not null)
                {
                    front.SendTo(buf, n, SocketFlags.None, client);
                }
            }
            catch (SocketException)
            {
                // Time-outs let the loop see the stop flag; a closed socket ends it.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        stop = true;
        up.Join(500);
        down.Join(500);
        front.Dispose();
        back.Dispose();
    }
}
