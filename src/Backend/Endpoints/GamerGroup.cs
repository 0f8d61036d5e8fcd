using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hexlords.Backend.Endpoints;

/// <summary>
/// Routes that act for a signed-in gamer: the group proves the gamer ("Authorization: Basic", failed checks
/// limited per address), applies the gamer's rate limit and counts the gamer active, once for all its routes.
/// Handlers find the gamer with <see cref="Gamer"/>.
/// </summary>
internal static class GamerGroup
{
    public static RouteGroupBuilder RequireGamer(this RouteGroupBuilder group, BackendContext b) =>
        group.AddEndpointFilter(async (call, next) =>
        {
            call.HttpContext.Features.Set(await b.GamerAsync(call.HttpContext));
            return await next(call);
        });

    /// <summary>The gamer the route's group proved.</summary>
    public static AuthenticatedGamer Gamer(this HttpContext ctx) =>
        ctx.Features.Get<AuthenticatedGamer>() ?? throw new InvalidOperationException("this route's group does not sign the gamer in");
}
