using System.Diagnostics.CodeAnalysis;

namespace Hexlords.Engine;

/// <summary>
/// The single instances of one client by class: what the game's static <c>Get</c> accessors read, through
/// <see cref="App.Current"/>. Registering a second instance of a class replaces the first.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, object> mInstances = new();

    public void Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        mInstances[typeof(T)] = instance;
    }

    /// <summary>Forgets the instance, only if it is still the registered one.</summary>
    public void Unregister<T>(T instance) where T : class
    {
        if (mInstances.TryGetValue(typeof(T), out object? current) && ReferenceEquals(current, instance))
        {
            mInstances.Remove(typeof(T));
        }
    }

    /// <summary>The registered instance, or none.</summary>
    public T? Get<T>() where T : class => mInstances.TryGetValue(typeof(T), out object? instance) ? (T)instance : null;

    public bool TryGet<T>([NotNullWhen(true)] out T? instance) where T : class
    {
        instance = Get<T>();
        return instance != null;
    }

    /// <summary>The registered instance; throws when there is none.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} registered in this client");

    internal void Clear() => mInstances.Clear();
}
