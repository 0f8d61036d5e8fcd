using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>Teams, chat and smileys, read from content/social.json. Explained in docs/CONTENT.md.</summary>
public sealed class SocialSettings : IValidatable
{
    /// <summary>Members a team holds before its row in the team list says it is full.</summary>
    public required int MaxPlayersPerTeam { get; init; }

    /// <summary>Least time in seconds between two chat lines this client sends.</summary>
    public required float MessageDelay { get; init; }

    /// <summary>Seconds a smiley stays over its lord.</summary>
    public required float TimeSmileyShow { get; init; }

    /// <summary>Longest chat line in characters, typed or received.</summary>
    public required int MaxChatLength { get; init; }

    /// <summary>Longest text typed for a team name, in characters (the brackets come on top).</summary>
    public required int MaxTeamNameLength { get; init; }

    /// <summary>Chat lines, smileys or team messages one member may send in a burst before the others drop them.</summary>
    public required int ReceiveBurst { get; init; }

    /// <summary>How fast a member's burst comes back, in messages per second.</summary>
    public required float ReceivePerSecond { get; init; }

    /// <summary>The smiley pictures by index; index 5 is tinted red and index 6 green.</summary>
    public required string[] Smileys { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        if (MaxPlayersPerTeam < 2 || MaxPlayersPerTeam > 20)
        {
            errors.Add(nameof(MaxPlayersPerTeam), "must be 2-20");
        }
        errors.NotNegative(nameof(MessageDelay), MessageDelay);
        errors.Positive(nameof(TimeSmileyShow), TimeSmileyShow);
        if (MaxChatLength < 1 || MaxChatLength > 200)
        {
            errors.Add(nameof(MaxChatLength), "must be 1-200");
        }
        // "[" + text + "]" must fit the team field of a lord's synchronisation.
        if (MaxTeamNameLength < 1 || MaxTeamNameLength > Player.MAX_TEAM_LENGTH - 2)
        {
            errors.Add(nameof(MaxTeamNameLength), $"must be 1-{Player.MAX_TEAM_LENGTH - 2}");
        }
        if (ReceiveBurst < 1)
        {
            errors.Add(nameof(ReceiveBurst), "must be at least 1");
        }
        errors.Positive(nameof(ReceivePerSecond), ReceivePerSecond);
        if (Smileys.Length < 7 || Smileys.Length > 16)
        {
            errors.Add(nameof(Smileys), "must list 7-16 pictures (5 is the red one, 6 the green one)");
        }
    }
}
