using System.Globalization;

namespace Hexlords.Backend.Tests;

/// <summary>Reads values out of the Prometheus text format: the sum of the series of one name whose labels include the given ones.</summary>
internal static class PrometheusText
{
    public static double Value(string text, string name, params (string Label, string Value)[] labels)
    {
        double sum = 0;
        foreach (string line in text.Split('\n'))
        {
            if (line.StartsWith('#') || !line.StartsWith(name, StringComparison.Ordinal))
            {
                continue;
            }

            string rest = line[name.Length..];
            if (rest.Length == 0 || (rest[0] != '{' && rest[0] != ' '))
            {
                continue;
            }

            string labelText = rest[0] == '{' ? rest[1..rest.IndexOf('}')] : "";
            if (!labels.All(l => labelText.Contains(l.Label + "=\"" + l.Value + "\"", StringComparison.Ordinal)))
            {
                continue;
            }

            string value = rest[(rest.LastIndexOf(' ') + 1)..];
            sum += double.Parse(value, CultureInfo.InvariantCulture);
        }
        return sum;
    }

    /// <summary>Whether any series of that name appears.</summary>
    public static bool Has(string text, string name) =>
        text.Split('\n').Any(l => !l.StartsWith('#') && l.StartsWith(name, StringComparison.Ordinal) && l.Length > name.Length && (l[name.Length] == '{' || l[name.Length] == ' '));
}
