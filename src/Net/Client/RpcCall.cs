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

    public int ViewId { get; }
    public string Method { get; }
    public int SenderActorId { get; }
    /// <summary>Milliseconds on the relay's clock.</summary>
    public uint ServerTimestamp { get; }
    public object?[] Args { get; }

    public override string ToString() => $"{Method} on view {ViewId} from actor {SenderActorId}";
}
