namespace Hexlords.Net;

/// <summary>
/// A remote call as it arrived: the view, the method, the sender's actor id as stamped by the relay (never
/// taken from the packet), the relay's clock when it forwarded the call, and the decoded arguments.
/// </summary>
public sealed class RpcCall
{
    public RpcCall(int viewId, string method, int senderActorId, uint serverTimestamp, object?[] args)
    {
        ViewId = viewId;
        Method = method;
        SenderActorId = senderActorId;
        ServerTimestamp = serverTimestamp;
        Args = args;
    }

    public int ViewId { get; private set; }
    public string Method { get; private set; }
    public int SenderActorId { get; private set; }
    /// <summary>Milliseconds on the relay's clock.</summary>
    public uint ServerTimestamp { get; private set; }
    public object?[] Args { get; private set; }

    // Offline calls are pooled when the client reuses delivered calls.
    internal void Reset(int viewId, string method, int senderActorId, uint serverTimestamp, object?[] args)
    {
        ViewId = viewId;
        Method = method;
        SenderActorId = senderActorId;
        ServerTimestamp = serverTimestamp;
        Args = args;
    }

    public override string ToString() => $"{Method} on view {ViewId} from actor {SenderActorId}";
}
