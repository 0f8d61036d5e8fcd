using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>{"network", "id", "secret"}: the network account an anonymous account becomes.</summary>
internal sealed record ConvertBody(string Network, string Id, string Secret) : IRequestBody<ConvertBody>
{
    public static ConvertBody Read(JsonObject body, BackendOptions options) => new(
        JsonArgs.String(body, "network", 32),
        JsonArgs.String(body, "id", 128),
        JsonArgs.String(body, "secret", 4096));
}
