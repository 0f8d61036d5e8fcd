namespace Hexlords.Net;

/// <summary>
/// Operation: merge properties into the room (a null value removes the key) and optionally change its flags.
/// Event: the room's complete properties and flags after a change.
/// </summary>
public sealed record RoomPropertiesMessage(byte Code, IReadOnlyDictionary<string, object?> Properties, bool? IsOpen, bool? IsVisible)
{
    public void Write(WireWriter w)
    {
        w.WriteByte(Code);
        ValueCodec.WriteProperties(w, Properties);
        w.WriteByte(EncodeFlag(IsOpen));
        w.WriteByte(EncodeFlag(IsVisible));
    }

    public static RoomPropertiesMessage Read(byte code, ref WireReader r)
    {
        Dictionary<string, object?> properties = ValueCodec.ReadProperties(ref r);
        var m = new RoomPropertiesMessage(code, properties, DecodeFlag(r.ReadByte()), DecodeFlag(r.ReadByte()));
        r.ExpectEnd();
        return m;
    }

    private static byte EncodeFlag(bool? flag) => flag switch { null => 0, false => 1, true => 2 };

    private static bool? DecodeFlag(byte b) => b switch
    {
        0 => null,
        1 => false,
        2 => true,
        _ => throw new MalformedPacketException("flag out of range"),
    };
}
