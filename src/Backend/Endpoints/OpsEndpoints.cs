/*
 * Maps two routes for monitoring: /health runs a trivial query through b.Store to prove that the
 * database answers, and /metrics prints what b.Metrics has gathered.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hexlords.Backend.Endpoints;

/// <summary>Health check and Prometheus metrics, for the load balancer and monitoring; no gamer data.</summary>
internal static class OpsEndpoints
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapGet("/health", async () =>
        {
            try
            {
                // Opens a connection and makes a round trip, so a database that is down shows up
                // as a DbException and becomes a 503.
                await b.Store.ReadAsync(async s =>
                {
                    await using var cmd = s.Command("SELECT 1");
                    return await cmd.ExecuteScalarAsync();
                });
            }
            catch (System.Data.Common.DbException)
            {
                throw new ApiError(503, "StorageUnavailable", "The database does not answer");
            }
            return BackendContext.Ok(new JsonObject { ["status"] = "ok", ["storage"] = b.Store.Kind });
        });

        // Plain text instead of the JSON answer, in the Prometheus format that the content type
        // names.
        app.MapGet("/metrics", () => Results.Text(b.Metrics.ToPrometheus(), "text/plain; version=0.0.4; charset=utf-8"));
    }
}
