namespace Hexlords.Game;

/// <summary>A gamer's progress on one achievement, as the backend reports it.</summary>
public sealed class AchievementProgress
{
    public string Id { get; set; } = "";
    public bool Unlocked { get; set; }

    /// <summary>Balance of the unit over the trigger value; 1 or more when reached.</summary>
    public float Progress { get; set; }

    public string Unit { get; set; } = "";
    public int TriggerValue { get; set; }
    public bool RewardClaimed { get; set; }

    /// <summary>Gems the backend paid for the last claim (0 for a claim it had already paid).</summary>
    public int PaidReward { get; set; }
}
