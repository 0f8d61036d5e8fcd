using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>A body read as it came, for calls whose fields depend on another parameter (a batch's arguments).</summary>
internal sealed record ObjectBody(JsonObject Json) : IRequestBody<ObjectBody>
{
    public static ObjectBody Read(JsonObject body, BackendOptions options) => new(body);
}
