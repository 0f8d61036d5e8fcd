using System.Text.Json.Nodes;
using Hexlords.Backend.Endpoints.Bodies;
using Hexlords.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hexlords.Backend.Endpoints;

/// <summary>
/// One event stream per gamer and domain. The client long-polls with the id of the last event it handled
/// ("ack"); those are dropped and the next ones answered, or an empty list once the wait is over.
/// </summary>
internal static class EventEndpoints
{
    private const int BATCH = 20;
    private const int MAX_PENDING = 1000;

    /// <summary>Maps on the gamer's group ("/v1/gamer").</summary>
    public static void Map(RouteGroupBuilder gamerGroup, BackendContext b)
    {
        gamerGroup.MapGet("/events/{domain}", async (HttpContext ctx, string domain) =>
        {
            AuthenticatedGamer gamer = ctx.Gamer();
            domain = BackendContext.Domain(domain);
            long ack = GamerEndpoints.QueryLong(ctx, "ack", 0, 0, long.MaxValue);
            long waitMs = GamerEndpoints.QueryLong(ctx, "wait", 0, 0, (long)b.Options.MaxEventWait.TotalMilliseconds);
            if (ack > 0)
            {
                await b.Store.WriteAsync(gamer.Id, async s => { await s.DeleteEventsAsync(gamer.Id, domain, ack); return 0; });
            }

            DateTime deadline = DateTime.UtcNow.AddMilliseconds(waitMs);
            using EventHub.Waiter waiter = b.Events.Join(gamer.Id, domain);
            // A stopping instance answers its polls at once, so the stop never waits for them.
            using var stopOrGone = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, b.Stopping);
            while (true)
            {
                Task signal = waiter.NextSignal();
                List<StoredEvent> events = await b.Store.ReadAsync(s => s.EventsAsync(gamer.Id, domain, ack, BATCH));
                TimeSpan left = deadline - DateTime.UtcNow;
                if (events.Count > 0 || left <= TimeSpan.Zero || b.Stopping.IsCancellationRequested)
                {
                    var list = new JsonArray();
                    foreach (StoredEvent? e in events)
                    {
                        list.Add(new JsonObject { ["id"] = e.Id, ["message"] = JsonNode.Parse(e.MessageJson) });
                    }

                    return BackendContext.Ok(new JsonObject { ["events"] = list });
                }
                TimeSpan recheck = b.Events.Recheck;
                try
                {
                    await signal.WaitAsync(left < recheck ? left : recheck, stopOrGone.Token);
                }
                catch (TimeoutException)
                {
                    // Re-read: an event of another instance may have gone unheard.
                }
                catch (OperationCanceledException) when (b.Stopping.IsCancellationRequested)
                {
                    // Answer what there is.
                }
            }
        });

        gamerGroup.MapPost("/events/{domain}/{to}", async (HttpContext ctx, string domain, string to, Body<EventBody> body) =>
        {
            AuthenticatedGamer gamer = ctx.Gamer();
            domain = BackendContext.Domain(domain);
            JsonObject message = body.Read().Message;
            if (!Authenticator.IsGamerId(to))
            {
                throw new ApiError(404, "UnknownGamer", "No such gamer");
            }
            // The sender is the proven gamer, never a field the client fills in.
            var ev = new JsonObject { ["type"] = "user", ["from"] = gamer.Id, ["message"] = message.DeepClone() };
            await b.Store.WriteAsync(to, async s =>
            {
                if (await s.FindGamerAsync(to) == null)
                {
                    throw new ApiError(404, "UnknownGamer", "No such gamer");
                }

                await b.CheckDomainAsync(s, to, domain);
                if (await s.CountEventsAsync(to, domain) >= MAX_PENDING)
                {
                    throw new ApiError(409, "StreamFull", "That gamer has too many unread events");
                }

                await s.AddEventAsync(to, domain, ev.ToJsonString());
                return 0;
            });
            b.Events.Signal(to, domain);
            return BackendContext.Ok(new JsonObject { ["done"] = true });
        });
    }
}
