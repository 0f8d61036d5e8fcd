using System.Numerics;

namespace Hexlords.Net;

/// <summary>
/// Create a networked object on every other client: view id from the sender's range, template name, position,
/// rotation and creation data; a room object belongs to the master instead of its creator.
/// </summary>
public sealed record InstantiateMessage(int ViewId, string Template, Vector3 Position, float Rotation, object?[] Data, bool IsRoomObject)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)OpCode.Instantiate);
        w.WriteInt32(ViewId);
        w.WriteString(Template, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteVector3(Position);
        w.WriteFloat(Rotation);
        w.WriteBool(IsRoomObject);
        ValueCodec.WriteValues(w, Data);
    }

    public static InstantiateMessage Read(ref WireReader r)
    {
        var m = new InstantiateMessage(r.ReadInt32(), r.ReadString(ProtocolLimits.MAX_NAME_BYTES), r.ReadVector3(),
            r.ReadFiniteFloat(), Array.Empty<object?>(), false);
        m = m with { IsRoomObject = r.ReadBool(), Data = ValueCodec.ReadValues(ref r) };
        r.ExpectEnd();
        return m;
    }

    /// <summary>The relay's reading: the creation data stays encoded (checked, kept as bytes, replayed as they came).</summary>
    public static InstantiateMessage ReadKeepingData(ref WireReader r, out ReadOnlySpan<byte> data)
    {
        var m = new InstantiateMessage(r.ReadInt32(), r.ReadString(ProtocolLimits.MAX_NAME_BYTES), r.ReadVector3(),
            r.ReadFiniteFloat(), Array.Empty<object?>(), r.ReadBool());
        data = r.ReadRest();
        var check = new WireReader(data);
        ValueCodec.SkipValues(ref check);
        check.ExpectEnd();
        return m;
    }
}
