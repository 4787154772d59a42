using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Zarnok.Engine;

/// <summary>
/// Runs transfers on worker threads and hands their outcomes to the frame loop. Each transfer has a connection of
/// its own, closed when it ends: a request that timed out or was cut leaves nothing behind that a later one could
/// wait on (a shared pool could keep the next save waiting for good behind a dead connection).
/// </summary>
internal static class WebRequests
{
    private static HttpClient NewClient() => new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.Zero,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own time-out
    };

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What a world keeps: the queue workers hand outcomes to is the one of the world that sent them.</summary>
    private sealed class State
    {
        public readonly ConcurrentQueue<(WebRequest request, WebRequest.Outcome outcome)> finished = new();
        public readonly HashSet<WebRequest> running = new();
        public readonly List<WebRequest> expired = new();
        public readonly Module module;
        public int generation;

        public State() => module = new Module(this);
    }

    private static ConcurrentQueue<(WebRequest request, WebRequest.Outcome outcome)> finished => S.finished;
    private static HashSet<WebRequest> running => S.running;

    /// <summary>Requests sent and not yet handed back to the main thread.</summary>
    internal static int RunningCount => running.Count;

    /// <summary>Outcomes that arrived from the workers and wait for the next frame.</summary>
    internal static int WaitingCount => finished.Count;

    /// <summary>Whether this request's outcome has arrived and waits for the next frame.</summary>
    internal static bool IsWaiting(WebRequest request)
    {
        foreach (var (r, _) in finished)
        {
            if (r == request)
            {
                return true;
            }
        }
        return false;
    }

    private sealed class Module : IEngineModule
    {
        private readonly State s;

        public Module(State s) => this.s = s;

        public int Order => 900;

        public void FixedStep(float fixedDeltaTime)
        {
        }

        public void Update(float deltaTime) => Deliver(s);

        public void Reset()
        {
            // The engine is starting over: whatever was in flight belongs to a world that is gone.
            s.generation++;
            foreach (var r in s.running.ToArray())
            {
                r.Abort();
                r.Apply(new WebRequest.Outcome(WebRequest.Result.ConnectionError, "Request aborted", 0, Array.Empty<byte>(), null));
            }
            s.running.Clear();
            while (s.finished.TryDequeue(out _))
            {
            }
        }
    }

    internal static void Start(WebRequest request, Uri uri, HttpContent? content, CancellationToken token)
    {
        var s = S;
        EngineLoop.AddModule(s.module);
        request.generation = s.generation;
        s.running.Add(request);
        _ = Task.Run(() => Transfer(s, request, uri, content, token));
    }

    /// <summary>Finishes a request that never went out (a bad address); visible at the next frame like any other.</summary>
    internal static void Complete(WebRequest request, WebRequest.Outcome outcome)
    {
        var s = S;
        EngineLoop.AddModule(s.module);
        request.generation = s.generation;
        s.running.Add(request);
        s.finished.Enqueue((request, outcome));
    }

    private static async Task Transfer(State s, WebRequest request, Uri uri, HttpContent? content, CancellationToken token)
    {
        WebRequest.Outcome outcome;
        try
        {
            using var client = NewClient();
            using var message = new HttpRequestMessage(new HttpMethod(request.method), uri) { Content = content };
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var body = await reply.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            Encoding? charset = null;
            var name = reply.Content.Headers.ContentType?.CharSet;
            if (!string.IsNullOrEmpty(name))
            {
                try
                {
                    charset = Encoding.GetEncoding(name.Trim('"'));
                }
                catch (ArgumentException)
                {
                }
            }
            var code = (long)reply.StatusCode;
            outcome = reply.IsSuccessStatusCode
                ? new WebRequest.Outcome(WebRequest.Result.Success, null, code, body, charset)
                : new WebRequest.Outcome(WebRequest.Result.ProtocolError,
                    $"HTTP/{reply.Version.Major}.{reply.Version.Minor} {code} {reply.ReasonPhrase}".TrimEnd(), code, body, charset);
        }
        catch (OperationCanceledException)
        {
            outcome = new WebRequest.Outcome(WebRequest.Result.ConnectionError,
                request.aborted ? "Request aborted" : $"Request timed out after {request.timeout} s", 0, Array.Empty<byte>(), null);
        }
        catch (HttpRequestException e)
        {
            outcome = new WebRequest.Outcome(WebRequest.Result.ConnectionError, Describe(e), 0, Array.Empty<byte>(), null);
        }
        catch (Exception e)
        {
            // Whatever else the transfer throws (a reset connection surfaces as a bare SocketException), the request
            // must end: a request that never hands back an outcome holds up every later one.
            outcome = new WebRequest.Outcome(WebRequest.Result.ConnectionError, e.Message, 0, Array.Empty<byte>(), null);
        }
        s.finished.Enqueue((request, outcome));
    }

    private static string Describe(HttpRequestException e)
    {
        var inner = e.InnerException is System.Net.Sockets.SocketException s ? s.Message : null;
        return inner is null || e.Message.Contains(inner, StringComparison.Ordinal) ? e.Message : $"{e.Message} ({inner})";
    }

    /// <summary>Main thread, once per frame: publishes the outcomes that arrived since the last frame, then the time-outs.</summary>
    private static void Deliver(State s)
    {
        while (s.finished.TryDequeue(out var item))
        {
            var (request, outcome) = item;
            if (request.generation != s.generation)
            {
                continue;
            }
            s.running.Remove(request);
            request.Apply(outcome);
        }
        if (s.running.Count == 0)
        {
            return;
        }
        var now = Time.realtimeSinceStartupAsDouble;
        foreach (var request in s.running)
        {
            if (now >= request.deadline)
            {
                s.expired.Add(request);
            }
        }
        foreach (var request in s.expired)
        {
            // Its transfer's late outcome, if one ever comes, finds it finished and changes nothing.
            s.running.Remove(request);
            request.TimeOut();
        }
        s.expired.Clear();
    }
}
