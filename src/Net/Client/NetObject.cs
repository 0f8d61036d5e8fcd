using System.Numerics;

namespace Hexlords.Net;

/// <summary>A networked object as the room knows it: view id, template, where it was made, creation data and owner.</summary>
public sealed class NetObject
{
    internal NetObject(int viewId, string template, Vector3 position, float rotation, object?[] data,
        int creatorActorId, int ownerActorId, bool isRoomObject)
    {
        ViewId = viewId;
        Template = template;
        Position = position;
        Rotation = rotation;
        Data = data;
        CreatorActorId = creatorActorId;
        OwnerActorId = ownerActorId;
        IsRoomObject = isRoomObject;
    }

    public int ViewId { get; }
    public string Template { get; }
    public Vector3 Position { get; }
    public float Rotation { get; }
    public object?[] Data { get; }
    public int CreatorActorId { get; }
    /// <summary>The actor that decides this object's state; for a room object, the master.</summary>
    public int OwnerActorId { get; internal set; }
    public bool IsRoomObject { get; }

    public override string ToString() => $"{Template}#{ViewId} (owner {OwnerActorId}{(IsRoomObject ? ", room" : "")})";
}
