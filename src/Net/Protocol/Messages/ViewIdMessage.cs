namespace Hexlords.Net;

/// <summary>A packet naming one view: destroy and take over (operations), destroyed (event).</summary>
public sealed record ViewIdMessage(byte Code, int ViewId)
{
    public void Write(WireWriter w)
    {
        w.WriteByte(Code);
        w.WriteInt32(ViewId);
    }

    public static ViewIdMessage Read(byte code, ref WireReader r)
    {
        var m = new ViewIdMessage(code, r.ReadInt32());
        r.ExpectEnd();
        return m;
    }
}
