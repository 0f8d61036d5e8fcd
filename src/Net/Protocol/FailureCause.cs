namespace Hexlords.Net;

/// <summary>Why the relay refused an operation (carried by the Failed event).</summary>
public enum FailureCause : byte
{
    None = 0,
    ProtocolMismatch = 1,
    UnknownRegion = 2,
    NotReady = 3,
    RoomExists = 4,
    RoomNotFound = 5,
    RoomFull = 6,
    RoomClosed = 7,
    NoMatchFound = 8,
    AlreadyInRoom = 9,
    NotInRoom = 10,
    MasterChanged = 11,
    NotAMember = 12,
    InvalidViewId = 13,
    ViewExists = 14,
    NotOwner = 15,
    LimitReached = 16,
    InvalidArgument = 17,
    /// <summary>A redirect ticket that is forged, expired, used already or meant for another node.</summary>
    InvalidTicket = 18,
}
