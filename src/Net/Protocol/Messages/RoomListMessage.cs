namespace Hexlords.Net;

/// <summary>The whole room list of the client's lobby (sent on joining the lobby and whenever it changes).</summary>
public sealed record RoomListMessage(RoomInfo[] Rooms)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)EventCode.RoomList);
        w.WriteUInt16((ushort)Rooms.Length);
        foreach (RoomInfo room in Rooms)
        {
            room.Write(w);
        }
    }

    public static RoomListMessage Read(ref WireReader r)
    {
        var rooms = new RoomInfo[r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 6)];
        for (int i = 0; i < rooms.Length; i++)
        {
            rooms[i] = RoomInfo.Read(ref r);
        }

        r.ExpectEnd();
        return new RoomListMessage(rooms);
    }
}
