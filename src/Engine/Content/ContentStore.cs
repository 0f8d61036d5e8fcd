using System.Diagnostics.CodeAnalysis;

namespace Hexlords.Engine;

/// <summary>The content records a client has loaded, one per record type.</summary>
public sealed class ContentStore
{
    private readonly Dictionary<Type, object> mRecords = new();

    public ContentLoader Loader { get; } = new();

    /// <summary>Loads a file, checks it, and keeps the record (replacing one of the same type).</summary>
    public T Load<T>(string path) where T : class
    {
        T record = Loader.Load<T>(path);
        Add(record);
        return record;
    }

    public void Add<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        mRecords[typeof(T)] = record;
    }

    public T Get<T>() where T : class =>
        mRecords.TryGetValue(typeof(T), out object? record)
            ? (T)record
            : throw new KeyNotFoundException($"no {typeof(T).Name} content loaded");

    public bool TryGet<T>([NotNullWhen(true)] out T? record) where T : class
    {
        record = mRecords.TryGetValue(typeof(T), out object? value) ? (T)value : null;
        return record != null;
    }
}
