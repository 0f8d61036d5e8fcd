namespace Hexlords.Game;

/// <summary>The hint a tutorial step shows over the HUD.</summary>
public enum TutorialAnim
{
    None = 0,
    Move = 1,
    Tap = 2,
    Build = 3,
}
