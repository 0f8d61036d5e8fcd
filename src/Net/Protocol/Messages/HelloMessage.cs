namespace Hexlords.Net;

/// <summary>First packet of a client: protocol number, the game's version string and the wanted region ("" = the relay's default).</summary>
public sealed record HelloMessage(ushort ProtocolVersion, string GameVersion, string Region)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)OpCode.Hello);
        w.WriteUInt16(ProtocolVersion);
        w.WriteString(GameVersion, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteString(Region, ProtocolLimits.MAX_NAME_BYTES);
    }

    public static HelloMessage Read(ref WireReader r)
    {
        var m = new HelloMessage(r.ReadUInt16(), r.ReadString(ProtocolLimits.MAX_NAME_BYTES), r.ReadString(ProtocolLimits.MAX_NAME_BYTES));
        r.ExpectEnd();
        return m;
    }
}
