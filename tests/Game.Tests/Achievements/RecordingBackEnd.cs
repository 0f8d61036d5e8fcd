namespace Hexlords.Game.Tests.Achievements;

/// <summary>A signed-in backend that records the counts reported to it and answers with running totals.</summary>
public sealed class RecordingBackEnd : BackEnd
{
    public readonly List<(string Unit, int Amount)> Reports = new();
    public readonly Dictionary<string, int> Balances = new();
    public readonly List<string> Claims = new();
    public bool Answer { get; set; } = true;

    public override bool IsLoggedIn() => true;

    public override bool IsConfigured => true;

    public override void IncrementAchievement(string unit, int amount)
    {
        Reports.Add((unit, amount));
        Balances[unit] = Balances.GetValueOrDefault(unit) + amount;
        if (Answer)
        {
            OnAchievementsIncremented(unit, Balances[unit]);
        }
    }

    /// <summary>Records the claim; the test answers it.</summary>
    public override void ClaimAchievementReward(AchievementProgress achievement, int reward) => Claims.Add(achievement.Id);

    /// <summary>The progress list of a unit with these trigger values.</summary>
    public static Dictionary<string, AchievementProgress> Tiers(string unit, params int[] triggers)
    {
        var map = new Dictionary<string, AchievementProgress>();
        for (int i = 0; i < triggers.Length; i++)
        {
            string id = unit + (i + 1);
            map[id] = new AchievementProgress { Id = id, Unit = unit, TriggerValue = triggers[i] };
        }
        return map;
    }
}
