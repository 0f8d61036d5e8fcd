namespace Hexlords.Game;

/// <summary>How <see cref="MatchSetup"/> builds a client's match.</summary>
public sealed class MatchSetupOptions
{
    /// <summary>The room every window joins, or creates when it is not there yet.</summary>
    public string RoomName { get; set; } = "Hexlords";

    /// <summary>The local lord's name; none takes the name in the profile's name box.</summary>
    public string? Nickname { get; set; }

    /// <summary>Press Play as soon as the room's world exists (without the matchmaking, whose Play the player presses).</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Build the HUD (headless benches go without).</summary>
    public bool Hud { get; set; } = true;

    /// <summary>A fixed map seed when this client creates the room (tests, benches); none draws it from the clock.</summary>
    public short? Seed { get; set; }

    /// <summary>
    /// Let the matchmaking choose rooms and show the home screen (the game); without it the match follows
    /// whatever room the caller joins (tests, benches).
    /// </summary>
    public bool Matchmaking { get; set; }

    /// <summary>How the matchmaking reaches the room service; none stays offline.</summary>
    public IRoomConnector? Connector { get; set; }

    /// <summary>The game's version; the room service keeps different versions apart.</summary>
    public string GameVersion { get; set; } = "0.1";

    /// <summary>A test build: its version string is "test", so it meets only other test builds.</summary>
    public bool TestVersion { get; set; }

    /// <summary>The tutorial's script; the shipped tutorial.json when none.</summary>
    public TutorialSettings? Tutorial { get; set; }

    /// <summary>Tuning values; the shipped content folder when none.</summary>
    public GameContent? Content { get; set; }

    /// <summary>The card catalogue and the chests' timing; loaded from the content folder when not given.</summary>
    public CardCatalogue? Cards { get; set; }

    public ChestSettings? Chests { get; set; }

    /// <summary>The computer lords' profiles and names; the shipped content folder when none.</summary>
    public AIContent? Ai { get; set; }
}
