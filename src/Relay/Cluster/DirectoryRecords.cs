using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>A room as the directory lists it: where it lives and what a lobby shows of it.</summary>
internal sealed record DirectoryRoom(string Node, string Region, string Name, string Version, int Members, int MaxMembers,
    bool IsOpen, bool IsVisible, Dictionary<string, object?> LobbyProperties)
{
    public bool IsFull => Members >= MaxMembers;

    /// <summary>The record's bytes in Redis; the owner's name comes first, so a script can check who wrote it.</summary>
    public byte[] Encode()
    {
        var w = new WireWriter(256);
        w.WriteString(Node, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteString(Name, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteString(Version, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteByte((byte)Math.Min(Members, 255));
        w.WriteByte((byte)Math.Min(MaxMembers, 255));
        w.WriteByte((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0)));
        ValueCodec.WriteProperties(w, LobbyProperties);
        return w.ToArray();
    }

    /// <summary>The leading bytes of every record written by this node.</summary>
    public static byte[] OwnerPrefix(string node)
    {
        var w = new WireWriter(64);
        w.WriteString(node, ProtocolLimits.MAX_NAME_BYTES);
        return w.ToArray();
    }

    /// <summary>Null for bytes that are no record (another writer, another version of the format).</summary>
    public static DirectoryRoom? Decode(string region, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var r = new WireReader(bytes);
            string node = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
            string name = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
            string version = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
            int members = r.ReadByte(), max = r.ReadByte(), flags = r.ReadByte();
            Dictionary<string, object?> properties = ValueCodec.ReadProperties(ref r);
            r.ExpectEnd();
            return new DirectoryRoom(node, region, name, version, members, max, (flags & 1) != 0, (flags & 2) != 0, properties);
        }
        catch (MalformedPacketException)
        {
            return null;
        }
    }
}

/// <summary>A node as the directory lists it: where clients reach it and how loaded it is.</summary>
internal sealed record DirectoryNode(string Id, string Host, int Port, int Connections, int Rooms, int CpuPercent)
{
    public byte[] Encode()
    {
        var w = new WireWriter(128);
        w.WriteString(Id, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteString(Host, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteUInt16((ushort)Port);
        w.WriteInt32(Connections);
        w.WriteInt32(Rooms);
        w.WriteUInt16((ushort)Math.Clamp(CpuPercent, 0, ushort.MaxValue));
        return w.ToArray();
    }

    public static DirectoryNode? Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var r = new WireReader(bytes);
            var node = new DirectoryNode(r.ReadString(ProtocolLimits.MAX_NAME_BYTES), r.ReadString(ProtocolLimits.MAX_NAME_BYTES),
                r.ReadUInt16(), r.ReadInt32(), r.ReadInt32(), r.ReadUInt16());
            r.ExpectEnd();
            return node;
        }
        catch (MalformedPacketException)
        {
            return null;
        }
    }

    /// <summary>CPU figures closer than this count as equal: a redirect costs a round trip, noise must not cause one.</summary>
    public const int CPU_MARGIN_PERCENT = 20;

    /// <summary>
    /// Whether this node (with extra connections on the way to it) is less loaded than another: fewer
    /// connections; among equals clearly less CPU; then fewer rooms.
    /// </summary>
    public bool IsLessLoadedThan(DirectoryNode other, int extra = 0, int otherExtra = 0)
    {
        int mine = Connections + extra, theirs = other.Connections + otherExtra;
        if (mine != theirs)
        {
            return mine < theirs;
        }

        if (Math.Abs(CpuPercent - other.CpuPercent) > CPU_MARGIN_PERCENT)
        {
            return CpuPercent < other.CpuPercent;
        }

        return Rooms < other.Rooms;
    }
}

/// <summary>What the directory held at the last refresh, per region: every node's rooms and the live nodes.</summary>
internal sealed class DirectorySnapshot
{
    public static readonly DirectorySnapshot EMPTY = new(new(), new());

    public DirectorySnapshot(Dictionary<string, Dictionary<string, DirectoryRoom>> rooms, Dictionary<string, List<DirectoryNode>> nodes)
    {
        Rooms = rooms;
        Nodes = nodes;
    }

    public Dictionary<string, Dictionary<string, DirectoryRoom>> Rooms { get; }
    public Dictionary<string, List<DirectoryNode>> Nodes { get; }

    public DirectoryRoom? FindRoom(string region, string name) =>
        Rooms.TryGetValue(region, out Dictionary<string, DirectoryRoom>? rooms) && rooms.TryGetValue(name, out DirectoryRoom? room) ? room : null;

    public DirectoryNode? FindNode(string region, string id)
    {
        if (Nodes.TryGetValue(region, out List<DirectoryNode>? nodes))
        {
            foreach (DirectoryNode node in nodes)
            {
                if (node.Id == id)
                {
                    return node;
                }
            }
        }

        return null;
    }
}
