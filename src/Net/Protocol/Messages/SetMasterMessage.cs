namespace Hexlords.Net;

/// <summary>Make NewMaster the master client, only if ExpectedMaster still is (compare and set).</summary>
public sealed record SetMasterMessage(short NewMaster, short ExpectedMaster)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)OpCode.SetMaster);
        w.WriteInt16(NewMaster);
        w.WriteInt16(ExpectedMaster);
    }

    public static SetMasterMessage Read(ref WireReader r)
    {
        var m = new SetMasterMessage(r.ReadInt16(), r.ReadInt16());
        r.ExpectEnd();
        return m;
    }
}
