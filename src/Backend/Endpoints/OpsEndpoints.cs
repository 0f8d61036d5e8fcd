using System.Data.Common;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hexlords.Backend.Endpoints;

/// <summary>
/// For the load balancer and monitoring; no gamer data. "/health/live": the process answers. "/health/ready" (and
/// "/health", its older name): it is not stopping and its database answers; otherwise a 503 in the usual error form.
/// "/metrics": every meter in the Prometheus text format.
/// </summary>
internal static class OpsEndpoints
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        RouteGroupBuilder health = app.MapGroup("/health");
        health.MapGet("/live", () => BackendContext.Ok(new JsonObject { ["status"] = "ok" }));
        health.MapGet("/ready", () => ReadyAsync(b));
        health.MapGet("", () => ReadyAsync(b));
        app.MapPrometheusScrapingEndpoint("/metrics");
    }

    private static async Task<IResult> ReadyAsync(BackendContext b)
    {
        if (b.Stopping.IsCancellationRequested)
        {
            throw new ApiError(503, "Stopping", "This instance is stopping");
        }

        try
        {
            await b.Store.ReadAsync(async s =>
            {
                await using DbCommand cmd = s.Command("SELECT 1");
                return await cmd.ExecuteScalarAsync();
            });
        }
        catch (DbException)
        {
            throw new ApiError(503, "StorageUnavailable", "The database does not answer");
        }
        return BackendContext.Ok(new JsonObject { ["status"] = "ok", ["storage"] = b.Store.Kind });
    }
}
