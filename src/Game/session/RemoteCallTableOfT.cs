using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The remote calls of component class T, built once into a static field; no reflection at dispatch:
/// <code>
/// private static readonly RemoteCallTable&lt;Player&gt; CALLS = new RemoteCallTable&lt;Player&gt;()
///     .On&lt;short, short, short[], short&gt;("AddSoldiers", (p, type, count, ids, skin, info) =&gt; p.AddSoldiers(type, count, ids, skin))
///     .On&lt;short&gt;("AskForSync", (p, asker, info) =&gt; p.AskForSync(asker, info));
/// </code>
/// Argument types are the wire's: short, int, byte, float, bool, string and their arrays, object?[] for a
/// mixed array, object for "any value". A call whose arguments do not match is logged and dropped.
/// </summary>
public sealed class RemoteCallTable<T> : RemoteCallTable where T : Component
{
    /// <summary>Any layout: the types are checked, then the handler reads the arguments itself.</summary>
    public RemoteCallTable<T> On(string name, Type[] types, Action<T, object?[], MessageInfo> handler) =>
        Add(name, types, (c, a, i) => handler((T)c, a, i));

    public RemoteCallTable<T> On(string name, Action<T, MessageInfo> handler) =>
        Add(name, Type.EmptyTypes, (c, _, i) => handler((T)c, i));

    public RemoteCallTable<T> On<A>(string name, Action<T, A, MessageInfo> handler) =>
        Add(name, new[] { typeof(A) }, (c, a, i) => handler((T)c, (A)a[0]!, i));

    /// <summary>
    /// One byte payload (it travels as a byte array), read as a span: a byte array from the wire or, offline, a
    /// pooled ByteSlice, so that a call to itself allocates nothing. The span is valid during the handler only.
    /// </summary>
    public RemoteCallTable<T> OnBytes(string name, Action<T, ReadOnlySpan<byte>, MessageInfo> handler) =>
        Add(name, new[] { typeof(ReadOnlyMemory<byte>) },
            (c, a, i) => handler((T)c, a[0] is Hexlords.Net.ByteSlice slice ? slice.Span : (byte[])a[0]!, i));

    public RemoteCallTable<T> On<A, B>(string name, Action<T, A, B, MessageInfo> handler) =>
        Add(name, new[] { typeof(A), typeof(B) }, (c, a, i) => handler((T)c, (A)a[0]!, (B)a[1]!, i));

    public RemoteCallTable<T> On<A, B, C>(string name, Action<T, A, B, C, MessageInfo> handler) =>
        Add(name, new[] { typeof(A), typeof(B), typeof(C) }, (c, a, i) => handler((T)c, (A)a[0]!, (B)a[1]!, (C)a[2]!, i));

    public RemoteCallTable<T> On<A, B, C, D>(string name, Action<T, A, B, C, D, MessageInfo> handler) =>
        Add(name, new[] { typeof(A), typeof(B), typeof(C), typeof(D) },
            (c, a, i) => handler((T)c, (A)a[0]!, (B)a[1]!, (C)a[2]!, (D)a[3]!, i));

    public RemoteCallTable<T> On<A, B, C, D, E>(string name, Action<T, A, B, C, D, E, MessageInfo> handler) =>
        Add(name, new[] { typeof(A), typeof(B), typeof(C), typeof(D), typeof(E) },
            (c, a, i) => handler((T)c, (A)a[0]!, (B)a[1]!, (C)a[2]!, (D)a[3]!, (E)a[4]!, i));

    public RemoteCallTable<T> On<A, B, C, D, E, F>(string name, Action<T, A, B, C, D, E, F, MessageInfo> handler) =>
        Add(name, new[] { typeof(A), typeof(B), typeof(C), typeof(D), typeof(E), typeof(F) },
            (c, a, i) => handler((T)c, (A)a[0]!, (B)a[1]!, (C)a[2]!, (D)a[3]!, (E)a[4]!, (F)a[5]!, i));

    private RemoteCallTable<T> Add(string name, Type[] types, Action<Component, object?[], MessageInfo> invoke)
    {
        if (!mEntries.TryAdd(name, new RemoteCallEntry(types, invoke)))
        {
            throw new ArgumentException($"{typeof(T).Name} handles \"{name}\" twice");
        }

        return this;
    }
}
