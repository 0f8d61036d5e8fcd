/*
 * Turns JSON nodes into checked C# values, throwing the error built by Bad at the first rule a
 * field breaks. The Optional readers treat an absent field and an explicit JSON null alike,
 * because the JsonObject indexer gives null for both. String and OptionalInteger build on the
 * other readers, so the type and range rules stay in one place.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Hexlords.Backend;

/// <summary>Typed, bounded reads of request fields; anything else is a 400 naming the field.</summary>
internal static partial class JsonArgs
{
    // \z, not $: "$" also matches before a final newline, which would let "Gems\n" pass as a name.
    [GeneratedRegex("^[A-Za-z0-9_.\\-]{1,64}\\z")]
    private static partial Regex NameRegex();

    public static bool IsName(string s) => NameRegex().IsMatch(s);

    public static string Name(string value, string field)
    {
        if (!IsName(value))
        {
            throw Bad(field, "must be 1 to 64 letters, digits, '_', '.' or '-'");
        }

        return value;
    }

    /// <summary>
    /// Returns null when there is no value, but an empty string passes through as it is. The length
    /// counts UTF-16 units, so an emoji outside the basic plane counts as two.
    /// </summary>
    public static string? OptionalString(JsonObject o, string field, int maxLength)
    {
        JsonNode? node = o[field];
        if (node == null)
        {
            return null;
        }

        if (node.GetValueKind() != JsonValueKind.String)
        {
            throw Bad(field, "must be a string");
        }

        string s = node.GetValue<string>();
        if (s.Length > maxLength)
        {
            throw Bad(field, "is longer than " + maxLength + " characters");
        }

        return s;
    }

    public static string String(JsonObject o, string field, int maxLength) =>
        OptionalString(o, field, maxLength) ?? throw Bad(field, "is missing");

    public static long? OptionalInteger(JsonObject o, string field, long min, long max) =>
        o[field] == null ? null : Integer(o[field], field, min, max);

    /// <summary>
    /// Takes the node itself, so it also serves values that are not direct fields of an object; the
    /// field name is used only in the error.
    /// </summary>
    public static long Integer(JsonNode? node, string field, long min, long max)
    {
        if (node == null)
        {
            throw Bad(field, "is missing");
        }

        // 3.0 does not read as a long, so it is tried as a double: it equals its floor and, if
        // within the bounds, returns 3. 3.5 differs from its floor 3 and is refused.
        if (node.GetValueKind() != JsonValueKind.Number || !node.AsValue().TryGetValue<long>(out long v))
        {
            // Whole numbers written with a fraction part (3.0) are accepted; 3.5 is not.
            if (node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue<double>(out double d)
                && d == Math.Floor(d) && d >= min && d <= max)
            {
                return (long)d;
            }

            throw Bad(field, "must be a whole number");
        }
        if (v < min || v > max)
        {
            throw Bad(field, "must lie between " + min + " and " + max);
        }

        return v;
    }

    /// <summary>
    /// Absent means false; the string "true" or the number 1 is refused, not converted.
    /// </summary>
    public static bool OptionalBool(JsonObject o, string field)
    {
        JsonNode? node = o[field];
        if (node == null)
        {
            return false;
        }

        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(field, "must be true or false"),
        };
    }

    /// <summary>
    /// The object returned is the node still attached to its parent, so it must be cloned before
    /// being added to another JSON tree.
    /// </summary>
    public static JsonObject OptionalObject(JsonObject o, string field) =>
        o[field] switch
        {
            null => new JsonObject(),
            JsonObject inner => inner,
            _ => throw Bad(field, "must be an object"),
        };

    /// <summary>
    /// Returns the error instead of throwing it, so callers can write it in throw expressions.
    /// </summary>
    public static ApiError Bad(string field, string what) =>
        new(400, "BadParameter", "\"" + field + "\" " + what, new JsonObject { ["field"] = field });
}
