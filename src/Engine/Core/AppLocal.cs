using System.Runtime.CompilerServices;

namespace Hexlords.Engine;

/// <summary>
/// A "static" value that each client keeps for itself. Declare it once, read-only, where the game would have a
/// static field, and go through <see cref="Value"/>, which resolves through <see cref="App.Current"/>:
/// <code>private static readonly AppLocal&lt;float&gt; sLastAskForSync = new(0f);
/// sLastAskForSync.Value = App.Current.Time.RealTimeSinceStartup;</code>
/// Each client starts from the initial value (or a fresh one from the factory).
/// </summary>
public sealed class AppLocal<T>
{
    private readonly T mInitial;
    private readonly Func<T>? mFactory;

    public AppLocal(T initial = default!)
    {
        mInitial = initial;
    }

    /// <summary>Each client gets its own value from <paramref name="factory"/> (lists, dictionaries).</summary>
    public AppLocal(Func<T> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        mInitial = default!;
        mFactory = factory;
    }

    /// <summary>The current client's value.</summary>
    public T Value
    {
        get => Slot(App.RequireCurrent()).Value!;
        set => Slot(App.RequireCurrent()).Value = value;
    }

    public T Get(App app) => Slot(app).Value!;

    public void Set(App app, T value) => Slot(app).Value = value;

    private StrongBox<T> Slot(App app)
    {
        Dictionary<object, object> locals = app.Locals;
        if (!locals.TryGetValue(this, out object? slot))
        {
            slot = new StrongBox<T>(mFactory != null ? mFactory() : mInitial);
            locals.Add(this, slot);
        }
        return (StrongBox<T>)slot;
    }
}
