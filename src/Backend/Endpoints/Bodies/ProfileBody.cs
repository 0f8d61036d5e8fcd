/*
 * Turns a partial profile update into a dictionary of just the fields to change, refusing the
 * whole body over one unknown name.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>Profile fields to set: "displayName", "email", "firstName", "lastName", strings of up to 128 characters.</summary>
internal sealed record ProfileBody(Dictionary<string, string> Changes) : IRequestBody<ProfileBody>
{
    private static readonly string[] FIELDS = ["displayName", "email", "firstName", "lastName"];

    public static ProfileBody Read(JsonObject body, BackendOptions options)
    {
        foreach ((string field, JsonNode? _) in body)
        {
            if (!FIELDS.Contains(field))
            {
                throw JsonArgs.Bad(field, "is not a profile field");
            }
        }

        // A field that is absent or null is left out, so its stored value stays as it was.
        return new ProfileBody(FIELDS.Where(f => body[f] != null).ToDictionary(f => f, f => JsonArgs.String(body, f, 128)));
    }
}
