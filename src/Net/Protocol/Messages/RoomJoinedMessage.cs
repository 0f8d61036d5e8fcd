/*
 * Encodes and decodes the event that puts a client in a room. Write starts with the event code,
 * while Read expects that byte to be consumed already and takes the remaining fields in the same
 * order. Properties and members each carry their own count, so a change to either encoding shifts
 * everything after it.
 */
namespace Hexlords.Net;

/// <summary>The client is in a room: its own actor id, the master, the room's state and every member in join order.</summary>
public sealed record RoomJoinedMessage(string Name, short ActorId, short MasterId, int MaxMembers, bool IsOpen,
    bool IsVisible, IReadOnlyDictionary<string, object?> Properties, short[] Members)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)EventCode.RoomJoined);
        w.WriteString(Name, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteInt16(ActorId);
        w.WriteInt16(MasterId);
        w.WriteByte((byte)MaxMembers);
        w.WriteByte((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0)));
        ValueCodec.WriteProperties(w, Properties);
        ShortArrays.Write(w, Members);
    }

    public static RoomJoinedMessage Read(ref WireReader r)
    {
        string name = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
        short actor = r.ReadInt16();
        short master = r.ReadInt16();
        int max = r.ReadByte();
        int flags = r.ReadByte();
        // Only bits 0 (open) and 1 (visible) are defined, so 4 or more is rejected before the
        // properties are decoded.
        if (flags > 3)
        {
            throw new MalformedPacketException("room flags out of range");
        }

        Dictionary<string, object?> properties = ValueCodec.ReadProperties(ref r);
        short[] members = ShortArrays.Read(ref r, ProtocolLimits.MAX_ROOM_MEMBERS);
        // Bytes left after the member list mean the layouts disagree, so this must stay the last
        // read.
        r.ExpectEnd();
        return new RoomJoinedMessage(name, actor, master, max, (flags & 1) != 0, (flags & 2) != 0, properties, members);
    }
}
