namespace Hexlords.Net;

/// <summary>How a new room is made: member limit (0 = the relay's ceiling), flags, properties and which of them the lobby lists.</summary>
public sealed class RoomOptions
{
    public int MaxMembers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public IReadOnlyDictionary<string, object?> Properties { get; init; } = new Dictionary<string, object?>();
    public IReadOnlyList<string> LobbyProperties { get; init; } = Array.Empty<string>();
}
