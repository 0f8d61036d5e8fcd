namespace Hexlords.Net;

/// <summary>An event naming one actor: member joined, member left, master changed.</summary>
public sealed record ActorMessage(byte Code, short ActorId)
{
    public void Write(WireWriter w)
    {
        w.WriteByte(Code);
        w.WriteInt16(ActorId);
    }

    public static ActorMessage Read(byte code, ref WireReader r)
    {
        var m = new ActorMessage(code, r.ReadInt16());
        r.ExpectEnd();
        return m;
    }
}
