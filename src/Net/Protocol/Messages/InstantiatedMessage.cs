using System.Numerics;

namespace Hexlords.Net;

/// <summary>A networked object exists: who created it, who owns it, and everything needed to build the copy.</summary>
public sealed record InstantiatedMessage(int ViewId, short Creator, short Owner, string Template, Vector3 Position,
    float Rotation, bool IsRoomObject, object?[] Data)
{
    public void Write(WireWriter w)
    {
        WriteHeader(w, ViewId, Creator, Owner, Template, Position, Rotation, IsRoomObject);
        ValueCodec.WriteValues(w, Data);
    }

    /// <summary>Everything but the creation data, which the relay appends as the bytes it kept.</summary>
    public static void WriteHeader(WireWriter w, int viewId, short creator, short owner, string template,
        Vector3 position, float rotation, bool isRoomObject)
    {
        w.WriteByte((byte)EventCode.Instantiated);
        w.WriteInt32(viewId);
        w.WriteInt16(creator);
        w.WriteInt16(owner);
        w.WriteString(template, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteVector3(position);
        w.WriteFloat(rotation);
        w.WriteBool(isRoomObject);
    }

    public static InstantiatedMessage Read(ref WireReader r)
    {
        var m = new InstantiatedMessage(r.ReadInt32(), r.ReadInt16(), r.ReadInt16(), r.ReadString(ProtocolLimits.MAX_NAME_BYTES),
            r.ReadVector3(), r.ReadFiniteFloat(), r.ReadBool(), Array.Empty<object?>());
        m = m with { Data = ValueCodec.ReadValues(ref r) };
        r.ExpectEnd();
        return m;
    }
}
