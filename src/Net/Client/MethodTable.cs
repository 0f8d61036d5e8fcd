namespace Hexlords.Net;

/// <summary>
/// The shared table of remote-call names: a call travels with the index of its name. Every client of a game
/// version must build it from the same list in the same order. Index 0 names nothing.
/// </summary>
public sealed class MethodTable
{
    private readonly string[] mNames;
    private readonly Dictionary<string, ushort> mIndices = new(StringComparer.Ordinal);

    public MethodTable(IEnumerable<string> names)
    {
        var list = new List<string> { "" };
        foreach (string name in names)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException("a remote-call name is empty");
            }

            if (!mIndices.TryAdd(name, (ushort)list.Count))
            {
                throw new ArgumentException($"remote-call name \"{name}\" is listed twice");
            }

            list.Add(name);
            if (list.Count > ushort.MaxValue)
            {
                throw new ArgumentException("too many remote-call names");
            }
        }
        mNames = list.ToArray();
    }

    public int Count => mNames.Length - 1;

    /// <summary>The index of a name, or 0 when the table lacks it.</summary>
    public ushort IndexOf(string name) => mIndices.TryGetValue(name, out ushort index) ? index : (ushort)0;

    public bool TryGetName(ushort index, out string name)
    {
        if (index == 0 || index >= mNames.Length)
        {
            name = "";
            return false;
        }
        name = mNames[index];
        return true;
    }
}
