/*
 * Two analytics routes are wired here, with one event budget and one operator gate that live as
 * long as the routes, since the handlers capture them. The store handler runs behind the gamer
 * group's filter and parses the batch, charges the budget and writes, in that order, so a refused
 * batch stores nothing. The report handler is mapped outside that group and therefore calls the
 * gate itself before it looks at the query. Both refuse a request by throwing.
 */
using System.Text.Json.Nodes;
using Hexlords.Backend.Analytics;
using Hexlords.Backend.Endpoints.Bodies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Hexlords.Backend.Endpoints;

/// <summary>
/// "POST /v1/gamer/analytics": a batch of the signed-in gamer's events (<see cref="AnalyticsBody"/>), stored under
/// that gamer whatever the batch says, within the gamer's event budget; answers {"stored", "duplicates",
/// "rejected"}. "GET /v1/ops/analytics?from&amp;to&amp;event&amp;format=json|text": the operator's report
/// (<see cref="AnalyticsReport"/>), behind the operator secret (<see cref="OperatorGate"/>).
/// </summary>
internal static class AnalyticsEndpoints
{
    public static void Map(IEndpointRouteBuilder app, RouteGroupBuilder gamerGroup, BackendContext b)
    {
        // Built once per mapping: a budget created inside the handler would start full on every
        // request and limit nothing.
        IRequestBudget budget = b.SharedLimits == null
            ? new AnalyticsBudget(b.Options.AnalyticsEventsPerMinute, b.Options.AnalyticsEventBurst)
            : new SharedRequestBudget(b.SharedLimits, "analytics", b.Options.AnalyticsEventsPerMinute, b.Options.AnalyticsEventBurst, TimeSpan.FromMinutes(1));
        var gate = new OperatorGate(b.Options, b.SharedLimits);
        // As route handlers, not request delegates: the group's filter (the gamer's proof) runs only for those.
        gamerGroup.MapPost("/analytics", (Func<HttpContext, Task<IResult>>)(ctx => StoreAsync(ctx, b, budget)));
        app.MapGet("/v1/ops/analytics", (Func<HttpContext, Task<IResult>>)(ctx => ReportAsync(ctx, b, gate)));
    }

    private static async Task<IResult> StoreAsync(HttpContext ctx, BackendContext b, IRequestBudget budget)
    {
        AuthenticatedGamer gamer = ctx.Gamer();
        // Read only now, the gamer proven: a stranger's large body costs no parsing.
        var batch = AnalyticsBody.Read(await JsonBody.ReadObjectAsync(ctx, b.Options.MaxAnalyticsBodyBytes), b.Options);
        // Reached when every event was left out, as Read refuses an empty list itself; at least
        // one problem has been recorded by then.
        if (batch.Events.Count == 0)
        {
            throw new ApiError(400, "BadEvents", "No event of the batch can be stored; " + batch.FirstProblem,
                new JsonObject { ["rejected"] = batch.Rejected });
        }
        // Charges the accepted events, not the request: 50 sent with 2 rejected cost 48. Events
        // stored by an earlier batch cost too, since only the insert finds them.
        if (!await budget.TryTakeAsync(gamer.Id, batch.Events.Count))
        {
            throw new ApiError(429, RateLimits.CODE, "Too many analytics events for this gamer; try again shortly");
        }
        // The insert's count decides the answer: 48 accepted and 45 stored means 3 duplicates. A
        // seq repeated inside the batch is already among the rejected.
        int stored = await b.Store.WriteAsync(null, s => AnalyticsTable.InsertAsync(s, gamer.Id, batch.ClientId, batch.Events), ctx.RequestAborted);
        if (batch.Rejected > 0)
        {
            b.Log.LogInformation("Analytics batch of gamer {Gamer}: {Rejected} of {Count} events left out, first {Problem}",
                gamer.Id, batch.Rejected, batch.Rejected + batch.Events.Count, batch.FirstProblem);
        }
        return BackendContext.Ok(new JsonObject
        {
            ["stored"] = stored,
            ["duplicates"] = batch.Events.Count - stored,
            ["rejected"] = batch.Rejected,
        });
    }

    private static async Task<IResult> ReportAsync(HttpContext ctx, BackendContext b, OperatorGate gate)
    {
        await gate.CheckAsync(ctx);
        IQueryCollection q = ctx.Request.Query;
        AnalyticsQuery query;
        try
        {
            // A missing parameter arrives as an empty string, not null.
            query = AnalyticsQuery.Parse(q["from"].ToString(), q["to"].ToString(), q["event"].ToString(), AnalyticsQuery.Today);
        }
        catch (ArgumentException e)
        {
            throw new ApiError(400, "BadParameter", e.Message);
        }
        string format = q["format"].ToString();
        // A missing format falls through to JSON. The match is case-sensitive, and it comes before
        // the query so a bad format costs no report.
        if (format is not ("" or "json" or "text"))
        {
            throw JsonArgs.Bad("format", "must be json or text");
        }

        AnalyticsReport report = await query.RunAsync(b.Store, ctx.RequestAborted);
        return format == "text"
            ? Results.Text(report.ToText(), "text/plain; charset=utf-8")
            : BackendContext.Ok(report.ToJson());
    }
}
