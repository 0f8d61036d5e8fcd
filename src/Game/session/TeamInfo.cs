namespace Hexlords.Game;

/// <summary>One known member of a team: its team, whether it founded it, and its nickname when it joined.</summary>
public readonly record struct TeamInfo(string TeamName, bool IsLeader, string NickName);
