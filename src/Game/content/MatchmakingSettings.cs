using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>Room sizes of matchmaking, read from content/matchmaking.json. Explained in docs/CONTENT.md.</summary>
public sealed class MatchmakingSettings : IValidatable
{
    /// <summary>Members a public room holds at most.</summary>
    public required int MaxPlayers { get; init; }

    /// <summary>Random matchmaking joins only rooms with fewer members than this.</summary>
    public required int MaxRandomJoinPlayers { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        if (MaxPlayers < 2 || MaxPlayers > 255)
        {
            errors.Add(nameof(MaxPlayers), "must be 2-255");
        }
        if (MaxRandomJoinPlayers < 1 || MaxRandomJoinPlayers > MaxPlayers)
        {
            errors.Add(nameof(MaxRandomJoinPlayers), "must be 1 up to MaxPlayers");
        }
    }
}
