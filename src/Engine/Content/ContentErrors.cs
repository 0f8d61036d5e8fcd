namespace Hexlords.Engine;

/// <summary>Collects the problems of a record during validation; field names are relative to the record.</summary>
public sealed class ContentErrors
{
    private readonly List<ContentError> mErrors = new();
    private string mPrefix = "";

    public IReadOnlyList<ContentError> All => mErrors;

    public bool Any => mErrors.Count > 0;

    /// <summary>Reports a problem with a field of the record being validated.</summary>
    public void Add(string field, string problem) =>
        mErrors.Add(new ContentError(mPrefix.Length == 0 ? field : field.Length == 0 ? mPrefix : $"{mPrefix}.{field}", problem));

    internal string Prefix
    {
        get => mPrefix;
        set => mPrefix = value;
    }
}
