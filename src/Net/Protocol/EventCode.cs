namespace Hexlords.Net;

/// <summary>First byte of a packet from the relay to a client.</summary>
public enum EventCode : byte
{
    Welcome = 101,
    LobbyJoined = 102,
    LobbyLeft = 103,
    RoomList = 104,
    RoomJoined = 105,
    RoomLeft = 106,
    MemberJoined = 107,
    MemberLeft = 108,
    MasterChanged = 109,
    Instantiated = 110,
    Destroyed = 111,
    OwnerChanged = 112,
    Rpc = 113,
    PropertiesChanged = 114,
    Failed = 115,
    Pong = 116,
    Redirect = 117,
}
