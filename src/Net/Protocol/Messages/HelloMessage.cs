namespace Hexlords.Net;

/// <summary>
/// First packet of a client: protocol number, the game's version string, the wanted region ("" = the relay's
/// default) and, after a redirect, the ticket another relay node gave it (opaque to the client; none otherwise).
/// </summary>
public sealed record HelloMessage(ushort ProtocolVersion, string GameVersion, string Region, byte[]? Ticket = null)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)OpCode.Hello);
        w.WriteUInt16(ProtocolVersion);
        w.WriteString(GameVersion, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteString(Region, ProtocolLimits.MAX_NAME_BYTES);
        if (Ticket is { Length: > 0 } ticket)
        {
            RedirectMessage.WriteTicket(w, ticket);
        }
    }

    public static HelloMessage Read(ref WireReader r)
    {
        var m = new HelloMessage(r.ReadUInt16(), r.ReadString(ProtocolLimits.MAX_NAME_BYTES), r.ReadString(ProtocolLimits.MAX_NAME_BYTES));
        // The ticket is optional: a hello without one ends after the region.
        if (r.Remaining > 0)
        {
            m = m with { Ticket = RedirectMessage.ReadTicket(ref r) };
        }

        r.ExpectEnd();
        return m;
    }
}
