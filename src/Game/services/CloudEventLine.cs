using System.Text.Json;
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Writes an event of the backend's stream to the log: an event of a kind the game knows is information;
/// an unknown kind or a malformed event is a warning, as only those need someone to look.
/// </summary>
internal static class CloudEventLine
{
    public const string TAG = "[Cloud:OnEventReceived]";

    // A gamer's message to another; the backend stamps the sender.
    private const string USER_EVENT = "user";

    public static void Write(Log log, JsonObject ev)
    {
        string line = TAG + " Event -› " + ev.ToJsonString();
        string? problem = Problem(ev);
        if (problem == null)
        {
            log.Info(line);
        }
        else
        {
            log.Warning(line + " (" + problem + ")");
        }
    }

    /// <summary>What is wrong with the event, or null when it is one the game knows.</summary>
    internal static string? Problem(JsonObject ev)
    {
        if (ev["type"] is not JsonValue type || type.GetValueKind() != JsonValueKind.String)
        {
            return "no type";
        }
        string kind = type.GetValue<string>();
        if (kind != USER_EVENT)
        {
            return "unknown type \"" + kind + "\"";
        }
        if (ev["from"] is not JsonValue from || from.GetValueKind() != JsonValueKind.String)
        {
            return "no sender";
        }
        return ev["message"] is JsonObject ? null : "no message";
    }
}
