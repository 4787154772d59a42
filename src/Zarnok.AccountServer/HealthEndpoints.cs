/*
 * Adds two GET routes to the app: one writes out the service's metrics registry, the other probes
 * the account store with a single lookup by id.
 */
using Prometheus;

namespace Zarnok.AccountServer;

/// <summary>
/// <c>/metrics</c> (Prometheus's text format) and <c>/health</c> (200 "ok" while the database answers, 503 otherwise,
/// so a balancer takes the instance out).
/// </summary>
public static class HealthEndpoints
{
    public static void Map(WebApplication app, AccountService service)
    {
        app.MapGet("/metrics", async ctx =>
        {
            ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            // RequestAborted stops the export when the client hangs up.
            await service.Metrics.registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted);
        });
        app.MapGet("/health", async ctx =>
        {
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            try
            {
                // The result is discarded, so a missing row still answers ok; only an exception
                // leads to 503.
                service.Store.FindById(AccountServerOptions.ReleaseAccountId);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zarnok.AccountServer.Health").LogWarning("Health check: the database does not answer ({Why})", e.Message);
                // Set before the write below, because the first body write sends the headers and
                // fixes the status.
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await ctx.Response.WriteAsync("database unreachable\n");
                return;
            }
            await ctx.Response.WriteAsync("ok\n");
        });
    }
}
