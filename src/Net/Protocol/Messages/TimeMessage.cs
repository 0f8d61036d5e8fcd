namespace Hexlords.Net;

/// <summary>Ping (operation: the client's clock) and pong (event: that clock echoed and the relay's clock), in milliseconds.</summary>
public sealed record TimeMessage(byte Code, uint ClientTime, uint ServerTime)
{
    public void Write(WireWriter w)
    {
        w.WriteByte(Code);
        w.WriteUInt32(ClientTime);
        if (Code == (byte)EventCode.Pong)
        {
            w.WriteUInt32(ServerTime);
        }
    }

    public static TimeMessage Read(byte code, ref WireReader r)
    {
        uint client = r.ReadUInt32();
        uint server = code == (byte)EventCode.Pong ? r.ReadUInt32() : 0;
        r.ExpectEnd();
        return new TimeMessage(code, client, server);
    }
}
