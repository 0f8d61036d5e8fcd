using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints;

/// <summary>A typed request body: its fields read and checked from the JSON object, each fault a 400 naming the field.</summary>
internal interface IRequestBody<TSelf> where TSelf : IRequestBody<TSelf>
{
    static abstract TSelf Read(JsonObject body, BackendOptions options);
}
