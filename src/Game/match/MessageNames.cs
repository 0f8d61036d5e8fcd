namespace Hexlords.Game;

/// <summary>Names of the match messages; each is the name of its handler.</summary>
public static class MessageNames
{
    public const string PING_ALL = "PingAll";

    /// <summary>A practice room's host asks the master for one computer lord more (+1) or less (−1).</summary>
    public const string CHANGE_COMPUTER_LORDS = "ChangeComputerLords";
    public const string UPDATE_PLAYER_FOCUS = "UpdatePlayerFocus";
    public const string REMOVE_BUILDINGS = "RemoveBuildings";
    public const string ASK_FOR_SYNC = "AskForSync";
    public const string SYNC = "Sync";
    public const string ADD_SOLDIERS = "AddSoldiers";
    public const string RECEIVE_POSITION = "ReceivePosition";
    public const string SEND_CHAT_MESSAGE = "SendChatMessage";
    public const string SEND_SMILEY = "SendSmiley";
    public const string ADD_SPLIT_POSITION = "AddSplitPosition";
    public const string DESTROY_ALL_BUILDINGS = "DestroyAllBuildings";
}
