using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// A room on the relay: its members in join order, master, properties and live objects in creation order.
/// Membership, flags, properties and the set of objects change under the relay's lock and the room's
/// <see cref="Gate"/> together, so either is enough to read them; the master, object owners and the send
/// stamp change under the room's lock alone.
/// </summary>
internal sealed class RelayRoom
{
    /// <summary>The room's own lock: a remote call takes this one only.</summary>
    public object Gate { get; } = new();

    public RelayRoom(string name, string region, string version, int maxMembers, long sequence)
    {
        Name = name;
        Region = region;
        Version = version;
        MaxMembers = maxMembers;
        Sequence = sequence;
    }

    public string Name { get; }
    public string Region { get; }
    public string Version { get; }
    public int MaxMembers { get; }
    /// <summary>Creation order across the relay (oldest first among equals in random joins).</summary>
    public long Sequence { get; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public HashSet<string> LobbyKeys { get; } = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Hash, byte[] Bytes)> mListedValues = new(StringComparer.Ordinal);
    public List<RelayConnection> Members { get; } = new();
    public short Master { get; set; }
    private int mNextActorId = 1;
    public Dictionary<int, RelayObject> Objects { get; } = new();
    public long NextObjectSequence { get; set; }
    /// <summary>Bytes of the stored objects of the room.</summary>
    public long ObjectBytes { get; set; }

    public bool IsFull => Members.Count >= MaxMembers;

    /// <summary>
    /// Marks the members served by the call being forwarded (explicit lists may repeat ids). Unique across
    /// rooms too, by the room's sequence in the high half: a member that moved on never carries a stamp of its
    /// new room.
    /// </summary>
    public long NextSendStamp() => (Sequence << 32) | (uint)++mSendStamp;
    private long mSendStamp;

    /// <summary>
    /// The next actor id after the last one handed out, going round past the ceiling and skipping members'
    /// ids: churn never exhausts a room, and an id comes back only after every other one was used.
    /// </summary>
    public short AllocateActorId()
    {
        while (true)
        {
            int id = mNextActorId;
            mNextActorId = id >= ProtocolLimits.MAX_ACTOR_ID_16 ? 1 : id + 1;
            if (FindMember((short)id) == null)
            {
                return (short)id;
            }
        }
    }

    public RelayConnection? FindMember(short actorId)
    {
        foreach (RelayConnection member in Members)
        {
            if (member.ActorId == actorId)
            {
                return member;
            }
        }

        return null;
    }

    /// <summary>The member with the next higher actor id, wrapping to the lowest; null when nobody is left.</summary>
    public RelayConnection? NextMemberAfter(short actorId)
    {
        RelayConnection? next = null, lowest = null;
        foreach (RelayConnection member in Members)
        {
            if (member.ActorId > actorId && (next == null || member.ActorId < next.ActorId))
            {
                next = member;
            }

            if (lowest == null || member.ActorId < lowest.ActorId)
            {
                lowest = member;
            }
        }
        return next ?? lowest;
    }

    /// <summary>Bytes the properties take encoded (keys included): what every join and change carries.</summary>
    public int PropertyBytes { get; private set; }

    /// <summary>Recomputes what depends on the properties; call after every change to them or to the lobby keys.</summary>
    public void PropertiesChanged(WireWriter scratch)
    {
        mListedValues.Clear();
        foreach (string key in LobbyKeys)
        {
            if (Properties.TryGetValue(key, out object? value))
            {
                scratch.Reset();
                ValueCodec.Write(scratch, value);
                mListedValues[key] = (Hash(scratch.Written), scratch.ToArray());
            }
        }

        PropertyBytes = EncodedSize(scratch, Properties);
    }

    /// <summary>
    /// Whether the room lists the property with exactly this encoded value (a missing one counts as null).
    /// Random joins compare these bytes only: no values built, cost bounded by the property's size.
    /// </summary>
    public bool ListsValue(string key, ReadOnlySpan<byte> encoded, int hash)
    {
        if (!LobbyKeys.Contains(key))
        {
            return false;
        }

        return mListedValues.TryGetValue(key, out (int Hash, byte[] Bytes) mine)
            ? mine.Hash == hash && encoded.SequenceEqual(mine.Bytes)
            : encoded.Length == 1 && encoded[0] == (byte)ValueTag.Null;
    }

    /// <summary>A hash of an encoded value, so that most rooms are passed over without comparing their bytes.</summary>
    public static int Hash(ReadOnlySpan<byte> encoded)
    {
        var hash = new HashCode();
        hash.AddBytes(encoded);
        return hash.ToHashCode();
    }

    public static int EncodedSize(WireWriter scratch, IReadOnlyDictionary<string, object?> properties)
    {
        scratch.Reset();
        ValueCodec.WriteProperties(scratch, properties);
        return scratch.Length;
    }

    public Dictionary<string, object?> LobbyProperties()
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string key in LobbyKeys)
        {
            if (Properties.TryGetValue(key, out object? value))
            {
                listed[key] = value;
            }
        }

        return listed;
    }
}
