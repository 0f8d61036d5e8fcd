using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>The handlers of one component class by message name, with the argument types each expects.</summary>
public abstract class RemoteCallTable
{
    private protected readonly Dictionary<string, RemoteCallEntry> mEntries = new(StringComparer.Ordinal);

    public bool Handles(string name) => mEntries.ContainsKey(name);

    public IEnumerable<string> Names => mEntries.Keys;

    /// <summary>The argument types of a message, or null when this table does not handle it.</summary>
    public IReadOnlyList<Type>? SignatureOf(string name) => mEntries.TryGetValue(name, out RemoteCallEntry? entry) ? entry.Types : null;

    internal bool TryGetEntry(string name, out RemoteCallEntry entry) => mEntries.TryGetValue(name, out entry!);

    /// <summary>Why the arguments do not fit the types (null when they do). typeof(object) accepts any value, null included.</summary>
    internal static string? Mismatch(IReadOnlyList<Type> types, object?[] args)
    {
        if (args.Length != types.Count)
        {
            return $"{args.Length} arguments, expected {types.Count}";
        }

        for (int i = 0; i < types.Count; i++)
        {
            if (types[i] == typeof(object))
            {
                continue;
            }
            // A byte payload: a byte array from the wire, a ByteSlice from an offline room that reuses its calls.
            if (types[i] == typeof(ReadOnlyMemory<byte>) && args[i] is byte[] or Hexlords.Net.ByteSlice)
            {
                continue;
            }

            if (args[i] == null)
            {
                return $"argument {i} is null, expected {types[i].Name}";
            }

            if (args[i]!.GetType() != types[i])
            {
                return $"argument {i} is {args[i]!.GetType().Name}, expected {types[i].Name}";
            }
        }
        return null;
    }
}

/// <summary>An entry of a table: argument types and the call into the component.</summary>
internal sealed record RemoteCallEntry(Type[] Types, Action<Component, object?[], MessageInfo> Invoke);
