using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hexlords.Backend.Endpoints;

/// <summary>
/// Every route, by group. Each group states once what its routes share: "/v1/login" is open (sign-in has its own
/// limits), "/v1/gamer" and "/v1/vfs" prove the gamer and apply the gamer's rate limit. Bodies are typed
/// (<see cref="Body{T}"/>); the address limit, the error answers and the counting happen in the request pipeline
/// before any of them.
/// </summary>
internal static class ApiRoutes
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        RouteGroupBuilder login = app.MapGroup("/v1/login");
        RouteGroupBuilder gamer = app.MapGroup("/v1/gamer").RequireGamer(b);
        RouteGroupBuilder values = app.MapGroup("/v1/vfs").RequireGamer(b);
        OpsEndpoints.Map(app, b);
        AccountEndpoints.Map(login, gamer, b);
        GamerEndpoints.Map(gamer, values, b);
        EventEndpoints.Map(gamer, b);
        AnalyticsEndpoints.Map(app, gamer, b);
    }
}
