using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>What the matchmaking shows on the home screen; the ui/ home screen implements it.</summary>
public interface IHomeMenu
{
    /// <summary>Shows the home screen over the world; Play can be pressed again.</summary>
    void ShowMainMenu();

    void HideMainMenu();

    bool IsMainMenuShown { get; }

    void SetPlayInteractable(bool interactable);

    /// <summary>The connection as the player reads it.</summary>
    void ShowConnectionState(ClientState state, bool offline, string region);

    /// <summary>The current room's name, to give to a friend; empty shows "create a party" instead.</summary>
    void ShowRoomName(string roomName);

    void SetRegion(int regionCode);

    void SetRegionInteractable(bool interactable);

    /// <summary>Play found no room to play in.</summary>
    void ShowFailedToJoin();

    /// <summary>The connection was lost during a match.</summary>
    void ShowDisconnected(string cause);
}
