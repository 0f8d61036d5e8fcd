using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>A call without parameters: any JSON object is accepted and ignored.</summary>
internal sealed record EmptyBody : IRequestBody<EmptyBody>
{
    public static EmptyBody Read(JsonObject body, BackendOptions options) => new();
}
