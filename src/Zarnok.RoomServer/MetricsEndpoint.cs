/*
 * Serves requests one at a time from a single background task. The constructor starts the listener
 * and then the Serve loop, which awaits a request, passes it to Answer and closes the response
 * before taking the next. A slow answer therefore delays those behind it. Dispose ends the loop by
 * closing the listener.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>
/// A small HTTP listener beside the room server: <c>/metrics</c> (Prometheus's text format) and <c>/health</c>
/// (200 "ok" while the loop runs, 503 "draining" or "failed" otherwise, so a balancer stops sending players).
/// </summary>
internal sealed class MetricsEndpoint : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly RoomServerHost host;
    private readonly RoomMetrics metrics;
    private readonly ILogger log;
    private readonly Task serving;

    public MetricsEndpoint(RoomServerHost host, IPAddress bind, int port, ILogger log)
    {
        this.host = host;
        this.log = log;
        metrics = new RoomMetrics(host);
        var at = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? "*" : bind.ToString();
        listener.Prefixes.Add($"http://{at}:{port}/");
        listener.Start();
        // Must follow Start: Serve runs only while the listener is listening and would otherwise
        // return at once.
        serving = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, so this is the normal way out
                // of the loop.
                return;
            }
            try
            {
                await Answer(ctx).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The scraper went away mid-answer.
            }
            catch (Exception e)
            {
                log.MetricsFailed(e);
            }
            finally
            {
                // Runs after failures too, and completes the 404 and 405 answers, which write no
                // body.
                ctx.Response.Close();
            }
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url?.AbsolutePath ?? "";
        if (ctx.Request.HttpMethod != "GET")
        {
            ctx.Response.StatusCode = 405;
            return;
        }
        if (path == "/metrics")
        {
            ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            using var buffer = new MemoryStream();
            await metrics.registry.CollectAndExportAsTextAsync(buffer).ConfigureAwait(false);
            // Exporting leaves the position at the end; without the rewind nothing would be
            // copied.
            buffer.Position = 0;
            await buffer.CopyToAsync(ctx.Response.OutputStream).ConfigureAwait(false);
            return;
        }
        if (path == "/health")
        {
            // Failure outranks draining, and a host not yet running also reads "failed". With no
            // cluster the draining test is false, so a running host gives 200.
            var (code, text) = host.Failed || !host.IsRunning ? (503, "failed") : host.Cluster?.Draining == true ? (503, "draining") : (200, "ok");
            ctx.Response.StatusCode = code;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            var bytes = Encoding.UTF8.GetBytes(text + "\n");
            await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            return;
        }
        ctx.Response.StatusCode = 404;
    }

    public void Dispose()
    {
        listener.Close();
        // Gives the loop up to two seconds to finish, then returns regardless.
        serving.Wait(TimeSpan.FromSeconds(2));
    }
}
