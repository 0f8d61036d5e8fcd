using System.Numerics;

namespace Hexlords.Relay;

/// <summary>A live networked object kept by the relay for late joiners; its creation data stays encoded.</summary>
internal sealed class RelayObject
{
    public required int ViewId { get; init; }
    public required short Creator { get; init; }
    public required short Owner { get; set; }
    public required bool IsRoomObject { get; init; }
    public required string Template { get; init; }
    public required Vector3 Position { get; init; }
    public required float Rotation { get; init; }
    public required byte[] Data { get; init; }
    public required long Sequence { get; init; }
    /// <summary>Who pays for the object's memory (its creator, even after it left) and how much.</summary>
    public required RelayConnection Account { get; init; }
    public required int Bytes { get; init; }
}
