namespace Hexlords.Engine;

/// <summary>One problem of a content file: the field (a path such as "Soldiers[2].Speed") and what is wrong.</summary>
public readonly record struct ContentError(string Field, string Problem)
{
    public override string ToString() => Field.Length == 0 ? Problem : $"{Field}: {Problem}";
}
