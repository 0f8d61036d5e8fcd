namespace Hexlords.Game;

/// <summary>How <see cref="MatchSetup"/> builds a client's match.</summary>
public sealed class MatchSetupOptions
{
    /// <summary>The room every window joins, or creates when it is not there yet.</summary>
    public string RoomName { get; set; } = "Hexlords";

    /// <summary>The local lord's name.</summary>
    public string Nickname { get; set; } = "Lord";

    /// <summary>Press Play as soon as the room's world exists.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Build the HUD (headless benches go without).</summary>
    public bool Hud { get; set; } = true;

    /// <summary>A fixed map seed when this client creates the room (tests, benches); none draws it from the clock.</summary>
    public short? Seed { get; set; }

    /// <summary>Tuning values; the shipped content folder when none.</summary>
    public GameContent? Content { get; set; }

    /// <summary>The computer lords' profiles and names; the shipped content folder when none.</summary>
    public AIContent? Ai { get; set; }
}
