namespace Hexlords.Game;

/// <summary>
/// What every remote-call handler learns besides the arguments: the sender's actor id as the relay stamped it
/// (check ids in the arguments against it), the relay's clock when the call was forwarded, and the view.
/// </summary>
public readonly struct MessageInfo
{
    public MessageInfo(int senderActorId, uint serverTimestamp, NetworkView view)
    {
        SenderActorId = senderActorId;
        ServerTimestamp = serverTimestamp;
        View = view;
    }

    public int SenderActorId { get; }
    /// <summary>Relay clock in milliseconds.</summary>
    public uint ServerTimestamp { get; }
    public double ServerTime => ServerTimestamp / 1000.0;
    public NetworkView View { get; }
}
