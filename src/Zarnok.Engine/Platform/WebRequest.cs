using System.Text;

namespace Zarnok.Engine;

/// <summary>
/// One HTTP request that game code starts and then waits for from a routine (<c>yield return
/// request.SendWebRequest()</c>) or by polling <see cref="isDone"/> each frame. The transfer runs on a worker
/// thread; the frame loop publishes its outcome on the main thread after the routines of a frame, so a waiting
/// routine resumes in the next frame and nothing changes under game code halfway through a step. The time-out is
/// counted on the frame loop's real-time clock and ends the request there, whatever the transfer is doing.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result
    {
        InProgress,
        Success,
        /// <summary>No connection, a dropped connection, a time-out or an abort.</summary>
        ConnectionError,
        /// <summary>The server answered with an error status; the reply text is still there.</summary>
        ProtocolError,
    }

    private readonly HttpContent? content;
    private CancellationTokenSource? cancel;
    private WebRequestOperation? operation;
    internal int generation;

    /// <summary>The <see cref="Time.realtimeSinceStartupAsDouble"/> at which it times out; infinity without a time-out.</summary>
    internal double deadline = double.PositiveInfinity;

    private WebRequest(string url, string method, HttpContent? content)
    {
        this.url = url;
        this.method = method;
        this.content = content;
    }

    /// <summary>A form post: the fields URL-encoded as UTF-8 in the order given.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, "POST", new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList()));

    public static WebRequest Post(string url, params (string name, string value)[] form) =>
        Post(url, form.Select(f => new KeyValuePair<string, string>(f.name, f.value)));

    public static WebRequest Get(string url) => new(url, "GET", null);

    public string url { get; }

    public string method { get; }

    /// <summary>
    /// Seconds the whole request may take, from sending to the last byte of the reply, in the real time the host
    /// hands to the frames; 0 waits forever.
    /// </summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }

    public Result result { get; private set; } = Result.InProgress;

    /// <summary>What went wrong, in words; null after a success.</summary>
    public string? error { get; private set; }

    /// <summary>The reply's HTTP status, 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    public DownloadHandler downloadHandler { get; } = new();

    /// <summary>Starts the transfer (once; later calls return the same operation).</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (operation is not null)
        {
            return operation;
        }
        operation = new WebRequestOperation(this);
        if (isDone)
        {
            return operation; // disposed or aborted before sending
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            WebRequests.Complete(this, new Outcome(Result.ConnectionError, $"Cannot send to '{url}': not an http or https address", 0, Array.Empty<byte>(), null));
            return operation;
        }
        cancel = new CancellationTokenSource();
        if (timeout > 0)
        {
            deadline = Time.realtimeSinceStartupAsDouble + timeout;
        }
        WebRequests.Start(this, uri, content, cancel.Token);
        return operation;
    }

    /// <summary>Stops the transfer; the request ends as a connection error "Request aborted" at the next frame.</summary>
    public void Abort()
    {
        if (isDone)
        {
            return;
        }
        aborted = true;
        if (cancel is null)
        {
            // Not sent yet: it is finished at once.
            Apply(new Outcome(Result.ConnectionError, "Request aborted", 0, Array.Empty<byte>(), null));
            return;
        }
        cancel.Cancel();
    }

    internal volatile bool aborted;

    /// <summary>Main thread: the time-out has passed; the transfer is told to stop and the request ends now.</summary>
    internal void TimeOut()
    {
        if (isDone)
        {
            return;
        }
        cancel?.Cancel();
        Apply(new Outcome(Result.ConnectionError, $"Request timed out after {timeout} s", 0, Array.Empty<byte>(), null));
    }

    public void Dispose()
    {
        Abort();
        content?.Dispose();
    }

    internal readonly record struct Outcome(Result result, string? error, long code, byte[] body, Encoding? encoding);

    /// <summary>Main thread: publishes the outcome and tells whoever waits.</summary>
    internal void Apply(Outcome o)
    {
        if (isDone)
        {
            return;
        }
        result = o.result;
        error = o.error;
        responseCode = o.code;
        downloadHandler.Set(o.body, o.encoding);
        isDone = true;
        cancel?.Dispose();
        cancel = null;
        operation?.RaiseCompleted();
    }
}
