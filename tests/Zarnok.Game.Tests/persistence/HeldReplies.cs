using System.Net.Http.Headers;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.persistence;

/// <summary>
/// A front for the account service on a loopback port of its own: every request goes on to the service, and the
/// replies to one script wait while the test holds them. What a player does while such a request runs then happens
/// while it runs, however quickly the real service answers.
/// </summary>
public sealed class HeldReplies : IDisposable
{
    private readonly LoopbackHttp front;
    private readonly HttpClient service;
    private readonly string script;
    private readonly ManualResetEventSlim open = new(true);

    /// <param name="script">The end of the path whose replies are held, e.g. "/wp-get-user.php".</param>
    public HeldReplies(Uri serviceAddress, string script)
    {
        this.script = script;
        service = new HttpClient { BaseAddress = serviceAddress, Timeout = TimeSpan.FromSeconds(60) };
        front = new LoopbackHttp(PassOn);
    }

    /// <summary>Settings that point the game at the front.</summary>
    public PersistenceSettings Settings() => new() { scheme = "http", host = $"127.0.0.1:{front.Port}" };

    /// <summary>Replies to the script wait from now on, until <see cref="Release"/>.</summary>
    public void Hold() => open.Reset();

    public void Release() => open.Set();

    /// <summary>Requests to the script that reached the front so far.</summary>
    public int Calls
    {
        get
        {
            lock (front.requests)
            {
                return front.requests.Count(r => r.path.EndsWith(script, StringComparison.Ordinal));
            }
        }
    }

    private (int status, string reason, string contentType, byte[] body)? PassOn(LoopbackHttp.Request request)
    {
        var content = new ByteArrayContent(request.body);
        if (request.headers.TryGetValue("content-type", out var type))
        {
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        }
        using var message = new HttpRequestMessage(new HttpMethod(request.method), request.path) { Content = content };
        using var reply = service.Send(message);
        using var stream = new MemoryStream();
        reply.Content.ReadAsStream().CopyTo(stream);
        if (request.path.EndsWith(script, StringComparison.Ordinal))
        {
            // A safety bound only: the test lets the reply go long before.
            open.Wait(TimeSpan.FromSeconds(60));
        }
        return ((int)reply.StatusCode, reply.ReasonPhrase ?? "", reply.Content.Headers.ContentType?.ToString() ?? "text/plain", stream.ToArray());
    }

    public void Dispose()
    {
        open.Set();
        front.Dispose();
        service.Dispose();
        open.Dispose();
    }
}
