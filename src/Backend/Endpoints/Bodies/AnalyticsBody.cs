using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hexlords.Backend.Analytics;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>
/// {"client": 32 hex digits, "events": [{"seq", "name", "time", "value"?, "params": {...}}]}: a batch of analytics
/// events from one install. The batch's shape is checked as a whole (a fault is a 400); each event is checked on its
/// own, and one that breaks a bound is left out and counted, so one bad event costs no others. Fields the game does
/// not send (a gamer id among them) are ignored: the events belong to the signed-in gamer. The bounds: at most
/// MaxAnalyticsBatch events, names of 48 characters, <see cref="MAX_PARAMS"/> parameters of at most
/// <see cref="MAX_STRING"/> characters each; a time further than <see cref="OLDEST"/> back or <see cref="LATEST"/> ahead becomes the time of arrival.
/// </summary>
internal sealed partial record AnalyticsBody(string ClientId, IReadOnlyList<IncomingEvent> Events, int Rejected, string? FirstProblem)
    : IRequestBody<AnalyticsBody>
{
    public const int MAX_PARAMS = 32;
    public const int MAX_STRING = 256;

    // An event happened at most this long before it arrives (a device offline for weeks); later than now by at most
    // a day of clock error. A time outside is replaced by the time of arrival.
    private static readonly TimeSpan OLDEST = TimeSpan.FromDays(90);
    private static readonly TimeSpan LATEST = TimeSpan.FromDays(1);

    [GeneratedRegex("^[0-9a-f]{32}\\z")]
    private static partial Regex ClientRegex();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,47}\\z")]
    private static partial Regex EventNameRegex();

    public static bool IsEventName(string s) => EventNameRegex().IsMatch(s);

    public static AnalyticsBody Read(JsonObject body, BackendOptions options)
    {
        string client = JsonArgs.String(body, "client", 32);
        if (!ClientRegex().IsMatch(client))
        {
            throw JsonArgs.Bad("client", "must be 32 lower-case hexadecimal digits");
        }
        if (body["events"] is not JsonArray list || list.Count == 0)
        {
            throw JsonArgs.Bad("events", "must be a list of at least one event");
        }
        if (list.Count > options.MaxAnalyticsBatch)
        {
            throw JsonArgs.Bad("events", "holds more than " + options.MaxAnalyticsBatch + " events");
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var events = new List<IncomingEvent>(list.Count);
        var seen = new HashSet<long>();
        int rejected = 0;
        string? first = null;
        for (int i = 0; i < list.Count; i++)
        {
            string? problem = TryRead(list[i], now, out IncomingEvent? e);
            if (problem == null && !seen.Add(e!.Seq))
            {
                problem = "seq " + e.Seq + " appears twice in the batch";
            }
            if (problem != null)
            {
                rejected++;
                first ??= "events[" + i + "]: " + problem;
                continue;
            }
            events.Add(e!);
        }
        return new AnalyticsBody(client, events, rejected, first);
    }

    private static string? TryRead(JsonNode? node, long now, out IncomingEvent? e)
    {
        e = null;
        if (node is not JsonObject o)
        {
            return "is not an object";
        }
        if (o["seq"] is not JsonValue seqNode || seqNode.GetValueKind() != JsonValueKind.Number || !seqNode.TryGetValue(out long seq) || seq < 1)
        {
            return "seq must be a whole number above 0";
        }
        if (o["name"] is not JsonValue nameNode || !nameNode.TryGetValue(out string? name) || !IsEventName(name))
        {
            return "name must be a letter and up to 47 letters, digits or '_'";
        }
        long happened = now;
        if (o["time"] is JsonValue timeNode && timeNode.TryGetValue(out string? timeText)
            && DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset time))
        {
            long at = time.ToUnixTimeMilliseconds();
            if (at >= now - (long)OLDEST.TotalMilliseconds && at <= now + (long)LATEST.TotalMilliseconds)
            {
                happened = at;
            }
        }
        else
        {
            return "time must be an ISO 8601 date and time";
        }
        double? value = null;
        if (o["value"] is JsonNode valueNode)
        {
            if (valueNode.GetValueKind() != JsonValueKind.Number || !valueNode.AsValue().TryGetValue(out double v) || !double.IsFinite(v))
            {
                return "value must be a number";
            }
            value = v;
        }
        if (o["params"] is not JsonObject parameters)
        {
            return "params must be an object";
        }
        if (parameters.Count > MAX_PARAMS)
        {
            return "has more than " + MAX_PARAMS + " params";
        }
        var clean = new JsonObject();
        foreach ((string key, JsonNode? p) in parameters)
        {
            if (!IsEventName(key))
            {
                return "param names must be a letter and up to 47 letters, digits or '_'";
            }
            switch (p?.GetValueKind())
            {
                case JsonValueKind.String when p.GetValue<string>().Length <= MAX_STRING:
                    clean[key] = p.GetValue<string>();
                    break;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    clean[key] = p.GetValue<bool>();
                    break;
                case JsonValueKind.Number when p.AsValue().TryGetValue(out double d) && double.IsFinite(d):
                    // Stored as the number itself, not the digits sent: "1" followed by a thousand zeros is one number.
                    clean[key] = d;
                    break;
                default:
                    return "param " + key + " must be a number, true or false, or a string of at most " + MAX_STRING + " characters";
            }
        }
        e = new IncomingEvent(seq, name, happened, value, clean.ToJsonString());
        return null;
    }
}
