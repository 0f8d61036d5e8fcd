using Hexlords.Engine;

namespace Hexlords.Testing;

/// <summary>One client of a <see cref="Harness"/>: its <see cref="Engine.App"/>, scripted input and captured log.</summary>
public sealed class TestClient
{
    internal TestClient(int index, App app, ScriptedInput input, CaptureLogSink log)
    {
        Index = index;
        App = app;
        Input = input;
        Log = log;
    }

    /// <summary>0 for the first client, 1 for the second, …</summary>
    public int Index { get; }

    public string Name => App.Name;

    public App App { get; }

    public ScriptedInput Input { get; }

    /// <summary>Every line this client logged.</summary>
    public CaptureLogSink Log { get; }

    /// <summary>Runs code as this client (its singletons, app-local values and scene).</summary>
    public void Run(Action action)
    {
        using AppScope scope = App.Enter();
        action();
    }

    public T Run<T>(Func<T> function)
    {
        using AppScope scope = App.Enter();
        return function();
    }

    public override string ToString() => Name;
}
