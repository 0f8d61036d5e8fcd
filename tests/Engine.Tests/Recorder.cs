/*
 * Gives the other tests a component whose hooks leave a trace: each override passes its name to
 * Note, which adds a line to Journal. Tests hand the same list to several recorders and tell them
 * apart by Label, so one list shows the order across components.
 */
namespace Hexlords.Engine.Tests;

/// <summary>A component that writes every hook it hears into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    /// <summary>
    /// Lets a test run code inside the frame, for example to destroy objects or to throw.
    /// </summary>
    public Action<Recorder>? OnUpdate { get; set; }

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        // The line is written before the callback runs, so it is there even if the callback
        // throws, and it precedes hooks that the callback sets off.
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnBecameVisible() => Note("Visible");

    protected internal override void OnBecameInvisible() => Note("Invisible");

    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");

    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    protected internal override void OnContactEnter(Component other) => Note($"Contact({other.GameObject.Name})");

    protected internal override void OnTriggerEnter(Component other) => Note($"Trigger({other.GameObject.Name})");
}
