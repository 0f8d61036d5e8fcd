/*
 * Write and Read go through the same fields in the same order, so a change of order or width must
 * be made in both. Write puts the op code first, but Read starts at the name, so its caller must
 * have consumed that byte.
 */
namespace Hexlords.Net;

/// <summary>Create a room and join it as its first member and master. MaxMembers 0 = the relay's ceiling.</summary>
public sealed record CreateRoomMessage(string Name, int MaxMembers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, object?> Properties, string[] LobbyKeys)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)OpCode.CreateRoom);
        w.WriteString(Name, ProtocolLimits.MAX_NAME_BYTES);
        // The limit has one byte on the wire, so it must lie within 0 to 255.
        w.WriteByte((byte)MaxMembers);
        w.WriteByte((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0)));
        ValueCodec.WriteProperties(w, Properties);
        w.WriteByte((byte)LobbyKeys.Length);
        foreach (string key in LobbyKeys)
        {
            w.WriteString(key, ProtocolLimits.MAX_NAME_BYTES);
        }
    }

    public static CreateRoomMessage Read(ref WireReader r)
    {
        string name = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
        int max = r.ReadByte();
        int flags = r.ReadByte();
        // Bit 0 is open and bit 1 visible, so 3 is the highest valid value; an open but hidden
        // room sends 1.
        if (flags > 3)
        {
            throw new MalformedPacketException("room flags out of range");
        }

        Dictionary<string, object?> properties = ValueCodec.ReadProperties(ref r);
        int keyCount = r.ReadByte();
        if (keyCount > ProtocolLimits.MAX_PROPERTIES)
        {
            throw new MalformedPacketException("too many lobby keys");
        }

        string[] keys = new string[keyCount];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
        }

        r.ExpectEnd();
        return new CreateRoomMessage(name, max, (flags & 1) != 0, (flags & 2) != 0, properties, keys);
    }
}
