namespace Hexlords.Game;

/// <summary>Names of the match messages; each is the name of its handler.</summary>
public static class MessageNames
{
    public const string PING_ALL = "PingAll";
    public const string UPDATE_PLAYER_FOCUS = "UpdatePlayerFocus";
    public const string REMOVE_BUILDINGS = "RemoveBuildings";
    public const string ASK_FOR_SYNC = "AskForSync";
    public const string SYNC = "Sync";
    public const string ADD_SOLDIERS = "AddSoldiers";
    public const string RECEIVE_POSITION = "ReceivePosition";
    public const string ADD_SPLIT_POSITION = "AddSplitPosition";
}
