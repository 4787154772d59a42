/*
 * Lets tests make real HTTP requests without leaving the machine. The constructor starts listening
 * and runs AcceptLoop in the background, which hands each connection to its own Serve task. Serve
 * reads one request, records it, asks the answer function for a reply, writes it and closes the
 * connection. The stop token is shared by all these waits, so Dispose ends them together.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zarnok.Engine.Tests;

/// <summary>
/// A tiny HTTP/1.1 listener on a free loopback port that answers every request with what the test says, or
/// never answers at all. It records each request it read.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    /// <summary>
    /// Header names are stored in lower case, so look them up that way. Two records with the same
    /// content are not equal, since the dictionary and the array compare by reference.
    /// </summary>
    public sealed record Request(string method, string path, Dictionary<string, string> headers, byte[] body)
    {
        public string bodyText => Encoding.UTF8.GetString(body);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Runs on background threads, and for several connections possibly at the same time.
    /// </summary>
    private readonly Func<Request, (int status, string reason, string contentType, byte[] body)?> answer;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = new();
    /// <summary>
    /// Filled under a lock on the list itself, before the reply is sent, so a test that has
    /// received its reply finds the request here.
    /// </summary>
    public readonly List<Request> requests = new();

    /// <param name="answer">The reply for a request, or null to hold the connection open and say nothing.</param>
    public LoopbackHttp(Func<Request, (int status, string reason, string contentType, byte[] body)?> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Statuses other than 200 and 500 get the reason "Status", for example "404 Status".
    /// </summary>
    public static LoopbackHttp Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        new(_ => (status, status == 200 ? "OK" : status == 500 ? "Internal Server Error" : "Status", contentType, Encoding.UTF8.GetBytes(text)));

    public static LoopbackHttp Silent() => new(_ => null);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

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
            lock (open)
            {
                open.Add(client);
            }
            // Not awaited, so a connection that is held open does not keep others from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var one = new byte[4096];
            int headerEnd;
            // The blank line that ends the headers may be split between two reads, so the whole
            // buffer is searched again after each one.
            while ((headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray())) < 0)
            {
                var n = await stream.ReadAsync(one, stop.Token);
                if (n == 0)
                {
                    return;
                }
                buffer.AddRange(one.AsSpan(0, n).ToArray());
            }
            var head = Encoding.ASCII.GetString(buffer.Take(headerEnd).ToArray()).Split("\r\n");
            var first = head[0].Split(' ');
            // Splitting at the first colon only keeps those in the value: "Host: localhost:5000"
            // gives "host" and "localhost:5000". A repeated header name throws and ends the
            // connection without a reply.
            var headers = head.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
            var length = headers.TryGetValue("content-length", out var cl) ? int.Parse(cl) : 0;
            // The last header read may already hold the start of the body, which begins after the
            // four bytes of the blank line.
            var body = buffer.Skip(headerEnd + 4).ToList();
            while (body.Count < length)
            {
                var n = await stream.ReadAsync(one, stop.Token);
                if (n == 0)
                {
                    // The client closed early; the request is still recorded, with the shorter
                    // body.
                    break;
                }
                body.AddRange(one.AsSpan(0, n).ToArray());
            }
            var request = new Request(first[0], first[1], headers, body.ToArray());
            lock (requests)
            {
                requests.Add(request);
            }
            var reply = answer(request);
            if (reply is null)
            {
                await Task.Delay(Timeout.Infinite, stop.Token); // accept, read, and never answer
                return;
            }
            var (status, reason, type, bytes) = reply.Value;
            // The length counts bytes, not characters. The close header tells the client not to
            // reuse the connection, as only one request is read from it.
            var text = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
            await stream.WriteAsync(bytes, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception)
        {
            // the test ended or the client went away
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Gives the index where the pattern first starts, or -1, also when the data is shorter than
    /// the pattern.
    /// </summary>
    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= data.Count; i++)
        {
            var match = true;
            for (var j = 0; j < pattern.Length && match; j++)
            {
                match = data[i + j] == pattern[j];
            }
            if (match)
            {
                return i;
            }
        }
        return -1;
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
