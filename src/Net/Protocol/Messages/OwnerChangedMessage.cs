namespace Hexlords.Net;

/// <summary>A view has a new owner (take-over by the master).</summary>
public sealed record OwnerChangedMessage(int ViewId, short Owner)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)EventCode.OwnerChanged);
        w.WriteInt32(ViewId);
        w.WriteInt16(Owner);
    }

    public static OwnerChangedMessage Read(ref WireReader r)
    {
        var m = new OwnerChangedMessage(r.ReadInt32(), r.ReadInt16());
        r.ExpectEnd();
        return m;
    }
}
