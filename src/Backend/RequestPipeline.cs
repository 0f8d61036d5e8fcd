/*
 * Wraps the rest of the application in one try block, so a refusal thrown further in becomes a
 * response here. HandleAsync sheds or rate-limits /v1 calls, runs the next step, then fills in a
 * body for bare error statuses. Its catch blocks turn exceptions into ApiError values for
 * WriteErrorAsync, and the finally block records status and duration once that is done.
 */
using System.Data.Common;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hexlords.Backend;

/// <summary>
/// The middleware every request passes first: sheds load near the connection cap, applies the per-address rate
/// limit, answers every failure as JSON {"status", "code", "text", "data"?} (the one error path), and counts
/// the request.
/// </summary>
internal static class RequestPipeline
{
    public static async Task HandleAsync(BackendContext b, HttpContext ctx, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        ctx.Features.Set(b);
        try
        {
            // Other paths skip both the shedding and the address limit and go straight to the next
            // step.
            if (ctx.Request.Path.StartsWithSegments("/v1"))
            {
                if (b.Connections.Overloaded)
                {
                    // Shed before the cap: the client retries later and its connection is freed now.
                    await WriteErrorAsync(ctx, new ApiError(503, "Overloaded", "The server is busy; try again shortly"), closeConnection: true);
                    b.Metrics.Refused("overloaded");
                    return;
                }
                await b.Limits.CheckAddressAsync(BackendContext.Address(ctx));
            }
            await next(ctx);
            // Covers a status set without a body, such as a 404 when no route matched. A response
            // that has started or declares a length is left as it is.
            if (ctx.Response.StatusCode >= 400 && !ctx.Response.HasStarted && ctx.Response.ContentLength == null)
            {
                await WriteErrorAsync(ctx, ctx.Response.StatusCode switch
                {
                    404 => new ApiError(404, "NotFound", "No such call"),
                    405 => new ApiError(405, "MethodNotAllowed", "That method is not allowed here"),
                    var s => new ApiError(s, "BadRequest", "The request was refused"),
                });
            }
        }
        catch (ApiError e)
        {
            // Refusals by the two limiters get a reason of their own in the metrics; other
            // ApiErrors show up just through their status in the finally block.
            if (e.Code == RateLimits.CODE)
            {
                b.Metrics.Refused("rate_limit");
            }
            else if (e.Code == LoginGuard.CODE)
            {
                b.Metrics.Refused("login_failures");
            }

            await WriteErrorAsync(ctx, e);
        }
        catch (BadHttpRequestException e)
        {
            // A 4xx status is kept, so 413 stays 413; anything outside 400 to 499 becomes 400.
            await WriteErrorAsync(ctx, new ApiError(e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, "BadRequest", "The request could not be read"));
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (DbException e)
        {
            b.Log.LogError("Storage failure on {Method} {Path}: {Error}", ctx.Request.Method, ctx.Request.Path.Value, e.Message);
            await WriteErrorAsync(ctx, new ApiError(503, "StorageUnavailable", "The database failed; try again"));
        }
        catch (Exception e)
        {
            // A cancellation while the client is still connected also ends here, because the
            // filter above lets it pass. Details go to the log, and the client gets a fixed text.
            b.Log.LogError("Failure on {Method} {Path}: {Type}: {Error}", ctx.Request.Method, ctx.Request.Path.Value, e.GetType().Name, e.Message);
            await WriteErrorAsync(ctx, new ApiError(500, "InternalError", "The server failed"));
        }
        finally
        {
            b.Metrics.Request(ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }

    private static async Task WriteErrorAsync(HttpContext ctx, ApiError e, bool closeConnection = false)
    {
        // Once the headers are sent the status can no longer change and Clear would throw, so the
        // response stays as far as it got.
        if (ctx.Response.HasStarted)
        {
            return;
        }

        // Drops headers and status left by the step that failed, before the error's own are set.
        ctx.Response.Clear();
        ctx.Response.StatusCode = e.Status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (closeConnection)
        {
            ctx.Response.Headers.Connection = "close";
            ctx.Response.Headers.RetryAfter = "1";
        }
        await ctx.Response.WriteAsync(e.ToJson().ToJsonString());
    }
}
