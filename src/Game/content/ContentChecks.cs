using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>The game's phrasing of its content checks; each problem reads on from the field's name.</summary>
internal static class ContentChecks
{
    public static void Check(this ContentErrors errors, string field, bool condition, string problem)
    {
        if (!condition)
        {
            errors.Add(field, problem);
        }
    }

    public static void Positive(this ContentErrors errors, string field, float value) =>
        errors.Check(field, value > 0f, "must be above 0");

    public static void NotNegative(this ContentErrors errors, string field, float value) =>
        errors.Check(field, value >= 0f, "must not be negative");

    /// <summary>Checks one record of a list and reports its problems under the record's own name.</summary>
    public static void CheckItem(this ContentErrors errors, string name, object item)
    {
        foreach (ContentError error in ContentLoader.Check(item))
        {
            errors.Add(error.Field.Length == 0 ? name : $"{name}.{error.Field}", error.Problem);
        }
    }
}
