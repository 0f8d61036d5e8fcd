namespace Hexlords.Net;

/// <summary>A packet carrying one name: join a room by name (operation), lobby joined with its region (event).</summary>
public sealed record NameMessage(byte Code, string Name)
{
    public void Write(WireWriter w)
    {
        w.WriteByte(Code);
        w.WriteString(Name, ProtocolLimits.MAX_NAME_BYTES);
    }

    public static NameMessage Read(byte code, ref WireReader r)
    {
        var m = new NameMessage(code, r.ReadString(ProtocolLimits.MAX_NAME_BYTES));
        r.ExpectEnd();
        return m;
    }
}
