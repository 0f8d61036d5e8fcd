/*
 * Checks the whole name list in one pass, handing each result to the given ContentErrors under the
 * entry's index, such as Names[3].
 */
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>Nicknames drawn for computer lords, from content/names.json: none empty, none twice, none too long.</summary>
public sealed class NameList : IValidatable
{
    public const int MAX_LENGTH = 16;

    public required List<string> Names { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Names), Names.Count >= Game.OFFLINE_COMPUTER_LORDS,
            $"must hold at least {Game.OFFLINE_COMPUTER_LORDS} names (one per computer lord of an offline match)");
        // Ignores case, as AIManager does when it compares worn nicknames: "Ann" and "ann" count
        // as the same name.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < Names.Count; i++)
        {
            // A null entry becomes "", so it fails the next check instead of throwing on Trim.
            string name = Names[i] ?? "";
            string field = $"Names[{i}]";
            errors.Check(field, name.Trim().Length > 0 && name.Trim() == name, "must not be empty nor start or end with a space");
            // Length counts UTF-16 units: 16 pass, 17 fail.
            errors.Check(field, name.Length <= MAX_LENGTH, $"must be at most {MAX_LENGTH} characters");
            errors.Check(field, seen.Add(name), $"\"{name}\" appears twice");
        }
    }
}
