using Hexlords.Engine;

namespace Hexlords.Game.Tests.Session;

/// <summary>A networked test object: records its creation data at Awake and every call it handles.</summary>
public sealed class Beacon : Component, IRemoteCallHandler
{
    public const string TEMPLATE = "Beacon";

    private static readonly RemoteCallTable<Beacon> CALLS = new RemoteCallTable<Beacon>()
        .On<string>("Hello", (b, text, info) => b.Calls.Add($"Hello {text} from {info.SenderActorId}"))
        .On<short, int[]>("Move", (b, id, positions, info) => b.Calls.Add($"Move {id} {positions.Length}"))
        .On("Boom", (b, info) => throw new InvalidOperationException("boom"))
        .On<short>("AskForSync", (b, asker, info) =>
        {
            // The standard check: an id in the arguments must be the sender the relay stamped.
            if (asker == info.SenderActorId)
            {
                b.Calls.Add($"AskForSync {asker}");
            }
        });

    public RemoteCallTable RemoteCalls => CALLS;

    public List<string> Calls { get; } = new();

    /// <summary>What the view held when this component woke.</summary>
    public object?[]? DataAtAwake { get; private set; }
    public int ViewIdAtAwake { get; private set; }

    protected override void Awake()
    {
        NetworkView view = GetComponent<NetworkView>()!;
        DataAtAwake = view.InstantiationData;
        ViewIdAtAwake = view.ViewId;
    }
}
