using System.Net;
using System.Net.Sockets;

namespace Zarnok.Engine.Tests;

/// <summary>
/// A TCP relay on a free loopback port standing in front of a service, behaving as a broken one does: it resets
/// every connection it accepts, holds it open and never reads or answers, or forwards it to the service.
/// </summary>
public sealed class LoopbackRelay : IDisposable
{
    public enum Mode
    {
        /// <summary>Accepts, then closes at once with a reset (RST).</summary>
        Reset,

        /// <summary>Accepts and does nothing more: no read, no reply, no close.</summary>
        Stall,

        /// <summary>Copies bytes both ways between the client and the target.</summary>
        Forward,
    }

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = new();
    private int accepted;

    private volatile Mode current;

    /// <summary>What the next accepted connection meets. Leaving <see cref="Mode.Forward"/> resets the connections it carries, as a dropped link does.</summary>
    public Mode mode
    {
        get => current;
        set
        {
            current = value;
            if (value == Mode.Forward)
            {
                return;
            }
            lock (open)
            {
                foreach (var c in open)
                {
                    try
                    {
                        c.LingerState = new LingerOption(true, 0);
                    }
                    catch (Exception)
                    {
                        // already closed
                    }
                    c.Dispose();
                }
                open.Clear();
            }
        }
    }

    /// <summary>Where <see cref="Mode.Forward"/> sends the bytes.</summary>
    public int targetPort;

    public LoopbackRelay(Mode mode, int targetPort = 0)
    {
        current = mode;
        this.targetPort = targetPort;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Host => "127.0.0.1:" + Port;

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
            lock (open)
            {
                open.Add(client);
            }
            switch (current)
            {
                case Mode.Reset:
                    client.LingerState = new LingerOption(true, 0);
                    client.Close();
                    break;
                case Mode.Stall:
                    break;
                default:
                    _ = Task.Run(() => Forward(client));
                    break;
            }
        }
    }

    private async Task Forward(TcpClient client)
    {
        try
        {
            using var target = new TcpClient();
            await target.ConnectAsync(IPAddress.Loopback, targetPort, stop.Token);
            var a = client.GetStream();
            var b = target.GetStream();
            await Task.WhenAny(a.CopyToAsync(b, stop.Token), b.CopyToAsync(a, stop.Token));
        }
        catch (Exception)
        {
            // either side went away, or the test ended
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (open)
        {
            foreach (var c in open)
            {
                c.Dispose();
            }
        }
    }
}
