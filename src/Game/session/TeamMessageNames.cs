namespace Hexlords.Game;

/// <summary>Names of the team view's messages; each is the name of its handler.</summary>
public static class TeamMessageNames
{
    public const string CREATE_TEAM = "CreateTeam";
    public const string ASK_JOIN_TEAM = "AskJoinTeam";
    public const string JOIN_TEAM = "JoinTeam";
    public const string LEAVE_TEAM = "LeaveTeam";
}
