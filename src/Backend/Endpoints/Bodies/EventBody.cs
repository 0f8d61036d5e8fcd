/*
 * Accepts any JSON object as the message, even an empty one; a missing, null or otherwise typed
 * message is refused.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>{"message": {...}}: an event for another gamer's stream.</summary>
internal sealed record EventBody(JsonObject Message) : IRequestBody<EventBody>
{
    public static EventBody Read(JsonObject body, BackendOptions options) =>
        body["message"] is JsonObject message ? new EventBody(message) : throw JsonArgs.Bad("message", "must be an object");
}
