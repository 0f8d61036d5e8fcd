/*
 * Checks the number and names of the keys to change, leaving their values unexamined, before the
 * gamer data route merges them.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>{"data": {name: any JSON}}: keys to merge into a gamer's data of one achievement.</summary>
internal sealed record GamerDataBody(JsonObject Data) : IRequestBody<GamerDataBody>
{
    public static GamerDataBody Read(JsonObject body, BackendOptions options)
    {
        if (body["data"] is not JsonObject changes)
        {
            throw JsonArgs.Bad("data", "must be an object");
        }

        // Bounds this request alone; the route applies the limit again to stored and new keys
        // together.
        if (changes.Count > options.MaxGamerDataKeys)
        {
            throw JsonArgs.Bad("data", "has more than " + options.MaxGamerDataKeys + " keys");
        }

        foreach ((string key, JsonNode? _) in changes)
        {
            JsonArgs.Name(key, "data");
        }

        return new GamerDataBody(changes);
    }
}
