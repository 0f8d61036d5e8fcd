using System.Globalization;
using System.Text.Json.Nodes;

namespace Hexlords.Game;

/// <summary>
/// One reported event as it waits to be sent: this install's running number (the backend keeps one copy of each
/// number, so a batch sent twice stores nothing twice), the event's name, when it happened (UTC), the optional
/// value to sum and the parameters in the order the game gave them (numbers, booleans or strings).
/// </summary>
public sealed record AnalyticsEvent(long Seq, string Name, DateTime Time, double? Value, JsonObject Params)
{
    /// <summary>The parameter's value as text ("" when absent), for logs and tests.</summary>
    public string this[string key] => Params[key] is JsonValue value ? Text(value) : "";

    public JsonObject ToJson()
    {
        var json = new JsonObject
        {
            ["seq"] = Seq,
            ["name"] = Name,
            ["time"] = Time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
        };
        if (Value is double value)
        {
            json["value"] = value;
        }
        json["params"] = Params.DeepClone();
        return json;
    }

    /// <summary>An event read back from the queue file, or none when the entry is not one we wrote.</summary>
    public static AnalyticsEvent? FromJson(JsonNode? node)
    {
        if (node is not JsonObject json
            || json["seq"] is not JsonValue seqNode || !seqNode.TryGetValue(out long seq)
            || json["name"] is not JsonValue nameNode || !nameNode.TryGetValue(out string? name)
            || json["time"] is not JsonValue timeNode || !timeNode.TryGetValue(out string? timeText)
            || !DateTime.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime time)
            || json["params"] is not JsonObject parameters)
        {
            return null;
        }
        double? value = json["value"] is JsonValue v && v.TryGetValue(out double d) ? d : null;
        return new AnalyticsEvent(seq, name, time, value, (JsonObject)parameters.DeepClone());
    }

    private static string Text(JsonValue value)
    {
        if (value.TryGetValue(out string? s))
        {
            return s;
        }
        if (value.TryGetValue(out bool b))
        {
            return b ? "true" : "false";
        }
        return value.ToJsonString();
    }
}
