namespace Hexlords.Net;

/// <summary>First byte of a packet from a client to the relay.</summary>
public enum OpCode : byte
{
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandom = 6,
    LeaveRoom = 7,
    SetMaster = 8,
    SetRoomProperties = 9,
    Instantiate = 10,
    Destroy = 11,
    TakeOver = 12,
    Rpc = 13,
    Ping = 14,
}
