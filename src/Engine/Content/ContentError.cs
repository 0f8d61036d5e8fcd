namespace Hexlords.Engine;

/// <summary>
/// One problem of a content file: the field (a path such as "Soldiers[2].Speed") and what is wrong. A problem
/// written in lower case ("must be above 0") reads on from the field's name; a sentence of its own ("The field
/// Speed must be …") follows a colon.
/// </summary>
public readonly record struct ContentError(string Field, string Problem)
{
    public override string ToString() =>
        Field.Length == 0 ? Problem
        : Problem.Length > 0 && char.IsLower(Problem[0]) ? $"{Field} {Problem}"
        : $"{Field}: {Problem}";
}
