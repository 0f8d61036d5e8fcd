namespace Hexlords.Net;

/// <summary>
/// The room asked for (a join by name, or a create) lives, or is to live, on another relay node: connect there
/// and say hello with the ticket, which carries the operation; the node answers it as if it had been sent there.
/// </summary>
public sealed record RedirectMessage(OpCode Operation, string Host, ushort Port, byte[] Ticket)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)EventCode.Redirect);
        w.WriteByte((byte)Operation);
        w.WriteString(Host, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteUInt16(Port);
        WriteTicket(w, Ticket);
    }

    public static RedirectMessage Read(ref WireReader r)
    {
        var operation = (OpCode)r.ReadByte();
        if (operation is not (OpCode.JoinRoom or OpCode.CreateRoom))
        {
            throw new MalformedPacketException($"redirect of {operation}");
        }

        var m = new RedirectMessage(operation, r.ReadString(ProtocolLimits.MAX_NAME_BYTES), r.ReadUInt16(), ReadTicket(ref r));
        if (m.Port == 0)
        {
            throw new MalformedPacketException("redirect to port 0");
        }

        r.ExpectEnd();
        return m;
    }

    public static void WriteTicket(WireWriter w, ReadOnlySpan<byte> ticket)
    {
        if (ticket.Length > ProtocolLimits.MAX_TICKET_BYTES)
        {
            throw new ArgumentException($"ticket of {ticket.Length} bytes, at most {ProtocolLimits.MAX_TICKET_BYTES}");
        }

        w.WriteUInt16((ushort)ticket.Length);
        w.WriteBytes(ticket);
    }

    public static byte[] ReadTicket(ref WireReader r)
    {
        int length = r.ReadUInt16();
        if (length == 0 || length > ProtocolLimits.MAX_TICKET_BYTES)
        {
            throw new MalformedPacketException($"ticket of {length} bytes");
        }

        return r.ReadSpan(length).ToArray();
    }
}
