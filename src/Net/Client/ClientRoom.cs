namespace Hexlords.Net;

/// <summary>The room this client is in, as the relay last described it.</summary>
public sealed class ClientRoom
{
    private readonly List<int> mMembers = new();
    private readonly Dictionary<string, object?> mProperties = new(StringComparer.Ordinal);

    internal ClientRoom(string name, int maxMembers, bool isOpen, bool isVisible, int masterActorId, bool isOffline)
    {
        Name = name;
        MaxMembers = maxMembers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        MasterActorId = masterActorId;
        IsOffline = isOffline;
    }

    public string Name { get; }
    public int MaxMembers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool IsOffline { get; }
    public int MasterActorId { get; internal set; }

    /// <summary>Actor ids of the members in the order they joined (this client included).</summary>
    public IReadOnlyList<int> Members => mMembers;

    public IReadOnlyDictionary<string, object?> Properties => mProperties;

    public bool HasMember(int actorId) => mMembers.Contains(actorId);

    /// <summary>The member after the given one in join order, wrapping; 0 when the room has no other member.</summary>
    public int NextMemberAfter(int actorId)
    {
        if (mMembers.Count < 2)
        {
            return 0;
        }

        int index = mMembers.IndexOf(actorId);
        return mMembers[(index + 1) % mMembers.Count];
    }

    internal void AddMember(int actorId)
    {
        if (!mMembers.Contains(actorId))
        {
            mMembers.Add(actorId);
        }
    }

    internal void RemoveMember(int actorId) => mMembers.Remove(actorId);

    internal void SetProperties(IReadOnlyDictionary<string, object?> properties)
    {
        mProperties.Clear();
        foreach ((string? key, object? value) in properties)
        {
            mProperties[key] = value;
        }
    }

    public override string ToString() => $"{Name} ({mMembers.Count}/{MaxMembers}, master {MasterActorId})";
}
