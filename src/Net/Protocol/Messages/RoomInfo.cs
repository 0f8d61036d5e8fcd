/*
 * Encodes and decodes one room entry as bare fields without a leading code byte, since
 * RoomListMessage writes entries back to back behind its own code and count. Read takes the fields
 * in the order Write puts them and leaves the end-of-packet check to the caller, because another
 * entry may follow.
 */
namespace Hexlords.Net;

/// <summary>One entry of a lobby's room list.</summary>
public sealed record RoomInfo(string Name, int MemberCount, int MaxMembers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, object?> Properties)
{
    public bool IsFull => MemberCount >= MaxMembers;

    public void Write(WireWriter w)
    {
        w.WriteString(Name, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteByte((byte)MemberCount);
        w.WriteByte((byte)MaxMembers);
        // Bit 0 is open and bit 1 visible, so an open but hidden room sends 1 and 3 is the highest
        // valid value.
        w.WriteByte((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0)));
        ValueCodec.WriteProperties(w, Properties);
    }

    public static RoomInfo Read(ref WireReader r)
    {
        string name = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
        int members = r.ReadByte();
        int max = r.ReadByte();
        int flags = r.ReadByte();
        if (flags > 3)
        {
            throw new MalformedPacketException("room flags out of range");
        }

        return new RoomInfo(name, members, max, (flags & 1) != 0, (flags & 2) != 0, ValueCodec.ReadProperties(ref r));
    }

    public override string ToString() => $"{Name} {MemberCount}/{MaxMembers}{(IsOpen ? "" : " closed")}{(IsVisible ? "" : " hidden")}";
}
