namespace Hexlords.Game;

/// <summary>How a life ended: passed with a result and reported with it.</summary>
public static class DeathSources
{
    public const string KILLED = "killed";
    public const string QUIT = "Quit";
    public const string WON = "won";
    public const string WIN_OFFLINE = "Win Offline";
    public const string DISCONNECTED = "disconnected";
}
