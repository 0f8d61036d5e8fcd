using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>{"network", "id", "secret", "options": {"preventRegistration"}}: a sign-in.</summary>
internal sealed record LoginBody(string Network, string Id, string Secret, JsonObject Options) : IRequestBody<LoginBody>
{
    public static LoginBody Read(JsonObject body, BackendOptions options) => new(
        JsonArgs.String(body, "network", 32),
        JsonArgs.String(body, "id", 128),
        JsonArgs.String(body, "secret", 4096),
        JsonArgs.OptionalObject(body, "options"));

    /// <summary>Read only for network accounts, as resuming a session has no use for it.</summary>
    public bool PreventRegistration => JsonArgs.OptionalBool(Options, "preventRegistration");
}
