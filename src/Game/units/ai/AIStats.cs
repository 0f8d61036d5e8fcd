namespace Hexlords.Game;

/// <summary>What one computer lord did in its match: the tuning figures of the headless match.</summary>
public sealed class AIStats
{
    public int SoldiersBought { get; internal set; }

    public int BuildingsPlaced { get; internal set; }

    public int BuildingsUpgraded { get; internal set; }

    public int BuildingsRepaired { get; internal set; }

    /// <summary>Most soldiers the lord led at once, its figure included.</summary>
    public int LargestArmy { get; internal set; }

    /// <summary>Its soldiers fought at least once.</summary>
    public bool Fought { get; internal set; }

    /// <summary>Frames spent in each state, by state value.</summary>
    public int[] StateFrames { get; } = new int[AIController.STATES_COUNT];
}
