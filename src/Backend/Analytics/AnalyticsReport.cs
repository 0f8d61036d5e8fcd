using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Analytics;

/// <summary>
/// The operator's view of the analytics: per UTC day and event name, how many were reported, by how many gamers,
/// the sum of their values, and a breakdown of each parameter — the count of each value for texts and booleans (the
/// <see cref="MAX_VALUES"/> most frequent, the rest together as "(other)") with the sum of the events' values for
/// each, so that "MoneySpent" shows the gold of each "Type"; count, sum, least and most for numbers.
/// Built from the rows one at a time, so the memory it needs depends on the distinct names and values, not on how
/// many events there are.
/// </summary>
internal sealed class AnalyticsReport
{
    public const int MAX_VALUES = 32;
    public const string OTHER = "(other)";

    private readonly SortedDictionary<(long Day, string Name), EventLine> mLines = new();

    public AnalyticsReport(DateOnly from, DateOnly to)
    {
        From = from;
        To = to;
    }

    public DateOnly From { get; }

    public DateOnly To { get; }

    public long Events { get; private set; }

    private sealed class EventLine
    {
        public long Count;
        public long Valued;
        public double Sum;
        public readonly HashSet<string> Gamers = new(StringComparer.Ordinal);
        public readonly SortedDictionary<string, ParamLine> Params = new(StringComparer.Ordinal);
    }

    private sealed class ParamLine
    {
        public readonly Dictionary<string, long> Values = new(StringComparer.Ordinal);
        public readonly Dictionary<string, double> ValueSums = new(StringComparer.Ordinal);
        public long Other;
        public double OtherSum;
        public long Numbers;
        public double Sum;
        public double Min = double.PositiveInfinity;
        public double Max = double.NegativeInfinity;
    }

    public void Add(long day, string name, string gamerId, double? value, string paramsJson)
    {
        Events++;
        if (!mLines.TryGetValue((day, name), out EventLine? line))
        {
            line = new EventLine();
            mLines[(day, name)] = line;
        }
        line.Count++;
        line.Gamers.Add(gamerId);
        if (value is double v)
        {
            line.Valued++;
            line.Sum += v;
        }
        if (JsonNode.Parse(paramsJson) is not JsonObject parameters)
        {
            return;
        }
        foreach ((string key, JsonNode? node) in parameters)
        {
            if (!line.Params.TryGetValue(key, out ParamLine? p))
            {
                p = new ParamLine();
                line.Params[key] = p;
            }
            if (node?.GetValueKind() == JsonValueKind.Number)
            {
                double d = node.GetValue<double>();
                p.Numbers++;
                p.Sum += d;
                p.Min = Math.Min(p.Min, d);
                p.Max = Math.Max(p.Max, d);
                continue;
            }
            string text = node?.GetValueKind() switch
            {
                JsonValueKind.String => node.GetValue<string>(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => "",
            };
            if (p.Values.TryGetValue(text, out long seen))
            {
                p.Values[text] = seen + 1;
                p.ValueSums[text] += value ?? 0;
            }
            else if (p.Values.Count < 4 * MAX_VALUES)
            {
                p.Values[text] = 1;
                p.ValueSums[text] = value ?? 0;
            }
            else
            {
                p.Other++;
                p.OtherSum += value ?? 0;
            }
        }
    }

    private static IEnumerable<(string Value, long Count, double Sum)> Breakdown(ParamLine p)
    {
        var sorted = p.Values.OrderByDescending(v => v.Value).ThenBy(v => v.Key, StringComparer.Ordinal).ToList();
        long other = p.Other + sorted.Skip(MAX_VALUES).Sum(v => v.Value);
        double otherSum = p.OtherSum + sorted.Skip(MAX_VALUES).Sum(v => p.ValueSums[v.Key]);
        foreach (KeyValuePair<string, long> v in sorted.Take(MAX_VALUES))
        {
            yield return (v.Key, v.Value, p.ValueSums[v.Key]);
        }
        if (other > 0)
        {
            yield return (OTHER, other, otherSum);
        }
    }

    public JsonObject ToJson()
    {
        var days = new JsonArray();
        foreach (IGrouping<long, KeyValuePair<(long Day, string Name), EventLine>> day in mLines.GroupBy(l => l.Key.Day))
        {
            var events = new JsonArray();
            foreach (KeyValuePair<(long Day, string Name), EventLine> entry in day)
            {
                EventLine line = entry.Value;
                var parameters = new JsonObject();
                foreach ((string key, ParamLine p) in line.Params)
                {
                    var param = new JsonObject();
                    if (p.Values.Count > 0 || p.Other > 0)
                    {
                        var values = new JsonObject();
                        var sums = new JsonObject();
                        foreach ((string value, long count, double sum) in Breakdown(p))
                        {
                            values[value] = count;
                            sums[value] = sum;
                        }
                        param["values"] = values;
                        if (line.Valued > 0)
                        {
                            param["sums"] = sums;
                        }
                    }
                    if (p.Numbers > 0)
                    {
                        param["numbers"] = new JsonObject { ["count"] = p.Numbers, ["sum"] = p.Sum, ["min"] = p.Min, ["max"] = p.Max };
                    }
                    parameters[key] = param;
                }
                var json = new JsonObject { ["name"] = entry.Key.Name, ["count"] = line.Count, ["gamers"] = line.Gamers.Count };
                if (line.Valued > 0)
                {
                    json["sum"] = line.Sum;
                }
                json["params"] = parameters;
                events.Add(json);
            }
            days.Add(new JsonObject { ["day"] = Day(day.Key), ["events"] = events });
        }
        return new JsonObject { ["from"] = Text(From), ["to"] = Text(To), ["events"] = Events, ["days"] = days };
    }

    /// <summary>The report as the operator command prints it.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Analytics events from {Text(From)} to {Text(To)} (UTC days): {Events} in all\n");
        foreach (IGrouping<long, KeyValuePair<(long Day, string Name), EventLine>> day in mLines.GroupBy(l => l.Key.Day))
        {
            text.Append('\n').Append(Day(day.Key)).Append('\n');
            foreach (KeyValuePair<(long Day, string Name), EventLine> entry in day)
            {
                EventLine line = entry.Value;
                text.Append(CultureInfo.InvariantCulture, $"  {entry.Key.Name,-28} {line.Count,7}  ({line.Gamers.Count} gamer{(line.Gamers.Count == 1 ? "" : "s")}");
                if (line.Valued > 0)
                {
                    text.Append(CultureInfo.InvariantCulture, $", sum {Number(line.Sum)}");
                }
                text.Append(")\n");
                foreach ((string key, ParamLine p) in line.Params)
                {
                    var parts = new List<string>();
                    parts.AddRange(Breakdown(p).Select(v => (v.Value.Length == 0 ? "\"\"" : Printable(v.Value)) + " " + v.Count.ToString(CultureInfo.InvariantCulture)
                        + (line.Valued > 0 ? " (sum " + Number(v.Sum) + ")" : "")));
                    if (p.Numbers > 0)
                    {
                        parts.Add(string.Create(CultureInfo.InvariantCulture, $"numbers {p.Numbers}: sum {Number(p.Sum)}, {Number(p.Min)}..{Number(p.Max)}"));
                    }
                    text.Append("      ").Append(key).Append(": ").Append(string.Join(", ", parts)).Append('\n');
                }
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// A value as the terminal may show it: control characters (a new line that would fake a report line, an escape
    /// sequence that would drive the operator's terminal) written as \uXXXX. Values are the players' own text.
    /// </summary>
    public static string Printable(string value)
    {
        if (!value.Any(char.IsControl))
        {
            return value;
        }
        var text = new StringBuilder(value.Length + 16);
        foreach (char c in value)
        {
            if (char.IsControl(c))
            {
                text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }

    private static string Day(long day) => Text(AnalyticsTable.DateOf(day));

    private static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Number(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}
